using Velmora.Tests.Desktop;

namespace Velmora.Tests.Voice;

/// <summary>The window while the microphone listens: the tinted button and the bar with the prompt and the level.</summary>
[Collection("raylib in process")]
public class VoiceWindowTests
{
    [SkippableFact]
    public void The_window_shows_the_listening_bar_and_saves_a_picture()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (start Xvfb and set DISPLAY)");
        Skip.IfNot(VoiceClips.HaveTools, VoiceClips.Missing);
        var shot = Support.Screenshots.PathOf("voice-listening.png");
        if (File.Exists(shot)) File.Delete(shot);
        var data = AppProcess.NewDataFolder();
        Support.TestApp.CopySeededStore(data);
        // twelve seconds of speech keep the bar up whatever the frame rate of the virtual display
        using var app = new AppProcess("--data", data, "--lang", "en", "--size", "720x1280", "--voice-device", "none",
            "--voice-file", VoiceClips.LongSpeech(12), "--frames", "170", "--screenshot", shot, "--screenshot-frame", "160");
        Assert.Equal(0, app.WaitExit(120));
        Assert.True(File.Exists(shot), "no screenshot; stderr:\n" + string.Join("\n", app.Errors));
        Assert.True(new FileInfo(shot).Length > 10_000);
    }
}
