using System.Text.Json.Nodes;
using Engine.Desktop;
using Velmora.framework.ui;
using Velmora.scene;
using Velmora.Tests.Character;

namespace Velmora.Tests.App;

/// <summary>
/// The real window under a display: a conversation in the chat log (the user's rows, replies with
/// their add buttons, an AI service's answer, a song, the offers after the no-answer text and a
/// notice), then the details box of a published reply. The pictures go to the screenshots folder.
/// </summary>
[Collection("raylib in process")]
public class ChatLogScreenshotTests
{
    [WithDisplayFact]
    public void The_chat_log_and_the_details_box_are_drawn_in_the_real_window()
    {
        var folder = Support.Screenshots.Folder();
        var shots = new[] { "chat-log.png", "chat-details.png" }.Select(f => Path.Combine(folder, f)).ToArray();
        foreach (var s in shots) if (File.Exists(s)) File.Delete(s);
        var data = Path.Combine(Path.GetTempPath(), "velmora-chatlog-" + Guid.NewGuid().ToString("N"));
        Support.TestApp.CopySeededStore(data);
        var checks = new List<string>();
        Exception? failure = null;
        var desktop = new DesktopOptions { Width = 720, Height = 1280, Title = "chat log", MaxFrames = 6000, VSync = false,
            FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf") };
        using var app = VelmoraApp.Create(new VelmoraOptions { DataDirectory = data, Language = "en", RandomSeed = 5 }, new DesktopDeviceServices());
        var runner = new RaylibDesktopRunner(app.Game, desktop);
        int frame = 0;
        runner.FrameDone = f => frame = f;
        void Check(bool ok, string what) { if (!ok) checks.Add(what); }
        int replies = 0;
        app.Command.ReplyPresented += (_, _, _) => replies++;
        System.Collections.IEnumerator Wait(int frames) { for (int i = 0; i < frames; i++) yield return null; }
        System.Collections.IEnumerator Until(Func<bool> done, string what, int frames = 1200)
        {
            for (int i = 0; i < frames && !done(); i++) yield return null;
            Check(done(), what);
        }
        System.Collections.IEnumerator Shot(string path)
        {
            desktop.ScreenshotPath = path;
            desktop.ScreenshotFrame = frame + 2;
            while (!File.Exists(path) && frame <= desktop.ScreenshotFrame + 2) yield return null;
        }
        System.Collections.IEnumerator Say(string message)
        {
            int before = replies;
            app.Command.send_chat(message, true);
            var e = Until(() => replies > before, "no reply to " + message);
            while (e.MoveNext()) yield return null;
        }
        System.Collections.IEnumerator Script()
        {
            var e = Until(() => app.App.is_loaded && app.Command.data_chat_cur != null && !app.Command.is_show_text, "the greeting was not shown");
            while (e.MoveNext()) yield return null;
            app.Command.clear_log_chat();
            e = Say("hello"); while (e.MoveNext()) yield return null;
            e = Say("tell me a joke"); while (e.MoveNext()) yield return null;

            // an answer as an AI service hands it over, then a song the player logged
            app.Command.Add_item_log_chat("how far away is the moon");
            app.Command.Add_item_log_loading();
            app.Command.act_chat(new JsonObject
            {
                ["id"] = "chat8f14e45fceea167a5a36dedd4bea2543", ["key"] = "how far away is the moon",
                ["msg"] = "About 384,400 km on average — light needs a little over a second to get there.", ["ai"] = "Gpt",
            }, true);
            app.Command.add_item_log_music("Blue Sky — Lofi Radio", new JsonObject { ["id"] = "song1", ["name"] = "Blue Sky" });
            e = Say("tell me another joke please"); while (e.MoveNext()) yield return null;
            Check(app.Command.suggested_keys.Count > 0, "no known message was offered");
            app.Command.chat_rows.Tip("Shared replies are unavailable: the store cannot be reached.");
            e = Until(() => !app.Command.is_show_text, "the no-answer text was not typed out"); while (e.MoveNext()) yield return null;
            app.Command.show_chat_log();
            e = Wait(40); while (e.MoveNext()) yield return null;
            e = Shot(shots[0]); while (e.MoveNext()) yield return null;

            app.Command.box_info_chat(new JsonObject
            {
                ["id"] = "chatd8d4d34e4b82d4286dc14741b0a7b601", ["key"] = "tell me a joke", ["msg"] = "Why did the scarecrow win an award? He was outstanding in his field!",
                ["pater"] = "", ["status"] = "passed", ["sex_user"] = "0", ["sex_character"] = "1", ["face"] = "3", ["action"] = "2", ["color"] = "#E91E63",
                ["func"] = "0", ["user"] = new JsonObject { ["id"] = "velmora", ["name"] = "Velmora", ["lang"] = "en" },
                ["date_create"] = "2025-03-01T08:00:00Z", ["lang"] = "en", ["reports"] = new JsonArray("spam"),
            });
            e = Until(() => app.Tamsel.list_Window.Any(w => w.Name == "info_chat"), "the details box did not open"); while (e.MoveNext()) yield return null;
            Check(app.Tamsel.list_Window[^1].Find("item_share") != null, "the published reply has no share button");
            e = Wait(30); while (e.MoveNext()) yield return null;
            e = Shot(shots[1]); while (e.MoveNext()) yield return null;
            app.Tamsel.list_Window[^1].GetComponent<Tamsel_Box>()?.close();
            runner.QuitRequested = true;
        }
        runner.WindowReady = () =>
        {
            app.Start();
            app.Game.Routines.Start(Script(), app.Game.Root, "chat log pictures");
        };
        try { runner.Run(); }
        catch (Exception ex) { failure = ex; }
        Assert.Null(failure);
        Assert.True(checks.Count == 0, string.Join("\n", checks) + "\nactivity log:\n  " + string.Join("\n  ", app.Tamsel.list_log));
        foreach (var s in shots)
        {
            Assert.True(File.Exists(s), "no picture " + s);
            Assert.True(new FileInfo(s).Length > 10_000, s + " is nearly empty");
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
