/*
 * Checks how DbusScreenSaver holds and releases the desktop's screen saver, using real D-Bus
 * traffic on a throwaway dbus-daemon. Each test opens a PrivateBus or picks an address with no
 * service behind it, gives that address to the keeper, calls SetAwake, and awaits WhenSettled
 * before asserting. ScreenSaverStandIn sits at the other end and records each accepted call, so
 * the tests compare the keeper's IsHeld with what the service received. Problems come back through
 * the MainThreadQueue and the Report event.
 */
using System.Diagnostics;
using Engine.Desktop;
using Engine.Core;
using Tmds.DBus;

namespace Velmora.Tests.Desktop;

/// <summary>
/// The desktop's screen saver over D-Bus, on a private session bus of its own. No desktop runs
/// here, so a stand-in answers on the bus with the service's own name, object and methods.
/// </summary>
public class ScreenSaverTests
{
    private const string Reason = "The conversation is on screen";

    [SkippableTheory]
    [InlineData("/org/freedesktop/ScreenSaver")]
    [InlineData("/ScreenSaver")] // older desktops serve only this object
    public async Task The_screen_is_held_while_wanted_and_given_back_with_the_same_cookie(string path)
    {
        using var bus = await PrivateBus.StartAsync();
        var saver = await bus.ServeScreenSaverAsync(path);
        var queue = new MainThreadQueue();
        using var keeper = new DbusScreenSaver(queue, "Velmora", Reason, bus.Address);

        keeper.SetAwake(true);
        await keeper.WhenSettled();
        Assert.True(keeper.IsHeld);
        var held = Assert.Single(saver.Active);
        // Single also proves that one Inhibit call was made, with the application name first and
        // the reason second.
        Assert.Equal(("Velmora", Reason), saver.Inhibited.Single());

        keeper.SetAwake(false);
        await keeper.WhenSettled();
        Assert.False(keeper.IsHeld);
        Assert.Empty(saver.Active);
        Assert.Equal(new[] { held }, saver.Released);
        Assert.Equal(0, queue.Count); // nothing to report
    }

    [SkippableFact]
    public async Task Quick_changes_end_where_the_last_one_asked_and_closing_gives_the_screen_back()
    {
        using var bus = await PrivateBus.StartAsync();
        var saver = await bus.ServeScreenSaverAsync("/org/freedesktop/ScreenSaver");
        // No using here, because disposing the keeper is the step under test further down.
        var keeper = new DbusScreenSaver(new MainThreadQueue(), "Velmora", Reason, bus.Address);
        foreach (var awake in new[] { true, false, true, false, true }) keeper.SetAwake(awake);
        await keeper.WhenSettled();
        // Only the end state is checked: five changes finishing on true leave one live cookie,
        // however many of the changes in between reached the bus.
        Assert.Single(saver.Active);

        keeper.Dispose();
        // the release was sent before closing; on a busy machine the stand-in may note it a moment later
        Assert.True(SpinWait.SpinUntil(() => saver.Active.Length == 0, TimeSpan.FromSeconds(5)), "the screen was not given back");
    }

    [SkippableTheory]
    [InlineData("no service", "offers no screen saver service")]
    [InlineData("no bus", "no desktop session bus")]
    [InlineData("bus gone", "could not be reached")]
    public async Task Without_a_screen_saver_nothing_is_held_and_it_is_said_once(string desktop, string said)
    {
        // A using declaration accepts null and then disposes nothing, so the two cases without a
        // daemon need no branch of their own.
        using var bus = desktop == "no service" ? await PrivateBus.StartAsync() : null;
        // The last case names a socket path with a new GUID in it, so no socket exists there and
        // connecting has to fail.
        var address = desktop switch
        {
            "no service" => bus!.Address,
            "no bus" => "",
            _ => "unix:path=" + Path.Combine(Path.GetTempPath(), "velmora-no-bus-" + Guid.NewGuid().ToString("N")),
        };
        var queue = new MainThreadQueue();
        using var keeper = new DbusScreenSaver(queue, "Velmora", Reason, address);
        var lines = new List<string>();
        keeper.Report += lines.Add;
        foreach (var awake in new[] { true, false, true }) keeper.SetAwake(awake);
        await keeper.WhenSettled();
        // Draining runs the queued work on the test's own thread before the lines are read. The
        // handler throws what it is given, so an exception in that work fails the test.
        queue.Drain(ex => throw ex);

        Assert.False(keeper.IsHeld);
        // Two of the three changes ask for the screen, yet one line must come out: a repeated
        // failure is not reported again.
        Assert.Contains(said, Assert.Single(lines));
    }

