using System.Diagnostics;

namespace Velmora.Tests.Desktop;

/// <summary>A person at the real window: click the message bar, type, press Enter, get an answer.</summary>
[Collection("raylib in process")]
public class WindowInputTests
{
    /// <summary>Runs xdotool as a person's hands and returns what it printed.</summary>
    private static string X(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30_000);
        return text.Trim();
    }

    [SkippableFact]
    public void Typing_a_message_and_pressing_enter_in_the_window_gets_a_reply()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (start Xvfb and set DISPLAY)");
        Skip.If(!File.Exists("/usr/bin/xdotool"), "xdotool is not installed");
        using var app = new AppProcess("--data", AppProcess.NewDataFolder(), "--lang", "en", "--dev", "--frames", "3000");
        var window = X("search", "--sync", "--name", "^Velmora$").Split('\n')[0];
        Assert.True(SpinWait.SpinUntil(() => app.Errors.Any(l => l.StartsWith("add_command_offline:", StringComparison.Ordinal)), 30_000), "no greeting");
        X("mousemove", "--window", window, "300", "1247");
        X("mousedown", "1");
        Thread.Sleep(120); // a person's click lasts a few frames
        X("mouseup", "1");
        Thread.Sleep(300);
        X("type", "--delay", "40", "tell me a joke");
        X("key", "Return"); // press and release within one frame: still one Enter
        Assert.True(SpinWait.SpinUntil(() => app.Errors.Any(l => l.StartsWith("chat online (Id father:chat", StringComparison.Ordinal)) &&
                                              app.Errors.Count(l => l.StartsWith("add_command_offline:", StringComparison.Ordinal)) >= 2, 30_000),
            "the typed message was not answered; stderr:\n" + string.Join("\n", app.Errors.TakeLast(15)));
    }

    [SkippableFact]
    public void Typing_needs_no_click_first_and_a_click_quicker_than_a_frame_still_sends()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (start Xvfb and set DISPLAY)");
        Skip.If(!File.Exists("/usr/bin/xdotool"), "xdotool is not installed");
        using var app = new AppProcess("--data", AppProcess.NewDataFolder(), "--lang", "en", "--dev", "--frames", "3000");
        Assert.True(SpinWait.SpinUntil(() => app.Errors.Any(l => l.StartsWith("add_command_offline:", StringComparison.Ordinal)), 30_000), "no greeting");
        // the window of a run that was just ended may linger a moment; the keys must go to this one
        string window = "";
        Assert.True(SpinWait.SpinUntil(() => (window = X("search", "--name", "^Velmora$")).Split('\n').Length == 1, 10_000), "windows: " + window);
        // without a window manager the keys go to the window X has focused: the desktop's part, not a click in the app
        X("windowfocus", "--sync", window);
        X("mousemove", "--window", window, "360", "300"); // over the character, nothing is clicked
        Thread.Sleep(300);
        X("type", "--delay", "40", "tell me a joke");
        Thread.Sleep(300);
        X("mousemove", "--window", window, "668", "1247"); // the Send button
        X("click", "1"); // press and release at once: both land between two frames
        Assert.True(SpinWait.SpinUntil(() => app.Errors.Any(l => l.StartsWith("chat online (Id father:chat", StringComparison.Ordinal)), 30_000),
            "the typed message was not sent; stderr:\n" + string.Join("\n", app.Errors.Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15)));
    }
}
