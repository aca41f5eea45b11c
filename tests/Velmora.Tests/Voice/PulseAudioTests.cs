using System.Diagnostics;
using Engine.Desktop.Speech;
using Engine.Speech;
using Velmora.Tests.Support;

namespace Velmora.Tests.Voice;

/// <summary>
/// A real PulseAudio server: scripts/test.sh starts one (a null sink "vmic_sink" whose monitor is
/// remapped as the source "vmic") and names its socket in VELMORA_TEST_PULSE_SERVER. paplay plays
/// the spoken phrase into the sink while the app captures from "vmic" through libpulse-simple.
/// </summary>
public class PulseAudioTests
{
    private static string? Server => Environment.GetEnvironmentVariable("VELMORA_TEST_PULSE_SERVER") is { Length: > 0 } s ? s : null;

    [SkippableFact]
    public void A_phrase_played_into_the_virtual_microphone_is_heard_sent_and_answered()
    {
        Skip.If(Server is null, "no PulseAudio server for the tests (scripts/test.sh starts one when pulseaudio is installed)");
        Skip.IfNot(VoiceClips.HaveTools && VoiceClips.HaveRecogniser, VoiceClips.Missing);
        var wav = VoiceClips.Speech("what is your name");
        using var run = new VoiceRun(storeKeys: new[] { "tell me a joke", "how are you", "good morning", "what is your name", "i love you" });
        run.Microphone.Current = new PulseMicrophone("vmic", Server!);
        int replies = run.T.Replies.Count;
        run.T.Click("btn_mic_inp_home");
        Assert.True(run.Tinted);
        // the capture opens on its worker; give it a moment before the sound starts, as a person would
        run.T.Runner.RunUntil(() => false, 0.5);
        using var play = Process.Start(new ProcessStartInfo("paplay", new[] { "--server", Server!, "-d", "vmic_sink", wav }) { RedirectStandardError = true })!;
        Assert.True(run.T.Runner.RunUntil(() => run.Heard.Count + run.Failures.Count > 0, 20), "nothing came back\n" + run.T.Log);
        Assert.Empty(run.Failures);
        Assert.True(run.Heard[0] == new SpeechHeard("what is your name", "grammar"), "heard " + run.Heard[0] + "\n" + run.T.Log);
        run.T.WaitReplies(replies + 1);
        Assert.Equal("what is your name", run.T.ReplyRecord(replies)["key"]!.GetValue<string>());
        Assert.False(run.Tinted);
        play.WaitForExit(5000);
    }
}