    /// <summary>A session bus of the test's own, so that nothing of a real desktop is touched.</summary>
    private sealed class PrivateBus : IDisposable
    {
        private readonly Process _daemon;
        private readonly List<Connection> _connections = new();

        private PrivateBus(Process daemon, string address)
        {
            _daemon = daemon;
            Address = address;
        }

        public string Address { get; }

        /// <summary>
        /// Skip works by throwing, so a test that calls this has to be a SkippableFact or
        /// SkippableTheory; under a plain Fact a missing daemon would count as a failure.
        /// </summary>
        public static async Task<PrivateBus> StartAsync()
        {
            Skip.IfNot(File.Exists("/usr/bin/dbus-daemon"), "dbus-daemon is not installed (scripts/setup.sh installs it)");
            var daemon = Process.Start(new ProcessStartInfo("dbus-daemon", "--session --nofork --print-address")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            // Standard error is redirected, so it has to be read even though nobody wants the
            // text: a full pipe would block the daemon.
            daemon.ErrorDataReceived += (_, _) => { };
            daemon.BeginErrorReadLine();
            // The daemon prints its address as its first line of output. The wait is limited to
            // ten seconds, and a daemon that exits early yields null, which the next assertion
            // catches.
            var address = await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.False(string.IsNullOrEmpty(address), "dbus-daemon printed no address");
            return new PrivateBus(daemon, address!);
        }

        public async Task<ScreenSaverStandIn> ServeScreenSaverAsync(string path)
        {
            var connection = new Connection(Address);
            await connection.ConnectAsync();
            // Kept before anything is registered, so Dispose closes the connection even if a
            // registration throws.
            _connections.Add(connection);
            var saver = new ScreenSaverStandIn(path);
            // The object goes up before the name, so a client that finds the service name also
            // finds the object behind it.
            await connection.RegisterObjectAsync(saver);
            await connection.RegisterServiceAsync(DbusScreenSaver.ServiceName);
            return saver;
        }

        public void Dispose()
        {
            foreach (var c in _connections) c.Dispose();
            try { _daemon.Kill(); _daemon.WaitForExit(5000); }
            catch (InvalidOperationException) { }
            _daemon.Dispose();
        }
    }

    /// <summary>Answers Inhibit with a fresh cookie and UnInhibit by forgetting it, as the desktop's service does.</summary>
    public sealed class ScreenSaverStandIn : IFreedesktopScreenSaver
    {
        /// <summary>
        /// Bus calls can arrive on another thread than the test's, so the lists are touched only
        /// under this lock and the properties return array copies.
        /// </summary>
        private readonly object _gate = new();
        private uint _next = 40;
        private readonly HashSet<uint> _active = new();
        private readonly List<(string, string)> _inhibited = new();
        private readonly List<uint> _released = new();

        public ScreenSaverStandIn(string path) => ObjectPath = new ObjectPath(path);

        public ObjectPath ObjectPath { get; }
        public uint[] Active { get { lock (_gate) return _active.ToArray(); } }
        public (string, string)[] Inhibited { get { lock (_gate) return _inhibited.ToArray(); } }
        public uint[] Released { get { lock (_gate) return _released.ToArray(); } }

        public Task<uint> InhibitAsync(string applicationName, string reasonForInhibit)
        {
            lock (_gate)
            {
                _inhibited.Add((applicationName, reasonForInhibit));
                // Incremented before use, so cookies run 41, 42 and so on, and two holds never
                // share one.
                _active.Add(++_next);
                return Task.FromResult(_next);
            }
        }

        public Task UnInhibitAsync(uint cookie)
        {
            lock (_gate)
            {
                // An unknown or already released cookie is answered with a D-Bus error and not
                // recorded, so Released lists only cookies that were really held.
                if (!_active.Remove(cookie)) throw new DBusException("org.freedesktop.DBus.Error.InvalidArgs", "unknown cookie");
                _released.Add(cookie);
            }
            return Task.CompletedTask;
        }
    }
}
