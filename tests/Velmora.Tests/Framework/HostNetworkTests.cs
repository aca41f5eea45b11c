/*
 * Calls the host's network methods in a running app while a loopback server plays a scripted
 * reply, and steps the runner until a callback or a probe answer arrives. The form and download
 * tests then check which callback ran, what it received and which windows and log lines are left.
 * The two connectivity tests open or close the store instead, and compare the online flag with the
 * latest probe. Answer and Timeout share the same kind names, so a silent server is paired with a
 * short HTTP limit that expires before the runner stops waiting.
 */
using System.Text;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Framework;

/// <summary>The host's form posts, audio download and connectivity check against real loopback servers.</summary>
public class HostNetworkTests
{
    /// <summary>
    /// Null tells the server to send nothing. A kind that matches no arm also lands there, so a
    /// misspelt name in the test data would act as a timeout.
    /// </summary>
    private static string? Answer(string kind) => kind switch
    {
        "success" => RawHttpServer.Http(200, "thanks"),
        "http error" => RawHttpServer.Http(500, "{\"error\":\"down\"}"),
        "garbage body" => RawHttpServer.Http(200, "<html>\u0001 not what you asked</html>"),
        "not http" => "GARBAGE\r\n\r\n",
        _ => null, // timeout: accepts and never answers
    };

    // the silent server is given up on quickly; an answer is given time enough on a busy machine
    private static TimeSpan Timeout(string kind) => TimeSpan.FromSeconds(kind == "timeout" ? 1 : 5);

    /// <summary>
    /// Looks the window up by node name in the live tree, so it turns false once the window has
    /// been removed.
    /// </summary>
    private static bool Loading(TestApp t) => t.App.Game.Root.Find("window_loading") != null;

    [Theory]
    [InlineData("success", true, "thanks")]
    [InlineData("garbage body", true, "<html>\u0001 not what you asked</html>")]
    [InlineData("http error", false, null)]
    [InlineData("timeout", false, null)]
    [InlineData("not http", false, null)]
    public void Send_posts_the_form_under_a_loading_window_and_reports_to_one_callback(string kind, bool succeeds, string? body)
    {
        var posted = new List<RawHttpServer.Request>();
        // The handler can run on a server thread, hence the lock around the list. A null from
        // Answer is passed on unchanged so that the server stays silent.
        using var server = new RawHttpServer(r => { lock (posted) posted.Add(r); return Answer(kind) is { } a ? Encoding.UTF8.GetBytes(a) : null; });
        // The developer model is what makes a failed request open the "Error" window read below.
        using var t = new TestApp(o => { o.HttpTimeout = Timeout(kind); o.DeveloperModel = true; });
        // Clears what start-up left open, so the last window in the list belongs to this request.
        t.App.Tamsel.close_all_window();
        string? done = null, failed = null;
        var window = t.App.Tamsel.send(server.Address + "/form", new Dictionary<string, string> { ["name"] = "Ann & Bob", ["password"] = "hunter2" },
            s => done = s, e => failed = e);
        Assert.False(window.is_closed);
        // Stops at whichever callback comes first; the branches below check that the other one
        // stayed unset.
        Assert.True(t.Runner.RunUntil(() => done != null || failed != null, 10), "no callback");
        Assert.False(Loading(t));
        // The status decides, not the content: "garbage body" comes with a 200, so its text goes
        // to the success callback as it is.
        if (succeeds) { Assert.Equal(body, done); Assert.Null(failed); }
        else
        {
            Assert.Null(done);
            Assert.False(string.IsNullOrEmpty(failed));
            // the developer model shows the error; its text is the one the callback got
            var msg = t.App.Tamsel.list_Window.Last().GetComponent<Tamsel_Window_Msg>()!;
            Assert.Equal("Error", msg.msg_title.Text);
            Assert.Equal(failed, msg.msg_txt.Text);
        }
        // Single throws on none or on two, so this also proves that a failed form isn't posted
        // again.
        var request = posted.Single();
        Assert.Equal("POST", request.Method);
        // Form encoding turns the spaces into + and the & into %26; a bare & would split the name
        // into two fields.
        Assert.Contains("name=Ann+%26+Bob", request.Body);
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.Contains("hunter2")); // the request line is logged, never a password
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("Send Request..", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("success", true)]
    [InlineData("http error", false)]
    [InlineData("timeout", false)]
    [InlineData("garbage body", true)]
    public void Send_hide_posts_without_any_window(string kind, bool succeeds)
    {
        using var server = new RawHttpServer(Answer(kind));
        using var t = new TestApp(o => o.HttpTimeout = Timeout(kind));
        t.App.Tamsel.close_all_window();
        string? done = null, failed = null;
        t.App.Tamsel.send_hide(server.Address, new Dictionary<string, string> { ["a"] = "1" }, s => done = s, e => failed = e);
        // The condition doubles as a check on each evaluation, so a window that opened briefly and
        // closed again before the callback would still fail the test.
        Assert.True(t.Runner.RunUntil(() =>
        {
            Assert.Empty(t.App.Tamsel.list_Window);
            return done != null || failed != null;
        }, 10), "no callback");
        Assert.Equal(succeeds, done != null);
        // The pattern is false for null and for empty text, so a failure must bring a message and
        // a success must bring none.
        Assert.Equal(!succeeds, failed is { Length: > 0 });
        Assert.Empty(t.App.Tamsel.list_Window);
    }

