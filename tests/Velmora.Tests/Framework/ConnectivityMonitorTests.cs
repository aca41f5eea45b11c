/*
 * Drives the whole app against a port whose listener a test opens, closes or leaves silent, then
 * compares the monitor's events with the badge, log lines, windows and chat. StartAgainst builds
 * the app, subscribes to both events and only then starts it, because the first event is raised
 * during loading. Tests that begin offline take a free port first, since the store address is set
 * when the app is built, and later open a server on that same port. From there they step the
 * runner until the monitor notices.
 */
using System.Text;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Framework;

/// <summary>
/// The connectivity monitor against a real loopback listener that is opened and closed, on virtual
/// time: the start-up goes on through its events, the badge follows the store, and the chat stays.
/// </summary>
public class ConnectivityMonitorTests
{
    /// <summary>
    /// A POST gets a one-element JSON array and anything else a 404. The 404 doesn't make the store
    /// offline: an HTTP answer is enough to count as reachable, whatever its status.
    /// </summary>
    private static byte[] Store(RawHttpServer.Request r) =>
        Encoding.UTF8.GetBytes(r.Method == "POST" ? RawHttpServer.Http(200, "[{\"readTime\":\"2024-01-01T00:00:00Z\"}]") : RawHttpServer.Http(404, "{}"));

    private sealed class Events
    {
        /// <summary>
        /// Holds the events in the order raised, each with the game clock's time, so index 0 is the
        /// one from start-up.
        /// </summary>
        public readonly List<(string state, double at)> seen = new();
    }

