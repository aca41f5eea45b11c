using System.Diagnostics;
using Engine.Core;
using Engine.Speech;

namespace Velmora.Tests.Voice;

/// <summary>
/// When a phrase is over, by the wall clock. A pulse monitor with nothing playing hands over no
/// silence at all: a source that goes quiet by sending nothing must still end the phrase.
/// </summary>
public class PhraseEndTests
{
    /// <summary>Hands over a spoken file at the pace of speech, then blocks as a stalled server does.</summary>
    private sealed class StallingMicrophone(string wav) : IMicrophone, IDisposable
    {
        public string Name => "stalling";
        public readonly ManualResetEventSlim Release = new();
        public void Dispose() => Release.Dispose();
        public IAudioCapture Open() => new Capture(new WavFileMicrophone(wav, realTime: true).Open(), this, File.ReadAllBytes(wav).Length / 2 - 22);

        private sealed class Capture(IAudioCapture inner, StallingMicrophone owner, int samples) : IAudioCapture
        {
            private int _given;
            public int Read(short[] buffer)
            {
                if (_given >= samples) { owner.Release.Wait(); return 0; }
                _given += buffer.Length;
                return inner.Read(buffer);
            }
            public void Dispose() => inner.Dispose();
        }
    }

    private sealed class CountingRecogniser : IPhraseRecogniser
    {
        public int Samples;
        public string Name => "counting";
        public bool Supports(string language) => true;
        public void SetPhrases(IReadOnlyCollection<string> phrases) { }
        public void Prepare() { }
        public SpeechHeard? Recognise(short[] samples, string language, CancellationToken cancel) { Samples = samples.Length; return new SpeechHeard("heard", "test"); }
    }

    private static (SpeechHeard? heard, SpeechFailure? failure, double seconds) Listen(IMicrophone microphone, IPhraseRecogniser recogniser)
    {
        var main = new MainThreadQueue();
        using var stt = new SpeechRecogniser(main, microphone, new[] { recogniser });
        SpeechHeard? heard = null;
        SpeechFailure? failure = null;
        stt.FinalResult += h => heard = h;
        stt.Error += f => failure = f;
        var clock = Stopwatch.StartNew();
        stt.Start("Say something");
        while (heard is null && failure is null && clock.Elapsed.TotalSeconds < 20) { main.Drain(_ => { }); Thread.Sleep(5); }
        return (heard, failure, clock.Elapsed.TotalSeconds);
    }

    [SkippableFact]
    public void A_source_that_stops_sending_after_the_phrase_still_ends_it_half_a_second_later()
    {
        Skip.IfNot(VoiceClips.HaveTools, VoiceClips.Missing);
        var wav = VoiceClips.Speech("what is your name");
        var microphone = new StallingMicrophone(wav);
        var recogniser = new CountingRecogniser();
        var (heard, failure, seconds) = Listen(microphone, recogniser);
        microphone.Release.Set();
        Assert.Null(failure);
        Assert.NotNull(heard);
        double length = (File.ReadAllBytes(wav).Length - 44) / 32000.0;
        // half a second of quiet ends it; the rest of the bound is a loaded machine's slack, far below the 8 s without speech
        Assert.InRange(seconds, length, length + 3);
        Assert.InRange(recogniser.Samples, 8000, (int)(length * 16000) + 3200);
    }

    [SkippableFact]
    public void Eight_seconds_without_speech_end_with_nothing_heard()
    {
        Skip.IfNot(VoiceClips.HaveTools, VoiceClips.Missing);
        var (heard, failure, seconds) = Listen(new WavFileMicrophone(VoiceClips.Silence(12), realTime: true), new CountingRecogniser());
        Assert.Null(heard);
        Assert.Equal(SpeechFailureKind.NothingHeard, failure?.Kind);
        Assert.InRange(seconds, 7.9, 9.5);
    }
}
