using Velmora.commands;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.AppScreen;

/// <summary>A store address that refuses connections, accepts and never answers, or answers only wrongly.</summary>
internal sealed class DeadStore : IDisposable
{
    private readonly RawHttpServer? _silent;

    public DeadStore(string kind)
    {
        string? answer = kind switch
        {
            "silent" => null,
            "500" => RawHttpServer.Http(500, "oops"),
            "not json" => RawHttpServer.Http(200, "<html>maintenance</html>"),
            _ => "hello, this is not a web server\r\n",
        };
        if (kind == "closed") { Address = "http://127.0.0.1:" + RawHttpServer.ClosedPort(); return; }
        _silent = new RawHttpServer(answer);
        Address = _silent.Address;
    }

    public string Address { get; }
    public void Dispose() => _silent?.Dispose();
}

/// <summary>
/// Starts against a store that cannot be reached, with nothing forcing the network answer: the
/// start-up finds out for itself and comes up usable, with what an earlier online run kept.
/// </summary>
public class OfflineStartTests
{
    private static TestApp StartAgainst(DeadStore store, string folder, string language = "") =>
        new(o => { o.StoreBaseAddress = store.Address; o.Language = language; o.HttpTimeout = TimeSpan.FromSeconds(1); }, folder);

    internal static void CloseWindows(TestApp t) => t.CloseWindows();

    private static string? TopMessage(TestApp t) => t.App.Tamsel.list_Window.LastOrDefault()?.GetComponent<Tamsel_Window_Msg>()?.msg_title.Text;

    // the back key destroys a box without going through its close
    internal static bool Open(Tamsel_Box? box) => box is { is_closed: false } && !box.Node.IsDestroyed;

    private static bool Loading(TestApp t) => t.App.Game.Root.Find("window_loading") != null;

