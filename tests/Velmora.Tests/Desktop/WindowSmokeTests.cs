using System.Diagnostics;

namespace Velmora.Tests.Desktop;

/// <summary>The real window under a display (Xvfb in CI): it opens, draws the main screen and answers.</summary>
public class WindowSmokeTests
{
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) dir = dir.Parent;
        return dir?.FullName ?? AppContext.BaseDirectory;
    }

    [SkippableFact]
    public void The_window_opens_on_the_main_screen_and_saves_a_picture()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (start Xvfb and set DISPLAY)");
        var shot = Path.Combine(RepoRoot(), "docs", "screenshots", "main-portrait.png");
        if (File.Exists(shot)) File.Delete(shot);
        using var app = new AppProcess("--data", AppProcess.NewDataFolder(), "--frames", "200", "--screenshot", shot, "--screenshot-frame", "190");
        Assert.Equal(0, app.WaitExit(60));
        Assert.True(File.Exists(shot), "no screenshot; stderr:\n" + string.Join("\n", app.Errors));
        Assert.True(new FileInfo(shot).Length > 10_000);
        var first = app.Errors.FirstOrDefault(l => l.Contains("first frame after"));
        Assert.NotNull(first);
    }
}
