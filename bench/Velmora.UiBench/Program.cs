using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// Opens a list box of 1,000 rows in the real desktop window (under Xvfb when no display is set)
// and measures how long it takes to appear and how long each frame takes while it scrolls.
// Targets: open <= 100 ms, scrolling frame time median <= 10 ms at 720x1280.

if (args.Contains("--cpu")) return CpuOnly.Run();
if (args.Contains("--gamepad")) return GamepadBench.Run();
int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
const int frames = 420;
var dll = Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll");
Process? xvfb = null;
var display = Environment.GetEnvironmentVariable("DISPLAY");
if (string.IsNullOrEmpty(display))
{
    string[] installed = ["/usr/bin/Xvfb", "/usr/local/bin/Xvfb"];
    var path = installed.FirstOrDefault(File.Exists);
    if (path is null) { Console.WriteLine("ui bench: no DISPLAY and no Xvfb; install xvfb or run under a display"); return 2; }
    display = ":102";
    xvfb = Process.Start(new ProcessStartInfo(path, display + " -screen 0 1400x1400x24 -nolisten tcp") { RedirectStandardError = true, RedirectStandardOutput = true });
    Thread.Sleep(800);
}

var opens = new List<double>();
var builds = new List<double>();
var medians = new List<double>();
var p95s = new List<double>();
try
{
    // the timed runs, then one more that waits for the rasteriser after the drawing calls, to say
    // where a frame's time goes (that wait costs a little, so its frames are not counted above)
    for (int run = 0; run <= runs; run++)
    {
        bool breakdown = run == runs;
        var times = Path.Combine(Path.GetTempPath(), "velmora-uibench-" + Guid.NewGuid().ToString("N") + ".txt");
        var phaseFile = times + ".phases";
        var data = Path.Combine(Path.GetTempPath(), "velmora-uibench-data-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { dll, "--data", data, "--offline", "--size", "720x1280", "--no-vsync", "--demo", "list1000-scroll", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-times", times })
            psi.ArgumentList.Add(a);
        if (breakdown) { psi.ArgumentList.Add("--phase-times"); psi.ArgumentList.Add(phaseFile); }
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Console.WriteLine("ui bench: the app did not finish"); return 1; }
        var log = err.Result;
        var m = Regex.Match(log, @"demo list1000-scroll opened at frame (\d+) in ([\d.]+) ms \(rows built in ([\d.]+) ms\)");
        if (p.ExitCode != 0 || !m.Success || !File.Exists(times)) { Console.WriteLine("ui bench: run failed (exit " + p.ExitCode + ")\n" + log); return 1; }
        int openedFrame = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        if (breakdown)
        {
            Console.WriteLine("where a scrolling frame goes: " + Phases.Describe(File.ReadAllLines(phaseFile).Skip(openedFrame + 10)));
            File.Delete(phaseFile);
            File.Delete(times);
            try { Directory.Delete(data, true); } catch (IOException) { }
            continue;
        }
        opens.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        builds.Add(double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
        // the frames while the list scrolls, after a few to let the first textures settle
        var scrolling = File.ReadAllLines(times).Skip(openedFrame + 10).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).OrderBy(x => x).ToList();
        medians.Add(scrolling[scrolling.Count / 2]);
        p95s.Add(scrolling[(int)(scrolling.Count * 0.95)]);
        File.Delete(times);
        try { Directory.Delete(data, true); } catch (IOException) { }
        Console.WriteLine(FormattableString.Invariant($"run {run + 1}: open {opens[^1]:F1} ms (rows built {builds[^1]:F1} ms), scrolling {scrolling.Count} frames, median {medians[^1]:F2} ms, p95 {p95s[^1]:F2} ms"));
    }
}
finally
{
    if (xvfb is { HasExited: false }) { xvfb.Kill(); xvfb.WaitForExit(2000); }
}

static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
double open = Median(opens), frame = Median(medians);
Console.WriteLine(FormattableString.Invariant($"list box of 1,000 rows at 720x1280: open {open:F1} ms (target <= 100), scrolling frame median {frame:F2} ms (target <= 10), p95 {Median(p95s):F2} ms"));
Console.WriteLine(open <= 100 && frame <= 10 ? "ui bench: within targets" : "ui bench: OUTSIDE targets");
return 0;
