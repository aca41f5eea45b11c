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
bool uiOnly = args.Contains("--ui-only");
bool breakdown = args.Contains("--breakdown");
int frames = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) is { } f ? int.Parse(f, CultureInfo.InvariantCulture) : 400;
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
if (!breakdown) Console.WriteLine($"model load: median {loads[loads.Count / 2]:F1} ms, max {loads[^1]:F1} ms (goal <= 200 ms; 4 models x 5, first includes warm-up)");

if (System.Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
{
    Console.WriteLine("frame time: skipped, no DISPLAY (run under Xvfb)");
    return 0;
}
// one window a process: raylib does not come back cleanly from a second InitWindow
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
}
return 0;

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
