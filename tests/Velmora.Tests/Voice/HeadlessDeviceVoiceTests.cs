using Engine.Backends;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Voice;

/// <summary>Voice input in a run without the desktop's devices: a sound file is the only input, and a service the only recogniser.</summary>
public class HeadlessDeviceVoiceTests
{
    private static TestApp Run(TranscriptionStandIn service, string device) => new(o =>
    {
        o.VoiceInputDevice = device;
        o.VoiceInputBaseAddress = service.BaseAddress;
        o.HttpTimeout = TimeSpan.FromSeconds(2);
    }, devices: new HeadlessDeviceServices());

    /// <summary>
    /// Null while no message is open. More than one open message throws, so the tests also fail on
    /// a doubled message.
    /// </summary>
    private static Tamsel_Window_Msg? Message(TestApp t) =>
        t.MessageWindows().SingleOrDefault();

    /// <summary>
    /// Only "none" has its own wording. An empty setting, "auto" and named devices all end in the
    /// same reason, which points to a .wav file as the way out.
    /// </summary>
    [Theory]
    [InlineData("", "No microphone can be used: this run has no microphone; VoiceInputDevice can name a .wav file to hear instead")]
    [InlineData("auto", "No microphone can be used: this run has no microphone; VoiceInputDevice can name a .wav file to hear instead")]
    [InlineData("pulse:vmic", "No microphone can be used: this run has no microphone; VoiceInputDevice can name a .wav file to hear instead")]
    [InlineData("alsa", "No microphone can be used: this run has no microphone; VoiceInputDevice can name a .wav file to hear instead")]
    [InlineData("none", "No microphone can be used: no microphone is set (VoiceInputDevice is none)")]
    public void A_press_says_why_there_is_no_microphone_and_nothing_is_sent(string device, string told)
    {
        using var service = new TranscriptionStandIn();
        using var t = Run(service, device);
        t.CloseWindows();
        t.Click("btn_mic_inp_home");
        Assert.True(t.Runner.RunUntil(() => Message(t) != null, 10), t.Log);
        Assert.Equal(told, Message(t)!.msg_txt.Text);
        Assert.False(t.App.App.voice.is_listening);
        Assert.Empty(service.Requests);
    }

    [SkippableFact]
    public void English_in_a_sound_file_goes_to_the_service_and_the_missing_device_recogniser_is_said_once()
    {
        Skip.IfNot(VoiceClips.HaveTools, VoiceClips.Missing);
        using var service = new TranscriptionStandIn { Answer = "{\"text\": \"how are you\"}" };
        using var t = Run(service, VoiceClips.Speech("how are you"));
        t.CloseWindows();
        var heard = new List<Engine.Speech.SpeechHeard>();
        t.App.App.voice.Heard += heard.Add;
        // Waits for each result before the next press, so the two sessions do not overlap and two
        // requests are expected.
        for (int press = 1; press <= 2; press++)
        {
            t.Click("btn_mic_inp_home");
            Assert.True(t.Runner.RunUntil(() => heard.Count == press, 20), t.Log);
            t.CloseWindows();
        }
        Assert.All(heard, h => Assert.Equal(("how are you", "online"), (h.Text, h.Source)));
        Assert.Equal(2, service.Requests.Count);
        Assert.Single(t.App.Tamsel.list_log, l => l.Contains("Voice recognition on the device is unavailable in this run", StringComparison.Ordinal));
    }
}