    [Theory]
    [InlineData("closed")]
    [InlineData("silent")]
    [InlineData("not http")]
    public void A_fresh_start_without_the_store_comes_up_usable_and_says_why(string kind)
    {
        using var store = new DeadStore(kind);
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        using var t = StartAgainst(store, folder);
        Assert.False(t.App.Tamsel.is_online());
        Assert.Null(t.App.Tamsel.lang.box_lang); // no chooser that could only fail
        Assert.True(t.App.App.get_character().is_visible);
        Assert.Equal("Lost Internet connection", t.App.Tamsel.msg?.msg_title.Text);
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.StartsWith("Language list failed", StringComparison.Ordinal));
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.StartsWith("The online flag was read before", StringComparison.Ordinal));
        t.WaitReplies(1); // the greeting, from the device (which knows nothing yet)
        Assert.Single(t.App.Command.area_log_chat.Children, r => r.Name == "item_log_tip");
        CloseWindows(t);

        // with nothing kept from an earlier run, the pickers say why instead of loading forever
        t.App.App.icon.Btn_show_list_emoji_and_color(null);
        Assert.True(t.Runner.RunUntil(() => !Loading(t), 10), "the icon picker's loading window stayed\n" + t.Log);
        Assert.Equal("Icons and colors", TopMessage(t));
        Assert.Contains("The icons could not be loaded.", t.App.Tamsel.list_Window.Last().GetComponent<Tamsel_Window_Msg>()!.msg_txt.Text);
        CloseWindows(t);
        t.App.Characters.Environment.show_list_background_image();
        Assert.True(t.Runner.RunUntil(() => !Loading(t), 10), "the background list's loading window stayed\n" + t.Log);
        Assert.NotNull(t.App.Game.Root.Find("Window Msg"));
    }

    /// <summary>A first start online in Spanish that opens the icon picker and the background and floor lists, so that they are kept.</summary>
    internal static void OnlineRun(string folder)
    {
        using (var online = new TestApp(o => { o.EmbeddedStore = true; o.Language = ""; }, folder, start: false))
        {
            online.App.Start();
            Assert.True(online.Runner.RunUntil(() => online.App.Tamsel.lang.box_lang != null, 20), "the chooser did not open\n" + online.Log);
            online.Runner.Advance(0.5);
            online.Runner.Click(online.App.Tamsel.lang.box_lang!.items().Single(i => i.Node.Name == "es").Node);
            Assert.True(online.Runner.RunUntil(() => online.App.App.is_loaded, 15));
            online.WaitReplies(1);
            online.Say("hola");
            online.WaitReplies(2);
            Assert.Equal("hola", CommandRecord.Text(online.ReplyRecord(1), "key"));
            Assert.Contains("chat online", online.Log);
            // what the user opened online is kept for the next offline start
            online.App.App.icon.Btn_show_list_emoji_and_color(null);
            Assert.True(online.Runner.RunUntil(() => Open(online.App.App.icon.box_list_icon), 10), online.Log);
            CloseWindows(online);
            online.App.Characters.Environment.show_list_background_image();
            Assert.True(online.Runner.RunUntil(() => Open(online.App.Characters.Environment.box_list), 10), online.Log);
            CloseWindows(online);
            online.App.Characters.Environment.show_list_floor();
            Assert.True(online.Runner.RunUntil(() => Open(online.App.Characters.Environment.box_list), 10), online.Log);
        }
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("silent")]
    [InlineData("500")]
    [InlineData("not json")]
    public void After_one_online_start_an_offline_start_has_the_language_the_replies_and_the_lists(string kind)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        OnlineRun(folder);

        using var store = new DeadStore(kind);
        using var t = StartAgainst(store, folder);
        bool answersHttp = kind is "500" or "not json";
        Assert.Equal(answersHttp, t.App.Tamsel.is_online());
        Assert.Equal(answersHttp ? null : "Sin conexión a Internet", TopMessage(t)); // said in the stored language
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.StartsWith("The online flag was read before", StringComparison.Ordinal));
        Assert.Equal("es", t.App.Tamsel.lang.s_lang_key);
        Assert.Equal("Enviar", t.Label("btn_send"));
        t.WaitReplies(1);
        CloseWindows(t);
        t.Say("hola");
        t.WaitReplies(2);
        Assert.Equal("hola", CommandRecord.Text(t.ReplyRecord(1), "key")); // kept on the device by the online run

        Assert.DoesNotContain(t.App.Command.area_log_chat.Children, r => r.Name == "item_log_tip"); // the device knew; nothing to say
        for (int i = 0; i < 2; i++)
        {
            t.Say("something nobody taught");
            t.WaitReplies(3 + i, 15);
        }
        Assert.Single(t.App.Command.area_log_chat.Children, r => r.Name == "item_log_tip");
        if (answersHttp) return; // what a store that answers wrongly holds is its own business; the lists below are kept for offline starts

        t.App.Tamsel.show_list_lang();
        t.Runner.Step(3);
        Assert.Equal(3, t.App.Tamsel.lang.box_lang?.items().Count());
        CloseWindows(t);

        var icon = t.App.App.icon;
        icon.Btn_show_list_emoji_and_color(null);
        t.Runner.Step(3);
        Assert.False(Loading(t), "the icon picker's loading window stayed open");
        Assert.True(Open(icon.box_list_icon) && icon.box_list_icon!.items().Any());
        CloseWindows(t);

        var env = t.App.Characters.Environment;
        env.show_list_background_image();
        t.Runner.Step(3);
        Assert.False(Loading(t));
        Assert.True(Open(env.box_list) && env.box_list!.items().Any(), "no background list\n" + t.Log);
        CloseWindows(t);
        env.show_list_floor();
        t.Runner.Step(3);
        Assert.True(Open(env.box_list) && env.box_list!.items().Any(), "no floor list\n" + t.Log);
        Assert.Null(t.App.Game.Root.Find("Window Msg"));
    }
}
