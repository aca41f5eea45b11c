/*
 * Starts the desktop program once per demo window, has it save a picture, and checks its exit
 * code, its output and the picture file. DesktopFactAttribute decides whether the test runs at
 * all, and the XDisplay fixture supplies the display name that Run hands to each child process.
 * The demos run one after another, each with a data folder of its own.
 */
using System.Diagnostics;

namespace Velmora.Tests.Ui;

/// <summary>Runs only where a display can be had: the machine's own (DISPLAY set) or an Xvfb this test starts.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && XDisplay.XvfbPath() is null)
            Skip = "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
    }
}

/// <summary>The display for desktop runs: DISPLAY when set, else an Xvfb on :101 started here and ended with the tests.</summary>
public sealed class XDisplay : IDisposable
{
    /// <summary>
    /// Stays null when DISPLAY was already set, so Dispose never ends a display that was not
    /// started here.
    /// </summary>
    private readonly Process? _xvfb;

    public XDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Name = existing; return; }
        Name = ":101";
        _xvfb = Process.Start(new ProcessStartInfo(XvfbPath()!, Name + " -screen 0 1400x1400x24 -nolisten tcp") { RedirectStandardError = true, RedirectStandardOutput = true });
        // Gives the new server time to accept connections; the first demo could otherwise fail to
        // reach the display.
        Thread.Sleep(800);
    }

    public string Name { get; }

    public static string? XvfbPath() => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    public void Dispose()
    {
        // The pattern also fails for null, so only a server started here and still running is
        // killed.
        if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(2000); }
        _xvfb?.Dispose();
    }
}

/// <summary>The real window under X: each standard window is opened, drawn and saved as a picture.</summary>
[Collection("raylib in process")]
public class DesktopSmokeTests : IClassFixture<XDisplay>
{
    private readonly XDisplay _display;

    public DesktopSmokeTests(XDisplay display) => _display = display;

    [DesktopFact]
    public void Every_standard_window_draws_in_the_real_window_and_is_saved_as_a_picture()
    {
        var folder = Support.Screenshots.Folder();
        var demos = new (string demo, string file)[]
        {
            ("rows", "box-every-row-kind.png"), ("grid", "box-grid.png"), ("msg", "window-message.png"),
            ("loading", "window-loading.png"), ("input", "window-input.png"),
        };
        // Gathers failures so that one broken demo does not keep the others from being tried.
        var failures = new List<string>();
        foreach (var (demo, file) in demos)
        {
            var path = Path.Combine(folder, file);
            // A picture left by an earlier run would otherwise pass for this one's.
            if (File.Exists(path)) File.Delete(path);
            var (code, output) = Run(demo, path);
            if (code != 0) { failures.Add($"{demo}: exit {code}\n{output}"); continue; }
            if (!File.Exists(path)) { failures.Add($"{demo}: no picture\n{output}"); continue; }
            if (!output.Contains("velmora: demo " + demo + " opened")) failures.Add($"{demo}: the demo did not open\n{output}");
            if (output.Contains("failed")) failures.Add($"{demo}: {output}");
            var bytes = File.ReadAllBytes(path);
            Assert.True(bytes.Length > 10_000, demo + ": the picture is nearly empty");
            // These four bytes open every PNG file.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    private (int code, string output) Run(string demo, string screenshot)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll");
        var data = Path.Combine(Path.GetTempPath(), "velmora-smoke-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        foreach (var a in new[] { dll, "--data", data, "--offline", "--seed", "7", "--size", "720x1280", "--demo", demo, "--frames", "75", "--screenshot", screenshot, "--screenshot-frame", "70" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display.Name;
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs; if a pipe filled up unread, the child would
        // block and the wait below would time out.
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEndAsync();
        // Kills the child's whole process tree; the caller reports the -1 as a failed exit code.
        if (!p.WaitForExit(90_000)) { p.Kill(true); return (-1, "timed out"); }
        // A missing folder also raises an IOException, so a run that wrote no data does not fail
        // here.
        try { Directory.Delete(data, true); } catch (IOException) { }
        return (p.ExitCode, err.Result + outText.Result);
    }
}
