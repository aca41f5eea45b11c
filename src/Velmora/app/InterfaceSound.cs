using Engine.Audio;

namespace Velmora.app;

/// <summary>
/// One short sound of the interface and the source it plays on. The clips are made from samples
/// at start, so the app carries no sound files of its own.
/// </summary>
public sealed class InterfaceSound
{
    public const int SampleRate = 22050;

    public required PcmClip clip { get; init; }
    public required IAudioSink source { get; init; }

    public void play() => source.Play(clip, 1);

    /// <summary>The main screen's sounds, in the order it names them: 0 a menu selection, 1 a touch of the character.</summary>
    public static List<InterfaceSound> Create(Func<IAudioSink> source_factory)
    {
        // a tap of the interface and a touch of the character never need to sound at once
        var source = source_factory();
        return new List<InterfaceSound>
        {
            new() { clip = Tone("menu_select", 0.07, 1320, 1320, 60, 0.3), source = source },
            new() { clip = Tone("hit", 0.16, 420, 170, 22, 0.5), source = source },
        };
    }

    /// <summary>The framework's click, played by every button that clicks; on a source of its own, as it comes with the others.</summary>
    public static InterfaceSound Click(IAudioSink source) => new() { clip = Tone("click", 0.03, 1900, 1700, 140, 0.25), source = source };

    /// <summary>A sine that glides from one pitch to another under a falling envelope, without a click at either end.</summary>
    public static PcmClip Tone(string name, double seconds, double from_hz, double to_hz, double decay, double volume)
    {
        int frames = (int)(seconds * SampleRate);
        var samples = new short[frames];
        double phase = 0;
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / SampleRate;
            double hz = from_hz + (to_hz - from_hz) * i / frames;
            phase += 2 * Math.PI * hz / SampleRate;
            double attack = Math.Min(1, i / (SampleRate * 0.004));
            double release = Math.Min(1, (frames - i) / (SampleRate * 0.01));
            double v = Math.Sin(phase) * Math.Exp(-t * decay) * attack * release * volume;
            samples[i] = (short)Math.Round(v * short.MaxValue);
        }
        return new PcmClip(samples, SampleRate, 1, name);
    }
}
