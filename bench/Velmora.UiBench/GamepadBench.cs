/*
 * Measures what gamepad handling costs the app per frame, without a window, by timing the same
 * loop in three states and comparing medians. Run takes a baseline on the open list, then connects
 * the pads and drives them, then starts the soundtrack and keeps timing until the sink records
 * something new. One app and one renderer carry through all the phases, so the order matters: the
 * baseline has to come before pads are connected. Frames does the timing for each phase, and
 * Median and P95 reduce its lists to the printed figures.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.scene;

/// <summary>
/// The app's own work per frame (input, layout, updates, walking the draw tree) with four pads
/// polled and console navigation walking a 1,000-row box, then the same while a 3-minute
/// soundtrack decodes on a worker. Target: frame median within 2 ms of the list alone.
/// </summary>
static class GamepadBench
{
    public static int Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "velmora-gamepadbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var app = VelmoraApp.Create(new VelmoraOptions { DataDirectory = data, Online = false, EmbeddedStore = false, RandomSeed = 1, Control = TypeControl.GamePad },
                new Engine.Desktop.DesktopDeviceServices());
            app.Start();
            var r = new CountingRenderer();
            for (int i = 0; i < 60; i++) app.Game.Frame(1 / 60f);
            app.Tamsel.close_all_window();
            Tamsel_Dev_Menu.open(app.Tamsel, "list1000");
            // past the compiler's warm-up, so the phases compare the work and not the JIT
            Frames(app, r, 1500, null);
            double alone = Median(Frames(app, r, 600, null));

            var pads = app.Game.Input.Gamepads;
            for (int p = 0; p < 4; p++) pads.Connect(p, "Bench Pad " + (p + 1));
            // Pad indexes count from 0 but these names from 1; starting at 2 creates gamepad_2 to
            // gamepad_4 here.
            for (int p = 2; p <= 4; p++) app.Tamsel.game.create_gamepad("gamepad_" + p);
            app.Tamsel.game.check_connect_gamepad();
            // Captured by Drive and never reset, so the sticks' sine carries on from one phase
            // into the next.
            int frame = 0;
            void Drive()
            {
                // every pad's stick wanders; the first walks down the list a row a frame with its d-pad
                for (int p = 0; p < 4; p++) pads.SetAxis(p, PadAxis.LeftX, MathF.Sin(frame * 0.1f + p) * 0.4f);
                pads.Press(0, PadButton.DpadDown);
                frame++;
            }
            // These 300 driven frames are thrown away, so the navigation code has warmed up before
            // its 600 are kept.
            Frames(app, r, 300, Drive);
            var walk = Frames(app, r, 600, Drive);
            double walking = Median(walk);
            int selected = app.Tamsel.game.index_gampad_item;

            var clip = Minutes(3);
            File.WriteAllBytes(Path.Combine(data, "music_bk"), clip);
            var sink = (RecordingAudioSink)app.Tamsel.game.sound_bk_game;
            // Counted before the load, because the loop below takes a longer history as the sign
            // to stop.
            int played = sink.History.Count;
            app.Tamsel.game.load_bk_music(sink);
            var decoding = new List<double>();
            // Bounds the wait at 60 seconds; frames are requested one at a time so both conditions
            // are checked after each.
            var sw = Stopwatch.StartNew();
            while (sink.History.Count == played && sw.Elapsed.TotalSeconds < 60) decoding.AddRange(Frames(app, r, 1, Drive));
            double decodeSeconds = sw.Elapsed.TotalSeconds;
            Console.WriteLine(FormattableString.Invariant($"without a window, 720x1280, a 1,000-row box: frame median {alone:F3} ms alone"));
            Console.WriteLine(FormattableString.Invariant($"  four pads polled and console navigation a row a frame (selection at {selected}): median {walking:F3} ms, p95 {P95(walk):F3} ms"));
            Console.WriteLine(FormattableString.Invariant($"  the same while a 3-minute soundtrack ({clip.Length / 1024} KB) decodes: {decoding.Count} frames in {decodeSeconds:F1} s, median {Median(decoding):F3} ms, p95 {P95(decoding):F3} ms"));
            // Both differences must hold: with 1.5 ms alone, each of the other medians may reach
            // 3.5 ms.
            bool ok = walking - alone <= 2 && Median(decoding) - alone <= 2;
            Console.WriteLine(ok ? "gamepad bench: within target" : "gamepad bench: OUTSIDE target");
            return 0;
        }
        finally
        {
            // The app is declared inside the try, so it is disposed before its data folder is
            // deleted here.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    // the test clip's frames repeated: MPEG frames stand alone, so the copies make one long clip
    private static byte[] Minutes(int minutes)
    {
        byte[]? one = null;
        // Climbs from the build output towards the root and stops at the first folder holding the
        // clip.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && one is null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "tests", "Velmora.Tests", "Fixtures", "hello.mp3");
            if (File.Exists(f)) one = File.ReadAllBytes(f);
        }
        if (one is null) throw new FileNotFoundException("tests/Velmora.Tests/Fixtures/hello.mp3");
        double seconds = Mp3Decoder.Decode(one).Length;
        // Rounds up so the result is no shorter than asked: a 7-second clip for 3 minutes gives
        // 180 / 7, so 26 copies.
        int copies = (int)Math.Ceiling(minutes * 60 / seconds);
        var all = new byte[one.Length * copies];
        for (int i = 0; i < copies; i++) one.CopyTo(all, i * one.Length);
        return all;
    }

    private static List<double> Frames(VelmoraApp app, CountingRenderer r, int count, Action? before)
    {
        var times = new List<double>(count);
        var sw = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            // Runs after the stopwatch restarts, so the pad input it makes counts towards the
            // frame.
            before?.Invoke();
            app.Game.Frame(1 / 60f);
            app.Game.Ui.Draw(app.Game.Root, r, i / 60.0);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    /// <summary>
    /// Takes the upper middle value for an even count (index 300 of 600), and 0 for an empty list.
    /// </summary>
    private static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s.Count == 0 ? 0 : s[s.Count / 2]; }
    /// <summary>
    /// The cast truncates, which keeps the index inside the list: 10 values give 9.5, so index 9.
    /// </summary>
    private static double P95(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s.Count == 0 ? 0 : s[(int)(s.Count * 0.95)]; }
}
