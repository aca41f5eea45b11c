using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Voice;

/// <summary>The online recogniser, against a stand-in that reads the multipart body as the service does.</summary>
public class RecognitionServiceTests
{
    private static VoiceRun Online(TranscriptionStandIn service, string engine = "auto") => new(o =>
    {
        o.VoiceInputEngine = engine;
        o.VoiceInputBaseAddress = service.BaseAddress;
        o.VoiceInputKey = "sk-voice-test";
        o.HttpTimeout = TimeSpan.FromSeconds(2);
    });

    private static Tamsel_Window_Msg? Message(TestApp t) =>
        t.MessageWindows().SingleOrDefault();

    [SkippableFact]
    public void Vietnamese_goes_to_the_service_as_a_multipart_wave_with_model_language_and_key_and_its_text_is_sent()
    {
        Skip.IfNot(VoiceClips.HaveTools, VoiceClips.Missing);
        using var service = new TranscriptionStandIn();
        using var run = Online(service);
        run.Voice.set_DetectionLanguage("vi-VN");
        run.Press(VoiceClips.Speech44kStereo("xin chao"));

        var request = Assert.Single(service.Requests);
        Assert.Equal(("Bearer sk-voice-test", "whisper-1", "vi", 16000, 1), (request.Authorization, request.Model, request.Language, request.WaveRate, request.WaveChannels));
        Assert.Equal("speech.wav", request.FileName);
        Assert.True(request.WaveBytes > 16000, "the file holds only " + request.WaveBytes + " bytes");
        var heard = Assert.Single(run.Heard);
        Assert.Equal(("xin chào", "online"), (heard.Text, heard.Source));
        Assert.Contains(run.T.App.Command.area_log_chat.Children, row => row.Name == "user_chat");
        Assert.DoesNotContain(run.T.App.Tamsel.list_log, l => l.Contains("sk-voice-test"));

        // a key the user keeps in the secret store is sent before the one given to the run
        run.T.App.Tamsel.secrets.Set(Velmora.ai.VoiceInstaller.VoiceKeyName, "sk-kept");
        run.Press(VoiceClips.Speech44kStereo("xin chao"));
        Assert.Equal("Bearer sk-kept", service.Requests[^1].Authorization);
    }

    [SkippableFact]
    public void English_is_heard_on_the_device_and_the_sound_never_reaches_the_service()
    {
        Skip.IfNot(VoiceClips.HaveTools && VoiceClips.HaveRecogniser, VoiceClips.Missing);
        using var service = new TranscriptionStandIn();
        using var run = Online(service);
        run.Press(VoiceClips.Speech("how are you"));
        Assert.NotEqual("online", Assert.Single(run.Heard).Source);
        Assert.Empty(service.Requests);
    }

    public static TheoryData<int, string, double, string> Failures => new()
    {
        { 500, "{\"error\": {\"message\": \"overloaded\"}}", 0, "The recognition service failed: The recognition service refused the phrase (HTTP 500)" },
        { 200, "<html>sign in</html>", 0, "The recognition service failed: The recognition service's answer has no text" },
        { 200, "{\"text\": \"x\"}", 4, "The recognition service failed: The recognition service did not answer within 2 s" },
    };

    [SkippableTheory]
    [MemberData(nameof(Failures))]
    public void A_failing_service_untints_the_microphone_with_the_reason_and_sends_nothing(int status, string answer, double delay, string told)
    {
        Skip.IfNot(VoiceClips.HaveTools, VoiceClips.Missing);
        using var service = new TranscriptionStandIn { Status = status, Answer = answer, Delay = TimeSpan.FromSeconds(delay) };
        using var run = Online(service, "online");
        int replies = run.T.Replies.Count;
        run.Press(VoiceClips.Speech("hello there"), seconds: 20);
        Assert.False(run.Tinted);
        Assert.Empty(run.Heard);
        Assert.Equal(told, Message(run.T)?.msg_txt.Text);
        Assert.Equal(replies, run.T.Replies.Count);
    }
}
