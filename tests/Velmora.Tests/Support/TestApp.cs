using System.Text.Json.Nodes;
using Engine.Backends;
using Engine.Desktop;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using Velmora.scene;

namespace Velmora.Tests.Support;

/// <summary>
/// The real app on the headless backend with a fresh data folder and a virtual clock, driven as a
/// user would: type, click named nodes, press keys, let time pass.
/// </summary>
public sealed class TestApp : IDisposable
{
    private readonly bool _ownsFolder;

    public TestApp(Action<VelmoraOptions>? configure = null, string? dataFolder = null, bool start = true, IDeviceServices? devices = null)
    {
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        // No store unless a test configures one: the probe finds none and the app starts offline by itself.
        var options = new VelmoraOptions { DataDirectory = DataFolder, EmbeddedStore = false, RandomSeed = 1234, Language = "en" };
        configure?.Invoke(options);
        if (options.EmbeddedStore && options.StoreBaseAddress.Length == 0) CopySeededStore(DataFolder);
        // the real speech engine of this machine unless a test says otherwise; what it says goes to a recording sink, not the sound card
        App = VelmoraApp.Create(options, devices ?? new DesktopDeviceServices());
        Runner = new HeadlessRunner(App.Game);
        App.Command.ReplyPresented += (record, shown, border) => Replies.Add((record, shown, border));
        if (start)
        {
            App.Start();
            Assert.True(Runner.RunUntil(() => App.App.is_loaded, 15), "the app did not finish loading");
        }
    }

    // Loading the seed collections takes seconds; every test starts from one copy loaded once.
    private static readonly Lazy<string> SeededStore = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-seeded-" + Guid.NewGuid().ToString("N"));
        var host = DocStore.DocStoreHost.StartAsync(new DocStore.DocStoreOptions { DataDirectory = folder }).GetAwaiter().GetResult();
        host.StopAsync().GetAwaiter().GetResult();
        return folder;
    });

    public static void CopySeededStore(string dataFolder)
    {
        var target = Path.Combine(dataFolder, "docstore");
        if (Directory.Exists(target)) return;
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(SeededStore.Value, "docstore.db*")) File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
    }

    public VelmoraApp App { get; }
    public HeadlessRunner Runner { get; }
    public string DataFolder { get; }
    public List<(JsonObject? record, string shown, string border)> Replies { get; } = new();

    public Node Find(string name) => App.Game.Root.Find(name) ?? throw new Xunit.Sdk.XunitException("no node named " + name);

    public void Click(string name) => Runner.Click(Find(name));

    /// <summary>Answers every open window with the back key, as a user clears the screen (the lost-connection message, say).</summary>
    public void CloseWindows()
    {
        for (int i = 0; i < 10 && App.Tamsel.list_Window.Count > 0; i++) Runner.Press(Engine.Input.Key.Escape);
    }

    /// <summary>Types a message into the input bar and presses Enter.</summary>
    public void Say(string text)
    {
        Click("inp_command");
        Runner.Type(text);
        Runner.Press(Engine.Input.Key.Enter);
    }

    /// <summary>Waits (in real time, stepping frames) until the given number of replies has been presented.</summary>
    public void WaitReplies(int count, double seconds = 10) =>
        Assert.True(Runner.RunUntil(() => Replies.Count >= count, seconds), $"expected {count} replies, saw {Replies.Count}\n{Log}");

    /// <summary>The record behind a presented reply; a reply without one fails with the activity log.</summary>
    public JsonObject ReplyRecord(int index) =>
        Replies[index].record ?? throw new Xunit.Sdk.XunitException($"reply {index} (\"{Replies[index].shown}\") came from no stored record\n{Log}");

    /// <summary>The activity log, for failure messages.</summary>
    public string Log => "activity log:\n  " + string.Join("\n  ", App.Tamsel.list_log);

    /// <summary>Lets the typing effect finish and returns the text shown in the speech panel.</summary>
    public string ShownReply()
    {
        Runner.RunUntil(() => !App.Command.is_show_text, 5);
        return App.Command.txt_show_chat.Text;
    }

    /// <summary>
    /// Sends what the action sends with the reviewer's rights, as the developer model does: a test
    /// that needs a published reply in the shared store, or one gone from it, puts it there as a
    /// reviewer would. The request's headers are set when it is sent, so the model goes back at once.
    /// </summary>
    public void AsReviewer(Action send)
    {
        var model = App.Tamsel.model_app;
        App.Tamsel.model_app = Velmora.framework.core.ModelApp.Develope;
        try { send(); }
        finally { App.Tamsel.model_app = model; }
    }

    /// <summary>The message windows on screen, oldest first.</summary>
    public List<Velmora.framework.ui.Tamsel_Window_Msg> MessageWindows() =>
        App.Tamsel.list_Window.Where(w => !w.IsDestroyed).Select(w => w.GetComponent<Velmora.framework.ui.Tamsel_Window_Msg>())
            .OfType<Velmora.framework.ui.Tamsel_Window_Msg>().ToList();

    /// <summary>Sends a store request and runs the app until it is answered: the answer, or the test fails with the error.</summary>
    public string Answer(Action<Action<string>, Action<string>> request, double seconds = 10)
    {
        string? done = null, failed = null;
        request(s => done = s, e => failed = e);
        Assert.True(Runner.RunUntil(() => done != null || failed != null, seconds), "no answer");
        return done ?? throw new Xunit.Sdk.XunitException("the request failed: " + failed);
    }

    public string Label(string name) => Find(name).GetComponentInChildren<Label>()?.Text ?? "";

    public void Dispose()
    {
        App.Dispose();
        if (_ownsFolder) { try { Directory.Delete(DataFolder, true); } catch (IOException) { } }
    }

    /// <summary>A stored-reply record as the editor writes it.</summary>
    public static JsonObject Record(string id, string key, string msg, string pater = "", string userSex = "0", string characterSex = "1") => new()
    {
        ["id"] = id, ["key"] = key, ["msg"] = msg, ["pater"] = pater, ["status"] = "passed",
        ["sex_user"] = userSex, ["sex_character"] = characterSex, ["color"] = "#FFFFFF",
    };
}