    [Fact]
    public void Get_mp3_shows_the_download_progress_and_hands_over_the_clip()
    {
        var mp3 = Velmora.Tests.Speech.Fixtures.Bytes("hello.mp3");
        // The header is written by hand because the body is binary and the Http helper takes text.
        // Content-Length states the full size of the clip.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: audio/mpeg\r\nContent-Length: {mp3.Length}\r\nConnection: close\r\n\r\n");
        using var server = new RawHttpServer(r => r.Path == "/hello.mp3" ? head.Concat(mp3).ToArray() : Encoding.ASCII.GetBytes(RawHttpServer.Http(404, "")));
        using var t = new TestApp(o => o.HttpTimeout = TimeSpan.FromSeconds(2));
        t.App.Tamsel.close_all_window();
        byte[]? clip = null;
        var window = t.App.Tamsel.get_mp3(server.Address + "/hello.mp3", op => clip = op.Bytes, () => Assert.Fail("the download failed"));
        Assert.True(window.slider_loading.ActiveSelf); // the bar is shown for an audio download
        Assert.True(t.Runner.RunUntil(() => clip != null, 10));
        Assert.Equal(mp3, clip);
        Assert.False(Loading(t));

        bool failed = false;
        // The roles are swapped for a missing file: the clip callback fails the test and the error
        // callback ends the wait.
        t.App.Tamsel.get_mp3(server.Address + "/missing.mp3", _ => Assert.Fail("a 404 is no clip"), () => failed = true);
        Assert.True(t.Runner.RunUntil(() => failed, 10));
        Assert.False(Loading(t));
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("Audio download failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_check_at_load_says_the_store_is_lost_then_finds_it_again_when_it_comes_back()
    {
        int port = RawHttpServer.ClosedPort();
        using var t = new TestApp(o => o.StoreBaseAddress = "http://127.0.0.1:" + port);
        var host = t.App.Tamsel;
        // TestApp starts and loads the app by default, so the first check is already over and its
        // result can be read without stepping.
        Assert.False(host.is_online());
        Assert.Equal("Lost Internet connection", host.msg?.msg_title.Text);
        Assert.True(host.tamsel_lost_internet!.is_retrying);
        Assert.False(host.tamsel_lost_internet.is_online);
        // Checks come 5 s apart, so 6 s covers at least one retry.
        t.Runner.Advance(6); // a retry finds it still gone
        Assert.True(host.tamsel_lost_internet.is_retrying);

        // Uses the port the app was given. A 404 is enough to bring it online, because being
        // reachable needs an answer and not a success status.
        using var store = new RawHttpServer(r => Encoding.ASCII.GetBytes(RawHttpServer.Http(404, "{}")), port);
        Assert.True(t.Runner.RunUntil(() => host.tamsel_lost_internet.is_online, 20), "the monitor did not find the store again\n" + t.Log);
        Assert.True(host.is_online());
        Assert.False(host.tamsel_lost_internet.is_retrying);
        Assert.Equal(1, host.count_online_return);
        Assert.Empty(host.list_Window); // the lost-connection message closed itself
    }

    [Fact]
    public async Task A_reachable_store_at_load_shows_no_message_and_a_later_read_follows_the_last_probe()
    {
        // Not a using variable, because the test itself closes the store halfway through.
        var store = new RawHttpServer(RawHttpServer.Http(404, "{}"));
        using var t = new TestApp(o => o.StoreBaseAddress = store.Address);
        var host = t.App.Tamsel;
        Assert.True(host.is_online_known);
        Assert.True(host.is_online());
        Assert.Empty(host.list_Window);

        var reach = t.App.Platform.Reachability;
        // a probe the start-up left on its way would answer after the store is gone
        await reach.Refresh().WaitAsync(TimeSpan.FromSeconds(10));
        store.Dispose();
        // Read before is_offline starts a probe, so a higher count proves that a newer answer has
        // come in.
        int answers = reach.Answers;
        Assert.False(host.is_offline()); // the last answer still stands; a new probe starts
        Assert.True(t.Runner.RunUntil(() => reach.Answers > answers, 10));
        Assert.False(host.is_online()); // read later, without asking again: the newest answer

        host.set_status_online(true); // set by hand, it stands until the next answer
        Assert.True(host.is_online());
        answers = reach.Answers;
        // Called for the probe it starts; that probe fails against the closed store and replaces
        // the value set by hand.
        host.is_offline();
        Assert.True(t.Runner.RunUntil(() => reach.Answers > answers, 10));
        Assert.False(host.is_online());
    }
}
