/*
 * Drives an MPRIS media session from outside, over a D-Bus daemon started for the test. Bus owns
 * the daemon and runs playerctl against it; Rig owns the session, the main thread queue and the
 * lists of requests and reports. State goes out through Publish, SetPosition and Seeked and is
 * read back over the bus. Key presses come the other way and reach Requests only when the queue is
 * drained, which Rig.Next does. Ready must be awaited before a client looks for the player.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Desktop;
using Engine.Platform;
using Tmds.DBus;

namespace Velmora.Tests.Desktop;

/// <summary>
/// The media keys over MPRIS on a private session bus of the test's own: playerctl (what desktops
/// and key daemons use) and a plain D-Bus client press the keys and read what the player tells.
/// </summary>
public class MediaKeysTests
{
    /// <summary>
    /// Only the playerctl test depends on this; the one with the plain D-Bus client needs just the
    /// daemon.
    /// </summary>
    private static readonly bool HavePlayerctl = File.Exists("/usr/bin/playerctl");

    /// <summary>
    /// Owns the daemon process: the bus lives until Dispose, so it has to outlive the sessions and
    /// clients that use its address.
    /// </summary>
    private sealed class Bus : IDisposable
    {
        private readonly Process _daemon;

        private Bus(Process daemon, string address)
        {
            _daemon = daemon;
            Address = address;
        }

        public string Address { get; }

        public static async Task<Bus> StartAsync()
        {
            // Skipping works by an exception, so a test that calls this must be a SkippableFact or
            // SkippableTheory; under a plain Fact it would count as a failure.
            Skip.IfNot(File.Exists("/usr/bin/dbus-daemon"), "dbus-daemon is not installed (scripts/setup.sh installs it)");
            var daemon = Process.Start(new ProcessStartInfo("dbus-daemon", "--session --nofork --print-address") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            // The error output is read and dropped. A redirected pipe that nobody reads can fill
            // up and block the daemon.
            daemon.ErrorDataReceived += (_, _) => { };
            daemon.BeginErrorReadLine();
            // The daemon prints its address as a line of output. If it ends without one, the read
            // gives null and the assertion below fails; if it hangs, the wait times out after 10
            // seconds.
            var address = await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.False(string.IsNullOrEmpty(address), "dbus-daemon printed no address");
            return new Bus(daemon, address!);
        }

        // asynchronous, as a desktop's key daemon is: the bus library answers calls on the test's own context
        public async Task<string> Playerctl(params string[] args)
        {
            var psi = new ProcessStartInfo("playerctl") { RedirectStandardOutput = true, RedirectStandardError = true };
            // Points playerctl at the private bus, so it cannot reach players in the session of
            // whoever runs the tests.
            psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
            // The name matches the end of the bus name org.mpris.MediaPlayer2.velmora.
            psi.ArgumentList.Add("--player=velmora");
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both reads start before the wait for the exit, so a full pipe cannot keep playerctl
            // from ending.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(p.ExitCode == 0, $"playerctl {string.Join(' ', args)}: {await error}");
            return (await output).Trim();
        }

        public void Dispose()
        {
            // Kill does not wait for the end of the process, so a wait of at most 5 seconds
            // follows.
            try { _daemon.Kill(); _daemon.WaitForExit(5000); }
            catch (InvalidOperationException) { }
            _daemon.Dispose();
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly MainThreadQueue Main = new();
        public readonly List<MediaRequest> Requests = new();
        public readonly List<string> Reports = new();
        public readonly MprisMediaSession Session;

        public Rig(string address)
        {
            // The report callback takes a lock because it may be called from a thread other than
            // the test's.
            Session = new MprisMediaSession(Main, "Velmora", "velmora", line => { lock (Reports) Reports.Add(line); }, address);
            Session.Requested += Requests.Add;
        }

        /// <summary>
        /// Plays the part of the app's main loop: drains the queue until one more request has
        /// arrived, or fails after 10 seconds. It counts from the length at the call, so a request
        /// already in the list is not returned again.
        /// </summary>
        public async Task<MediaRequest> Next()
        {
            var until = Stopwatch.StartNew();
            int before = Requests.Count;
            while (Requests.Count == before && until.Elapsed < TimeSpan.FromSeconds(10))
            {
                // Throwing from the handler makes an exception in a queued action fail the test
                // and not vanish.
                Main.Drain(ex => throw ex);
                // Awaiting, not sleeping, frees the test's context, on which the bus library
                // answers calls.
                await Task.Delay(10);
            }
            Assert.True(Requests.Count > before, "the request never reached the main thread");
            return Requests[^1];
        }

        public void Dispose() => Session.Dispose();
    }

    private static readonly MediaTrack Moonlight = new("song_en_01", "Moonlight Drive", "Mira Vale", "Night Roads", 24.5, "http://127.0.0.1/files/music/song_en_01.png");

    [SkippableFact]
    public async Task Playerctl_presses_each_key_and_reads_what_plays()
    {
        Skip.IfNot(HavePlayerctl, "playerctl is not installed (scripts/setup.sh installs it)");
        using var bus = await Bus.StartAsync();
        using var rig = new Rig(bus.Address);
        Assert.True(await rig.Session.Ready);

        rig.Session.Publish(new MediaState(MediaPlayback.Playing, Moonlight, 0.8));
        // The position is not part of MediaState, so it is set by a call of its own.
        rig.Session.SetPosition(12.25);
        Assert.Equal("Playing", await bus.Playerctl("status"));
        Assert.Equal("Moonlight Drive", await bus.Playerctl("metadata", "title"));
        Assert.Equal("Mira Vale", await bus.Playerctl("metadata", "artist"));
        // playerctl runs the position on by the clock since it was read, as a sound menu does
        Assert.InRange(double.Parse(await bus.Playerctl("position"), System.Globalization.CultureInfo.InvariantCulture), 12.25, 12.5);
        // playerctl prints the volume with six decimals, so 0.8 reads back as this text.
        Assert.Equal("0.800000", await bus.Playerctl("volume"));

        foreach (var (key, command) in new[] { ("play-pause", MediaCommand.PlayPause), ("play", MediaCommand.Play), ("pause", MediaCommand.Pause), ("next", MediaCommand.Next), ("previous", MediaCommand.Previous), ("stop", MediaCommand.Stop) })
        {
            await bus.Playerctl(key);
            // Requests compare by value, so this also checks that a plain key carries no position
            // or volume. Taking each request before the next press keeps key and command paired.
            Assert.Equal(new MediaRequest(command), await rig.Next());
        }
        // A trailing plus makes the move relative and gives SeekBy with 5; the bare number further
        // down is an absolute place and gives SeekTo with 3.
        await bus.Playerctl("position", "5+");
        Assert.Equal(new MediaRequest(MediaCommand.SeekBy, 5), await rig.Next());
        await bus.Playerctl("position", "3");
        Assert.Equal(new MediaRequest(MediaCommand.SeekTo, 3), await rig.Next());
        await bus.Playerctl("volume", "0.3");
        Assert.Equal(new MediaRequest(MediaCommand.SetVolume, Volume: 0.3), await rig.Next());

        rig.Session.Publish(new MediaState(MediaPlayback.Paused, Moonlight, 0.3));
        Assert.Equal("Paused", await bus.Playerctl("status"));
        // A stopped player may have no track, so null must be accepted here.
        rig.Session.Publish(new MediaState(MediaPlayback.Stopped, null, 0.3));
        Assert.Equal("Stopped", await bus.Playerctl("status"));
        Assert.Empty(rig.Reports);
    }

    [SkippableFact]
    public async Task A_sound_menu_hears_each_change_once_and_stale_seeks_are_ignored()
    {
        using var bus = await Bus.StartAsync();
        using var rig = new Rig(bus.Address);
        Assert.True(await rig.Session.Ready);
        using var client = new Connection(bus.Address);
        await client.ConnectAsync();
        var player = client.CreateProxy<IMprisPlayer>("org.mpris.MediaPlayer2.velmora", "/org/mpris/MediaPlayer2");
        var root = client.CreateProxy<IMprisRoot>("org.mpris.MediaPlayer2.velmora", "/org/mpris/MediaPlayer2");
        Assert.Equal("Velmora", await root.GetAsync("Identity"));

        var changes = new List<string>();
        var seeked = new List<long>();
        // Both watches are in place before the first Publish; a signal sent earlier would be
        // missed. The handlers lock their lists because they may run on another thread.
        using var watch = await player.WatchPropertiesAsync(c => { lock (changes) changes.AddRange(c.Changed.Select(p => p.Key)); });
        using var watchSeek = await player.WatchSeekedAsync(at => { lock (seeked) seeked.Add(at); });

        var playing = new MediaState(MediaPlayback.Playing, Moonlight, 1);
        rig.Session.Publish(playing);
        rig.Session.Publish(playing); // the same state each frame sends nothing
        rig.Session.Publish(playing with { Volume = 0.5 });
        rig.Session.Seeked(20);
        // Waits up to about 5 seconds (500 times 10 ms). Seeked is sent last, so once it is here
        // the property changes sent before it have arrived too.
        for (int i = 0; i < 500 && seeked.Count == 0; i++) await Task.Delay(10);
        Assert.True(seeked.Count == 1, "Seeked was not signalled");
        // Three publishes give three names: the repeated state adds none, and the change to 0.5
        // sends Volume without repeating the status or the track.
        lock (changes) Assert.Equal(["PlaybackStatus", "Metadata", "Volume"], changes);
        // MPRIS counts in microseconds, the session in seconds: 20 becomes 20,000,000.
        Assert.Equal(20_000_000L, seeked.Single());
        Assert.Equal(20_000_000L, await player.GetAsync("Position"));

        // a seek for a track that no longer plays is stale; the one for this track goes through
        await player.SetPositionAsync(new ObjectPath("/org/velmora/track/other"), 1_000_000);
        // The path is made from the track id song_en_01. Object paths allow only letters, digits
        // and underscores, so the underscore serves as the escape sign and is itself written as
        // _5f, its hexadecimal code: song_5fen_5f01.
        await player.SetPositionAsync(new ObjectPath("/org/velmora/track/song_5fen_5f01"), 2_000_000);
        // The 2,000,000 microseconds come back as 2 seconds.
        Assert.Equal(new MediaRequest(MediaCommand.SeekTo, 2), await rig.Next());
        // The stale seek was sent first, so it would have been in the list by now; one request
        // means it was dropped.
        Assert.Single(rig.Requests);
    }

    [Theory]
    [InlineData("", "no desktop session bus")]
    [InlineData("unix:path=/tmp/velmora-no-such-bus", "could not be reached")]
    public async Task Without_a_session_bus_it_is_said_once_and_the_player_works_on(string address, string said)
    {
        using var rig = new Rig(address);
        // A failed connection completes Ready with false and does not throw, so a caller can go on
        // without the bus.
        Assert.False(await rig.Session.Ready);
        rig.Session.Publish(new MediaState(MediaPlayback.Playing, Moonlight, 1));
        rig.Session.SetPosition(3);
        rig.Session.Seeked(4);
        // The three calls above must neither throw nor report again: one line in all, with the
        // reason that fits the address.
        Assert.Contains(said, Assert.Single(rig.Reports));
    }
}
