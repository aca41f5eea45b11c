using System.Diagnostics;
using System.Globalization;
using Engine.Desktop;
using Engine.Graphics3D;
using Velmora.character;
using Velmora.scene;

// Main screen frame time with the character animating at 720x1280, and model load time.
//   Velmora.SceneBench [frames] [--ui-only]    (needs a display: DISPLAY=:99 under Xvfb)
// --ui-only draws the same screen without the 3D view, to show what the interface alone costs.
// After the timed window a second process draws it again, waiting for the rasteriser after the
// drawing calls, to say where a frame's time goes (--breakdown is that second run).
// Last come the figures of the app against a bare raylib program drawing the same model and
// text (bench/Bare.Raylib): memory, time to the first frame, frame median, and the frame spikes
// while the character speaks (--speaking FILE is that run: 1,200 frames written to FILE).
// --app DIR measures the app published into DIR (dotnet publish src/Velmora.Desktop -o DIR, as
// installed: compiled ahead) instead of the build beside the bench.
bool uiOnly = args.Contains("--ui-only");
bool breakdown = args.Contains("--breakdown");
var appDir = args.SkipWhile(a => a != "--app").Skip(1).FirstOrDefault();
var speakingFile = args.SkipWhile(a => a != "--speaking").Skip(1).FirstOrDefault();
int frames = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal) && a != speakingFile && a != appDir) is { } f ? int.Parse(f, CultureInfo.InvariantCulture) : 400;
var folder = CharacterLibrary.DefaultFolder();

var loads = new List<double>();
foreach (var name in new[] { "girl_1", "girl_2", "boy_1", "boy_2" })
    for (int i = 0; i < 5; i++)
    {
        var sw = Stopwatch.StartNew();
        GltfLoader.LoadFile(Path.Combine(folder, name + ".glb"));
        loads.Add(sw.Elapsed.TotalMilliseconds);
    }
loads.Sort();
if (!breakdown && speakingFile is null) Console.WriteLine($"model load: median {loads[loads.Count / 2]:F1} ms, max {loads[^1]:F1} ms (goal <= 200 ms; 4 models x 5, first includes warm-up)");

if (System.Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
{
    Console.WriteLine("frame time: skipped, no DISPLAY (run under Xvfb)");
    return 0;
}
// one window a process: raylib does not come back cleanly from a second InitWindow
if (speakingFile != null) { Speaking(speakingFile); return 0; }
Measure(uiOnly);
if (!breakdown)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velmora.SceneBench.dll"), frames.ToString(CultureInfo.InvariantCulture), "--breakdown" })
        psi.ArgumentList.Add(a);
    if (uiOnly) psi.ArgumentList.Add("--ui-only");
    using var child = Process.Start(psi)!;
    _ = child.StandardError.ReadToEndAsync();
    var output = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    Console.Write(output);
    if (!uiOnly) CompareWithBare();
}
return 0;

void CompareWithBare()
{
    var here = AppContext.BaseDirectory;
    string bare = Path.Combine(here, "Bare.Raylib.dll"), velmora = Path.Combine(appDir ?? here, "Velmora.Desktop.dll");
    var data = Path.Combine(Path.GetTempPath(), "velmora-scenebench-" + Guid.NewGuid().ToString("N"));
    // offline: the figures are the app's own, not a store's or a network's
    string[] appArgs = { "--data", data, "--offline", "--lang", "en", "--seed", "7" };
    var firstStart = BareComparison.Start(velmora, appArgs, 1);
    var app = BareComparison.Start(velmora, appArgs, 3);
    var bareStart = BareComparison.Start(bare, Array.Empty<string>(), 3);
    var bareFrames = BareComparison.Frames(bare, Array.Empty<string>(), 1200);
    var file = Path.Combine(data, "speaking.txt");
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { Path.Combine(here, "Velmora.SceneBench.dll"), "--speaking", file }) psi.ArgumentList.Add(a);
    using (var child = Process.Start(psi)!)
    {
        _ = child.StandardError.ReadToEndAsync();
        Console.Write(child.StandardOutput.ReadToEnd());
        child.WaitForExit();
    }
    var lines = File.ReadAllLines(file).Select(l => l.Split(' ')).ToList();
    var speaking = lines.Select(l => double.Parse(l[0], CultureInfo.InvariantCulture)).ToList();
    var faceFrames = lines.Where(l => l.Length > 1).Select(l => double.Parse(l[0], CultureInfo.InvariantCulture)).ToList();
    try { Directory.Delete(data, true); } catch (IOException) { }
    double appMedian = BareComparison.Median(speaking), bareMedian = BareComparison.Median(bareFrames);
    Console.WriteLine("against a bare raylib program (bench/Bare.Raylib: the same window, model and font; medians of 3 starts" + (appDir != null ? "; the app published in " + appDir : "; the app as built") + "):");
    Console.WriteLine(FormattableString.Invariant($"  memory after 5 s: app {app.MemoryMb:F0} MB, bare {bareStart.MemoryMb:F0} MB ({app.MemoryMb / bareStart.MemoryMb:F2}x, goal <= 1.3x); first start {firstStart.MemoryMb:F0} MB"));
    Console.WriteLine(FormattableString.Invariant($"  time to first frame: app {app.FirstFrameMs:F0} ms, bare {bareStart.FirstFrameMs:F0} ms ({app.FirstFrameMs / bareStart.FirstFrameMs:F2}x, goal <= 1.5x); first start {firstStart.FirstFrameMs:F0} ms"));
    Console.WriteLine(FormattableString.Invariant($"  frame median: app {appMedian:F2} ms (speaking), bare {bareMedian:F2} ms"));
    Console.WriteLine(FormattableString.Invariant($"  frame spikes over {speaking.Count} frames: app max {speaking.Max():F2} ms = {speaking.Max() / appMedian:F2}x its median, {speaking.Count(t => t > 2 * appMedian)} frames above 2x (goal none); bare max {bareFrames.Max():F2} ms = {bareFrames.Max() / bareMedian:F2}x"));
    if (faceFrames.Count > 0)
        Console.WriteLine(FormattableString.Invariant($"  the {faceFrames.Count} frames where the face changed: median {BareComparison.Median(faceFrames):F2} ms, max {faceFrames.Max():F2} ms = {faceFrames.Max() / appMedian:F2}x the median of all"));
}

