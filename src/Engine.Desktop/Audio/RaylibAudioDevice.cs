using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// The machine's audio output through raylib, opened on the first clip (on the main thread). When
/// no device can be opened (servers and CI have no sound card) it says so once through the report
/// callback and every source made from it stays silent.
/// </summary>
public sealed class RaylibAudioDevice : IDisposable
{
    private readonly Action<string> _report;
    private bool _tried;
    private bool _opened;

    public RaylibAudioDevice(Action<string> report) => _report = report;

    public bool IsReady => _opened;

    /// <summary>Why there is no sound, once the device was tried and failed.</summary>
    public string? Problem { get; private set; }

    public bool EnsureOpen()
    {
        if (_tried) return _opened;
        _tried = true;
        try
        {
            Raylib.InitAudioDevice();
            _opened = Raylib.IsAudioDeviceReady();
            if (!_opened) Problem = "No audio device could be opened; sound is off for this run.";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Problem = "The audio library could not be loaded (" + ex.Message + "); sound is off for this run.";
        }
        if (Problem != null) _report(Problem);
        return _opened;
    }

    public IAudioSink CreateSink() => new RaylibAudioSink(this);

    public void Dispose()
    {
        if (_opened) Raylib.CloseAudioDevice();
        _opened = false;
    }
}

/// <summary>One raylib sound at a time; a new clip unloads the one before it.</summary>
public sealed class RaylibAudioSink : IAudioSink
{
    private readonly RaylibAudioDevice _device;
    private readonly System.Diagnostics.Stopwatch _since = new();
    private Sound _sound;
    private bool _loaded;
    private float _pitch = 1;

    internal RaylibAudioSink(RaylibAudioDevice device) => _device = device;

    public PcmClip? Clip { get; private set; }

    public unsafe void Play(PcmClip clip, float pitch)
    {
        Unload();
        Clip = clip;
        _pitch = pitch > 0 ? pitch : 1;
        if (!_device.EnsureOpen() || clip.Frames == 0) return;
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames, // raylib counts frames here, whatever the binding calls it
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            _sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's buffer
        }
        _loaded = _sound.FrameCount > 0;
        if (!_loaded) return;
        Raylib.SetSoundPitch(_sound, _pitch);
        Raylib.PlaySound(_sound);
        _since.Restart();
    }

    public void Stop()
    {
        Unload();
        Clip = null;
    }

    private void Unload()
    {
        if (!_loaded) return;
        Raylib.StopSound(_sound);
        Raylib.UnloadSound(_sound);
        _loaded = false;
        _since.Reset();
    }

    public bool IsPlaying => _loaded && Raylib.IsSoundPlaying(_sound);

    public double Position => IsPlaying && Clip != null ? Math.Min(Clip.Length, _since.Elapsed.TotalSeconds * _pitch) : 0;

    public double Length => Clip?.Length ?? 0;
}
