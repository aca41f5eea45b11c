using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// Runs the app and the bare raylib program (bench/Bare.Raylib) as their own processes the same
/// way and prints their figures side by side: resident memory 5 s after the start, time to the
/// first frame (from the start of Main, as each program counts it) and the frame median.
/// </summary>
static class BareComparison
{
    public sealed record StartFigures(double MemoryMb, double FirstFrameMs);

    /// <summary>Starts the program <paramref name="runs"/> times and gives the medians.</summary>
    public static StartFigures Start(string dll, IEnumerable<string> args, int runs)
    {
        var memory = new List<double>();
        var first = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var (mb, stderr) = RunSampled(dll, args.Concat(["--frames", "400"]), TimeSpan.FromSeconds(5));
            memory.Add(mb);
            var m = Regex.Match(stderr, @"first frame after (\d+) ms");
            first.Add(m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN);
        }
        return new StartFigures(Median(memory), Median(first));
    }

    /// <summary>Runs the program without waiting for the screen's refresh and gives its frame times (the first 60 left out).</summary>
    public static List<double> Frames(string dll, IEnumerable<string> args, int frames)
    {
        var file = Path.Combine(Path.GetTempPath(), "velmora-bare-frames-" + Guid.NewGuid().ToString("N") + ".txt");
        RunSampled(dll, args.Concat(new[] { "--no-vsync", "--frames", (frames + 60).ToString(CultureInfo.InvariantCulture), "--frame-times", file }), null);
        var ms = File.ReadAllLines(file).Skip(60).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();
        File.Delete(file);
        return ms;
    }

    // Runs `dotnet dll args` to its end; the resident memory is read from /proc at the given time.
    private static (double mb, string stderr) RunSampled(string dll, IEnumerable<string> args, TimeSpan? sampleAt)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        _ = child.StandardOutput.ReadToEndAsync();
        double mb = double.NaN;
        if (sampleAt is { } at)
        {
            while (sw.Elapsed < at && !child.HasExited) Thread.Sleep(5);
            mb = ResidentMb(child.Id);
        }
        if (!child.WaitForExit(120_000)) { child.Kill(); throw new TimeoutException(dll + " did not end"); }
        return (mb, stderr.Result);
    }

    private static double ResidentMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return double.NaN;
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count == 0 ? double.NaN : v[v.Count / 2];
    }
}
