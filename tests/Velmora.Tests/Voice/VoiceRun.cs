using Engine.Speech;
using Velmora.ai;
using Velmora.Tests.Support;

namespace Velmora.Tests.Voice;

/// <summary>A test app whose microphone hears WAVE files, with what each press came to.</summary>
public sealed class VoiceRun : IDisposable
{
    public TestApp T { get; }
    public List<SpeechHeard> Heard { get; } = new();
    public List<(SpeechFailure failure, string text)> Failures { get; } = new();

    public VoiceRun(Action<Velmora.scene.VelmoraOptions>? configure = null, IEnumerable<string>? storeKeys = null)
    {
        T = new TestApp(o => { o.VoiceInputDevice = "none"; configure?.Invoke(o); });
        Voice.Heard += h => Heard.Add(h);
        Voice.NotHeard += (f, text) => Failures.Add((f, text));
        int i = 0;
        foreach (var key in storeKeys ?? Array.Empty<string>())
            T.App.App.command_storage.add_command_offline(TestApp.Record("voice" + i++, key, "You said " + key + "."));
        T.CloseWindows();
    }

    public Voice_Command Voice => T.App.App.voice;
    public MicrophoneChoice Microphone => (MicrophoneChoice)((SpeechRecogniser)Voice.speech_to_text).Microphone;

    /// <summary>Presses the message bar's microphone with the file as what it hears, and waits for the phrase's end.</summary>
    public void Press(string wav, bool realTime = false, double seconds = 20)
    {
        Microphone.Current = new WavFileMicrophone(wav, realTime);
        int before = Heard.Count + Failures.Count;
        T.Click("btn_mic_inp_home");
        Assert.True(T.Runner.RunUntil(() => Heard.Count + Failures.Count > before, seconds), "the phrase never ended\n" + T.Log);
    }

    public bool Tinted => Voice.img_mic_inp_home.Color != Voice_Command.idle_tint;

    public void Dispose() => T.Dispose();
}