// The main screen with the character speaking: the mouth moves through its openings and the eyes
// blink as they do; 1,200 frames after 60 of warm-up go to the file.
void Speaking(string file)
{
    var data = Path.GetDirectoryName(file)!;
    var times = file + ".all";
    var options = new VelmoraOptions { DataDirectory = data, Online = false, EmbeddedStore = false, RandomSeed = 7 };
    int blinks = 0, steps = 0, frame = 0;
    var changed = new HashSet<int>();
    using (var app = VelmoraApp.Create(options))
    {
        var runner = new RaylibDesktopRunner(app.Game, new DesktopOptions
        {
            Width = 720, Height = 1280, Title = "scene bench", MaxFrames = 1260, FrameTimesPath = times, VSync = false,
            FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
        });
        runner.WindowReady = () =>
        {
            app.Start();
            app.Game.Routines.Start(Speak(), app.Game.Root, "bench speaking");
        };
        runner.FrameDone = n => frame = n;
        System.Collections.IEnumerator Speak()
        {
            while (app.App.get_character().get_npc()?.instance is null) yield return null;
            var face = app.App.get_character().get_npc()!.instance!.Face!;
            app.App.get_character().play_speak();
            bool blinking = false; float mouth = 0;
            while (true)
            {
                // this frame is the one after the last that was done
                if (face.Blinking != blinking || face.MouthOpen != mouth) changed.Add(frame + 1);
                if (frame >= 60 && face.Blinking && !blinking) blinks++;
                if (frame >= 60 && face.MouthOpen != mouth) steps++;
                // the start-up greeting ends its speech; the next reply speaks again
                if (!face.Speaking) app.App.get_character().play_speak();
                blinking = face.Blinking; mouth = face.MouthOpen;
                yield return null;
            }
        }
        runner.Run();
    }
    // each line: the frame's time, and 1 where the face changed in it
    File.WriteAllLines(file, File.ReadAllLines(times).Select((t, i) => changed.Contains(i) ? t + " 1" : t).Skip(60));
    Console.WriteLine($"speaking: {blinks} blinks and {steps} mouth steps in the frames measured");
}

void Measure(bool hidden)
{
var data = Path.Combine(Path.GetTempPath(), "velmora-scenebench-" + Guid.NewGuid().ToString("N"));
var times = Path.Combine(data, "frames.txt");
var phaseFile = Path.Combine(data, "phases.txt");
var options = new VelmoraOptions { DataDirectory = data, Online = false, EmbeddedStore = false, RandomSeed = 7 };
using (var app = VelmoraApp.Create(options, new DesktopDeviceServices()))
{
    var runner = new RaylibDesktopRunner(app.Game, new DesktopOptions
    {
        Width = 720, Height = 1280, Title = "scene bench", MaxFrames = frames, FrameTimesPath = times, VSync = false,
        PhaseTimesPath = breakdown ? phaseFile : null,
        FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
    });
    int frame = 0;
    runner.WindowReady = () =>
    {
        app.Start();
        app.Characters.View.Hidden = hidden;
        app.Game.Routines.Start(Dance(), app.Game.Root, "bench dance");
    };
    System.Collections.IEnumerator Dance()
    {
        // keep the character moving: a dance loop, then actions one after another
        while (app.App.get_character().get_npc()?.instance is null) yield return null;
        app.App.get_character().play_ani("dance_a");
        while (true)
        {
            frame++;
            if (frame % 120 == 0) app.App.action.play_act_anim_by_index_default(frame / 120 % app.App.action.list_anim_act_defalt.Length);
            if (frame % 90 == 0) app.App.get_character().play_ani_face(frame / 90 % 19);
            yield return null;
        }
    }
    runner.Run();
}
if (breakdown)
{
    Console.WriteLine("where a frame goes: " + Phases.Describe(File.ReadAllLines(phaseFile).Skip(60)));
    try { Directory.Delete(data, true); } catch (IOException) { }
    return;
}
var ms = File.ReadAllLines(times).Skip(60).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).OrderBy(x => x).ToList();
var what = hidden ? "interface only, 3D view not drawn" : "main screen, character animating";
Console.WriteLine($"frame time ({what}, 720x1280): median {ms[ms.Count / 2]:F2} ms, p95 {ms[(int)(ms.Count * 0.95)]:F2} ms over {ms.Count} frames" + (hidden ? "" : " (goal <= 10 ms)"));
try { Directory.Delete(data, true); } catch (IOException) { }
}
