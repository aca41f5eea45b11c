namespace Velmora.Tests.Desktop;

/// <summary>The real window under a display (Xvfb in CI): it opens, draws the main screen and answers.</summary>
[Collection("raylib in process")]
public class WindowSmokeTests
{
    [SkippableTheory]
    [InlineData("main-portrait.png", "720x1280", "en", 75)]
    [InlineData("main-landscape.png", "1280x720", "en", 75)]
    [InlineData("language-chooser.png", "720x1280", "", 140)]
    public void The_window_draws_the_main_screen_and_saves_a_picture(string picture, string size, string lang, int frame)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (start Xvfb and set DISPLAY)");
        var shot = Support.Screenshots.PathOf(picture);
        if (File.Exists(shot)) File.Delete(shot);
        var data = AppProcess.NewDataFolder();
        Support.TestApp.CopySeededStore(data); // the pictures catch the first reply being typed, not the first start's loading
        var args = new List<string> { "--data", data, "--size", size, "--frames", (frame + 10).ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--screenshot-frame", frame.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (lang.Length > 0) { args.Add("--lang"); args.Add(lang); }
        using var app = new AppProcess(args.ToArray());
        Assert.Equal(0, app.WaitExit(90));
        Assert.True(File.Exists(shot), "no screenshot; stderr:\n" + string.Join("\n", app.Errors));
        Assert.True(new FileInfo(shot).Length > 10_000);
        Assert.Contains(app.Errors, l => l.Contains("first frame after"));
    }
}