    private static (TestApp t, Events events) StartAgainst(int port, string language = "en")
    {
        var events = new Events();
        TestApp? made = null;
        // Built but not started, so that the handlers below are in place before the first probe.
        // The 1 s HTTP timeout keeps a probe of a silent server short.
        var t = new TestApp(o => { o.StoreBaseAddress = "http://127.0.0.1:" + port; o.HttpTimeout = TimeSpan.FromSeconds(1); o.Language = language; }, start: false);
        made = t;
        var monitor = t.App.Tamsel.tamsel_lost_internet!;
        monitor.act_when_online += () => events.seen.Add(("online", made.App.Game.Clock.Time));
        monitor.act_when_offline += () => events.seen.Add(("offline", made.App.Game.Clock.Time));
        t.App.Start();
        // On return the app is loaded and its first online or offline event has been recorded;
        // tests read events.seen[0] without stepping further.
        Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded, 15), "the app did not finish loading\n" + t.Log);
        return (t, events);
    }

    private static bool Badge(TestApp t) => t.Find("offline_badge").ActiveSelf;

    /// <summary>
    /// Compares whole lines, so a repeated announcement raises the count instead of hiding behind
    /// the first.
    /// </summary>
    private static int Lines(TestApp t, string line) => t.App.Tamsel.list_log.Count(l => l == line);

    [Fact]
    public void Started_with_the_store_down_the_app_says_so_and_goes_online_at_the_next_check_after_it_returns_with_the_chat_kept()
    {
        int port = RawHttpServer.ClosedPort();
        var (t, events) = StartAgainst(port);
        using var _ = t;
        var host = t.App.Tamsel;
        var lost = Assert.Single(t.MessageWindows());
        Assert.Equal("Lost Internet connection", lost.msg_title.Text);
        Assert.True(Badge(t));
        Assert.Equal("Offline", t.Label("offline_badge"));
        Assert.Equal(new[] { "offline" }, events.seen.Select(e => e.state));
        Assert.Equal(1, Lines(t, "Connectivity: offline"));
        // Such a line would mean that start-up code used the online flag too early.
        Assert.DoesNotContain(host.list_log, l => l.StartsWith("The online flag was read before", StringComparison.Ordinal));
        t.WaitReplies(1); // the greeting, from the device
        double retryFrom = events.seen[0].at;
        lost.close();
        t.Say("hello");
        t.WaitReplies(2);
        // Destroyed rows are left out, so the count compared after the reconnection is of rows
        // still alive.
        int rows = t.App.Command.area_log_chat.Children.Count(r => !r.IsDestroyed);

        // the store returns a little after a failed check: the next check finds it
        Assert.True(t.Runner.RunUntil(() => t.App.Game.Clock.Time > retryFrom + 6, 10));
        // With checks 5 s apart, 6 s after the offline event is about 1 s past a failed check. The
        // next is then due in roughly 4 s, within RetryWindow.
        double back = t.App.Game.Clock.Time;
        using var store = new RawHttpServer(Store, port);
        Assert.True(t.Runner.RunUntil(() => events.seen.Count == 2, 20), "the monitor did not find the store again\n" + t.Log);
        var (state, at) = events.seen[1];
        Assert.Equal("online", state);
        // Both times come from the game clock, so the bound doesn't depend on how fast the machine
        // runs.
        Assert.InRange(at - back, 0, RetryWindow);
        Assert.False(Badge(t));
        Assert.True(host.is_online());
        Assert.Equal(1, Lines(t, "Connectivity: online"));

        // the chat stays as it was: no second greeting, nothing emptied
        t.Runner.Advance(2);
        Assert.Equal(2, t.Replies.Count);
        Assert.Equal(rows, t.App.Command.area_log_chat.Children.Count(r => !r.IsDestroyed));
        // A second "Load:" line would mean that coming online had loaded the app again rather than
        // carrying on.
        Assert.Equal(1, host.list_log.Count(l => l.StartsWith("Load:", StringComparison.Ordinal)));
        Assert.Equal(2, events.seen.Count);
    }

    // the next check comes at most 5 s later; its probe's answer takes a few frames more
    private const double RetryWindow = 5.6;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Try_checking_again_closes_the_message_and_checks_at_once(bool storeBack)
    {
        int port = RawHttpServer.ClosedPort();
        var (t, events) = StartAgainst(port);
        using var _ = t;
        t.WaitReplies(1);
        var lost = Assert.Single(t.MessageWindows());
        // A using variable may be null, in which case nothing is disposed. The store is opened
        // before the click, so a check made by the press can already reach it.
        using var store = storeBack ? new RawHttpServer(Store, port) : null;
        double pressed = t.App.Game.Clock.Time;
        t.Click("btn_msg_0");
        // Tested before the runner goes on to wait for an answer: the message closes whichever way
        // the check turns out.
        Assert.True(lost.Node.IsDestroyed);
        if (storeBack)
        {
            Assert.True(t.Runner.RunUntil(() => events.seen.Count == 2, 10), t.Log);
            // 2 s is well below the 5 s between regular checks, so an answer this early points to
            // the press.
            Assert.True(t.App.Game.Clock.Time - pressed < 2, "the press did not check at once");
            t.Runner.Advance(6); // the 5-second checks have ended with it: no second online event
            Assert.Equal(new[] { "offline", "online" }, events.seen.Select(e => e.state));
            Assert.False(t.App.Tamsel.tamsel_lost_internet!.is_retrying);
        }
        else
        {
            // The store is still closed, so the check fails; as the state hasn't changed, no
            // second offline event follows and the retries go on.
            t.Runner.Advance(1);
            Assert.True(t.App.Tamsel.tamsel_lost_internet!.is_retrying);
            Assert.Single(events.seen);
            Assert.True(Badge(t));
        }
    }

    [Fact]
    public void The_monitor_closes_only_its_own_message()
    {
        int port = RawHttpServer.ClosedPort();
        var (t, events) = StartAgainst(port);
        using var _ = t;
        var host = t.App.Tamsel;
        t.WaitReplies(1);
        var lost = Assert.Single(t.MessageWindows());
        // Opened after the monitor's message, so closing the newest window, or every window, would
        // fail the checks below.
        var other = host.Show_msg("Something else", "A message the monitor has nothing to do with");
        using var store = new RawHttpServer(Store, port);
        Assert.True(t.Runner.RunUntil(() => events.seen.Count == 2, 20), t.Log);
        Assert.True(lost.Node.IsDestroyed);
        Assert.False(other.Node.IsDestroyed);
        Assert.Equal(other.Node, Assert.Single(host.list_Window));
    }

    [Fact]
    public void A_store_that_comes_and_goes_every_2_s_raises_one_event_per_change()
    {
        int port = RawHttpServer.ClosedPort();
        var (t, events) = StartAgainst(port);
        using var _ = t;
        var host = t.App.Tamsel;
        t.CloseWindows();
        RawHttpServer? store = null;
        try
        {
            double start = t.App.Game.Clock.Time;
            // Equal to start, so the first read happens on the first frame and the others follow a
            // second apart.
            double nextRead = start;
            // 40 virtual seconds: the store is up for 2 s, down for 2 s; the app's own store reads (one a second) and the monitor's checks see it
            while (t.App.Game.Clock.Time < start + 40)
            {
                // Whole 2 s spans are counted and the even ones are up: at 3.1 s, 3.1 / 2 gives 1,
                // odd, so down; at 4.5 s it gives 2, even, so up.
                bool up = ((int)((t.App.Game.Clock.Time - start) / 2)) % 2 == 0;
                // The null checks make the server open or close once per span and not on each
                // frame, which would bind a port already in use.
                if (up && store is null) store = new RawHttpServer(Store, port);
                if (!up && store is not null) { store.Dispose(); store = null; }
                // The returned value is not needed; the call is made because it starts a new
                // probe.
                if (t.App.Game.Clock.Time >= nextRead) { host.is_offline(); nextRead += 1; }
                t.Runner.Step();
                // Virtual time runs ahead of the real clock, while the sockets need real time; the
                // short sleep lets probes be answered between frames.
                Thread.Sleep(2);
            }
        }
        finally { store?.Dispose(); }
        var states = events.seen.Select(e => e.state).ToList();
        // Three events, for example offline, online, offline, are the least that show the store
        // going both ways; with fewer the loop below would prove little.
        Assert.True(states.Count >= 3, "the changes were not seen: " + string.Join(",", states) + "\n" + t.Log);
        for (int i = 1; i < states.Count; i++) Assert.NotEqual(states[i - 1], states[i]); // never the same event twice in a row
        Assert.Equal(states.Count, host.list_log.Count(l => l is "Connectivity: online" or "Connectivity: offline"));
        // The badge must agree with the last event, whichever state the 40 s happen to end in.
        Assert.Equal(states[^1] == "offline", Badge(t));
        Assert.Equal(1, host.list_log.Count(l => l.StartsWith("Load:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_store_that_never_answers_starts_offline_and_its_retries_raise_no_more_events()
    {
        // A null answer makes a server that accepts and stays silent, so a probe ends by the 1 s
        // timeout. The cast chooses the string overload, as a bare null would fit the function one
        // too.
        using var silent = new RawHttpServer((string?)null);
        var (t, events) = StartAgainst(new Uri(silent.Address).Port);
        using var _ = t;
        t.WaitReplies(1);
        Assert.True(Badge(t));
        Assert.True(t.Runner.RunUntil(() => silent.Requests >= 3, 30), "the retries did not probe\n" + t.Log); // the first probe and two retries
        Assert.Equal(new[] { "offline" }, events.seen.Select(e => e.state));
        Assert.Equal(1, Lines(t, "Connectivity: offline"));
        Assert.True(t.App.Tamsel.tamsel_lost_internet!.is_retrying);
    }

    [Fact]
    public void A_reachable_store_at_start_goes_on_through_the_online_event_once()
    {
        // No port is passed, so the server picks one and the test reads it back from Address.
        using var store = new RawHttpServer(Store);
        int port = new Uri(store.Address).Port;
        var (t, events) = StartAgainst(port);
        using var _ = t;
        Assert.Equal(new[] { "online" }, events.seen.Select(e => e.state));
        Assert.False(Badge(t));
        Assert.Empty(t.MessageWindows());
        Assert.Equal(1, Lines(t, "Connectivity: online"));
        t.WaitReplies(1);
        Assert.Single(t.App.Tamsel.list_log, l => l.StartsWith("Load:", StringComparison.Ordinal));

        // set by hand, without events: the objects still switch
        var monitor = t.App.Tamsel.tamsel_lost_internet!;
        monitor.call_full_when_on_start = false;
        monitor.offline();
        Assert.True(Badge(t));
        monitor.online();
        Assert.False(Badge(t));
        // The one entry is from start-up; the manual offline and online calls added none.
        Assert.Single(events.seen);
    }

    [Fact]
    public async Task Coming_online_after_an_offline_first_start_asks_for_the_language_and_keeps_the_chat()
    {
        int port = RawHttpServer.ClosedPort();
        var storeFolder = Path.Combine(Path.GetTempPath(), "velmora-store-" + Guid.NewGuid().ToString("N"));
        // The test works on its own copy of the seeded data, because the folder is deleted at the
        // end.
        TestApp.CopySeededStore(storeFolder);
        var (t, events) = StartAgainst(port, language: "");
        using var _ = t;
        t.CloseWindows();
        t.WaitReplies(1);
        // The chooser must not open while the store is down; it has to wait for the online event.
        Assert.Null(t.App.Tamsel.lang.box_lang);
        // Listens on the port the app was given at start, so the monitor's own retries find it
        // without any change to the app.
        var store = await DocStore.DocStoreHost.StartAsync(new DocStore.DocStoreOptions { DataDirectory = Path.Combine(storeFolder, "docstore"), Urls = "http://127.0.0.1:" + port });
        try
        {
            Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.lang.box_lang != null, 30), "no language chooser\n" + t.Log);
            Assert.Equal("online", events.seen[^1].state);
            Assert.Single(t.Replies); // the greeting of the offline start, still there
            Assert.Single(t.App.Tamsel.list_log, l => l.StartsWith("Load:", StringComparison.Ordinal));
        }
        finally
        {
            await store.StopAsync();
            // A file still held open makes the delete throw an IOException; that is swallowed so
            // that clean-up can't fail the test or hide an earlier failure.
            try { Directory.Delete(storeFolder, true); } catch (IOException) { }
        }
    }
}
