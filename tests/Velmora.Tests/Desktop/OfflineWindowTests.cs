using Velmora.Tests.AppScreen;

namespace Velmora.Tests.Desktop;

/// <summary>
/// The desktop program in its window, started against a store that refuses or never answers, with
/// nothing forcing the network answer: it loads without a chooser that could only fail, says the
/// store is lost, and greets from the device; the fresh start's main screen is saved as a picture.
/// </summary>
public class OfflineWindowTests
{
    [SkippableTheory]
    [InlineData("closed", true)]
    [InlineData("silent", true)]
    [InlineData("closed", false)]
    [InlineData("silent", false)]
    public void The_window_starts_without_the_store_into_a_usable_screen(string kind, bool fresh)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (start Xvfb and set DISPLAY)");
        var data = AppProcess.NewDataFolder();
        if (!fresh) OfflineStartTests.OnlineRun(data); // a first start online in Spanish
        var shot = fresh && kind == "closed"
            ? Support.Screenshots.PathOf("main-offline-start.png")
            : Path.Combine(data, "offline.png");
        if (File.Exists(shot)) File.Delete(shot);
        using var store = new DeadStore(kind);
        // the silent store takes the probe's timeout (3 s) to give up; the frames leave room for it
        using var app = new AppProcess("--data", data, "--store", store.Address, "--dev", "--seed", "3", "--size", "720x1280",
            "--frames", "900", "--screenshot", shot, "--screenshot-frame", "880");
        Assert.Equal(0, app.WaitExit(120));
        var errors = app.Errors.ToList();
        string Log() => "stderr:\n" + string.Join("\n", errors.TakeLast(40));
        Assert.Contains(errors, l => l.StartsWith("No connection: the store at " + store.Address, StringComparison.Ordinal));
        Assert.Contains(errors, l => l.StartsWith("Load:", StringComparison.Ordinal));
        Assert.DoesNotContain(errors, l => l.StartsWith("Language list failed", StringComparison.Ordinal));
        if (fresh) Assert.Contains(errors, l => l.StartsWith("act_call_cm_offline", StringComparison.Ordinal) && l.Contains("lang:en"));
        else
        {
            // the stored language, and the greeting the online run kept on the device
            Assert.Contains(errors, l => l.StartsWith("act_call_cm_offline", StringComparison.Ordinal) && l.Contains("lang:es"));
            Assert.Contains(errors, l => l.StartsWith("chat offline", StringComparison.Ordinal));
        }
        Assert.True(File.Exists(shot), "no picture; " + Log());
        Assert.True(new FileInfo(shot).Length > 10_000);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
