/*
 * Checks that commands sent over D-Bus reach the app's player and that its state can be read from
 * outside. The test starts its own dbus-daemon and reads the address it prints, then gives that
 * address to the app through OnBus and to playerctl through the environment. Ask runs playerctl on
 * a worker while the test thread keeps the app going. The asserts look either at playerctl's
 * output or at the player's own fields, so both directions are covered.
 */
using System.Diagnostics;
using Engine.Audio;
using Engine.Core;
using Engine.Desktop;
using Engine.Platform;
using Engine.Speech;
using Velmora.Tests.Support;

namespace Velmora.Tests.Music;

/// <summary>
/// The media keys on a private session bus of the test's own, pressed with playerctl as a desktop's
/// key daemon does, reach the running app's player; what plays is read back the same way.
/// </summary>
public class PlayerMediaKeysTests
{
    // the machine's devices, with the media keys on the test's bus instead of the desktop's
    private sealed class OnBus(string address) : IDeviceServices
    {
        private readonly DesktopDeviceServices _desktop = new();
        public IAudioSink CreateSoundSink(Action<string> report) => _desktop.CreateSoundSink(report);
        public ITextToSpeech CreateTextToSpeech(MainThreadQueue main, IAudioSink voice, Action<string> report, string engine) => _desktop.CreateTextToSpeech(main, voice, report, engine);
        public IMicrophone CreateMicrophone(string setting) => _desktop.CreateMicrophone(setting);
        public IPhraseRecogniser? CreateOfflineRecogniser(Action<string> diagnostic) => _desktop.CreateOfflineRecogniser(diagnostic);
        /// <summary>
        /// The one device not taken from _desktop: the session is built here because it needs the
        /// address of the test's bus.
        /// </summary>
        public IMediaSession CreateMediaSession(MainThreadQueue main, string identity, Action<string> report) =>
            new MprisMediaSession(main, identity, identity.ToLowerInvariant(), report, address);
        public void Dispose() => _desktop.Dispose();
    }

    private static string Playerctl(string address, params string[] args)
    {
        var psi = new ProcessStartInfo("playerctl") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = address;
        psi.ArgumentList.Add("--player=velmora");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait; otherwise playerctl could block on a full output pipe
        // and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(10_000), "playerctl hung");
        return output.Result.Trim();
    }

    [SkippableFact]
    public void Playerctl_pauses_plays_skips_and_reads_the_song()
    {
        Skip.IfNot(File.Exists("/usr/bin/dbus-daemon") && File.Exists("/usr/bin/playerctl"), "dbus-daemon and playerctl are not installed (scripts/setup.sh installs them)");
        // With --nofork the daemon stays the process started here, so the Kill at the end reaches
        // it.
        using var daemon = Process.Start(new ProcessStartInfo("dbus-daemon", "--session --nofork --print-address") { RedirectStandardOutput = true, RedirectStandardError = true })!;
        try
        {
            // Blocks until the daemon has printed its address, which also means that the bus
            // exists before the app connects.
            var address = daemon.StandardOutput.ReadLine()!;
            using var s = new MusicStandIn();
            using var t = new TestApp(o => o.StoreBaseAddress = s.Store.BaseAddress.ToString().TrimEnd('/'), devices: new OnBus(address));
            Assert.True(t.Runner.RunUntil(() => t.App.Command.awaiting_reply == 0, 10), t.Log);
            t.CloseWindows();
            // Dated a day after "second", so it comes first in the list: index 0 is played below
            // and "next" has to lead to "second".
            MusicStandIn.Song(t, "first", "First Light", s.Url("/song.mp3"), published: "2025-01-02T10:00:00Z");
            MusicStandIn.Song(t, "second", "Second Wind", s.Url("/song2.mp3"), published: "2025-01-01T10:00:00Z");
            var playlist = t.App.App.music_playlist;
            bool listed = false;
            playlist.get_data_list_playlist("en", () => listed = true);
            Assert.True(t.Runner.RunUntil(() => listed, 10), t.Log);
            var p = t.App.App.player_music;
            p.act_play_data(playlist.list_music_cur![0]);
            Assert.True(t.Runner.RunUntil(() => p.has_clip && p.sound_music.IsPlaying, 15), t.Log);

            // playerctl waits for an answer from the app, so the app must keep running meanwhile.
            // Waiting for the process on the test thread would stop the app from replying.
            string Ask(params string[] args) { string answer = ""; var task = Task.Run(() => answer = Playerctl(address, args)); Assert.True(t.Runner.RunUntil(() => task.IsCompleted, 15)); return answer; }
            Assert.Equal("Playing", Ask("status"));
            Assert.Equal("First Light", Ask("metadata", "title"));
            Ask("play-pause");
            Assert.True(t.Runner.RunUntil(() => p.sound_music.IsPaused, 10), "play-pause did not pause\n" + t.Log);
            Assert.Equal("Paused", Ask("status"));
            Ask("play");
            Assert.True(t.Runner.RunUntil(() => p.sound_music.IsPlaying, 10));
            Ask("volume", "0.4");
            // Compared with a tolerance, since 0.4 has no exact float value and travels through
            // playerctl as text.
            Assert.True(t.Runner.RunUntil(() => Math.Abs(p.sound_music.Volume - 0.4f) < 0.01, 10));
            Assert.Equal(0.4f, p.slider_volume_music!.Value, 2);
            Ask("next");
            Assert.True(t.Runner.RunUntil(() => p.id_music == "second" && p.has_clip, 15), "next did not reach the player\n" + t.Log);
            // The title on the bus may change later than the player's id_music, so playerctl is
            // asked again until it gives the new one.
            Assert.True(t.Runner.RunUntil(() => Ask("metadata", "title") == "Second Wind", 10));
            Ask("stop");
            Assert.True(t.Runner.RunUntil(() => !p.has_clip, 10));
        }
        finally { daemon.Kill(); daemon.WaitForExit(5000); }
    }
}
