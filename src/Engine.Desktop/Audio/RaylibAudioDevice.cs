using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// The machine's audio output through raylib, opened on the first sound (on the main thread). Every
/// sound plays as a raylib audio stream that one feeder thread of the device keeps filled, so a song
/// is decoded as it plays and never whole. When no device can be opened (servers and CI have no
/// sound card) it says so once through the report callback and every source made from it plays
/// silently by the clock.
/// </summary>
public sealed class RaylibAudioDevice : IDisposable
{
    /// <summary>Frames per raylib sub-buffer: two are queued, so a sound starts and seeks within about 0.2 s.</summary>
    internal const int SubBufferFrames = 4096;

    private readonly Action<string> _report;
    private readonly List<RaylibAudioSink> _sinks = new();
    private readonly object _sinksGate = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<IPcmStream> _finished = new();
    private Thread? _feeder;
    private volatile bool _closing;
    private bool _tried;
    private bool _opened;
    private bool _reportedSilentMusic;

    public RaylibAudioDevice(Action<string> report) => _report = report;

    /// <summary>Held around every raylib audio call: the main thread and the feeder both make them.</summary>
    internal object RaylibGate { get; } = new();

    public bool IsReady => _opened;

    /// <summary>Why there is no sound, once the device was tried and failed.</summary>
    public string? Problem { get; private set; }

    public bool EnsureOpen()
    {
        if (_tried) return _opened;
        _tried = true;
        try
        {
            lock (RaylibGate)
            {
                Raylib.InitAudioDevice();
                _opened = Raylib.IsAudioDeviceReady();
                if (_opened) Raylib.SetAudioStreamBufferSizeDefault(SubBufferFrames);
            }
            if (!_opened) Problem = "No audio device could be opened; sound is off for this run.";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Problem = "The audio library could not be loaded (" + ex.Message + "); sound is off for this run.";
        }
        if (Problem != null) _report(Problem);
        return _opened;
    }

    /// <summary>Said once per run, when music first plays on a device that could not be opened.</summary>
    internal void ReportSilentMusic()
    {
        if (_reportedSilentMusic) return;
        _reportedSilentMusic = true;
        _report(SilentAudioSink.MusicSilentNotice);
    }

    public IAudioSink CreateSink()
    {
        var sink = new RaylibAudioSink(this);
        lock (_sinksGate) _sinks.Add(sink);
        return sink;
    }

    internal void StartFeeder()
    {
        if (_feeder != null || _closing) return;
        _feeder = new Thread(Feed) { IsBackground = true, Name = "audio feeder" };
        _feeder.Start();
    }

    // Refills the queued sub-buffers of every playing sink; a sub-buffer lasts about 90 ms, so a
    // few milliseconds between rounds keep each stream two buffers ahead of the speaker.
    private void Feed()
    {
        RaylibAudioSink[] sinks = [];
        while (!_closing)
        {
            lock (_sinksGate) if (sinks.Length != _sinks.Count) sinks = _sinks.ToArray();
            foreach (var sink in sinks)
            {
                // a sound that breaks the feeder ends; the others play on
                try { sink.Feed(); }
                catch (Exception ex) when (ex is not OutOfMemoryException) { sink.Abandon(); }
            }
            DisposeFinished();
            Thread.Sleep(5);
        }
        DisposeFinished();
    }

    /// <summary>
    /// A stream that was stopped while the feeder may be reading it: the feeder disposes it
    /// between its reads, so a decoder is never closed under a read.
    /// </summary>
    internal void DisposeWhenIdle(IPcmStream stream)
    {
        if (_feeder is null) stream.Dispose();
        else _finished.Enqueue(stream);
    }

    private void DisposeFinished()
    {
        while (_finished.TryDequeue(out var stream))
        {
            try { stream.Dispose(); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { }
        }
    }

    public void Dispose()
    {
        _closing = true;
        _feeder?.Join(TimeSpan.FromSeconds(2));
        RaylibAudioSink[] sinks;
        lock (_sinksGate) sinks = _sinks.ToArray();
        foreach (var sink in sinks) sink.Stop();
        DisposeFinished();
        lock (RaylibGate)
        {
            if (_opened) Raylib.CloseAudioDevice();
            _opened = false;
        }
    }
}

/// <summary>
/// One sound at a time as a raylib audio stream; the device's feeder thread reads the sound (a
/// clip, a song decoded from its bytes, a station) into the stream's sub-buffers. The playing clock
/// runs from the first queued sound, holds while paused or starved, and never passes what was
/// queued. The main thread never waits on a decode: the feeder reads outside the sink's lock, and
/// what it read for a sound that was stopped, replaced or moved meanwhile is dropped.
/// </summary>
public sealed class RaylibAudioSink : IAudioSink
{
    private readonly RaylibAudioDevice _device;
    private readonly object _gate = new();
    // held by whoever reads or moves the stream: the feeder while it decodes, the main thread while it seeks
    private readonly object _readGate = new();
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private readonly PlayingClock _clock;
    private readonly short[] _chunk;
    private IPcmStream? _source;
    private AudioStream _audio;
    private int _generation;
    private bool _loaded;
    private bool _silent;
    private bool _paused;
    private bool _needsStart;
    private bool _drained;
    private bool _ended;
    private float _pitch = 1;
    private float _volume = 1;
    private double _queuedSeconds;
    private int _rate;
    private int _channels;

    internal RaylibAudioSink(RaylibAudioDevice device)
    {
        _device = device;
        _clock = new PlayingClock(() => _watch.Elapsed.TotalSeconds);
        _chunk = new short[RaylibAudioDevice.SubBufferFrames * 2];
    }

    public PcmClip? Clip { get; private set; }
    public IPcmStream? Stream { get; private set; }

    public void Play(PcmClip clip, float pitch)
    {
        Begin(new ClipPcmStream(clip), pitch);
        Clip = clip;
    }

    public void PlayStream(IPcmStream stream, float pitch)
    {
        Begin(stream, pitch);
        Stream = stream;
    }

    private void Begin(IPcmStream source, float pitch)
    {
        Release();
        bool open = _device.EnsureOpen();
        lock (_gate)
        {
            _generation++;
            _source = source;
            _pitch = pitch > 0 && float.IsFinite(pitch) ? pitch : 1;
            _silent = !open;
            _paused = false;
            _drained = false;
            _ended = false;
            _needsStart = true;
            _queuedSeconds = 0;
            // the device clock starts with the first sound the feeder queues; a silent one with the station's first sound
            _clock.Start(source.Length, _pitch, held: !_silent || SilentStreams.Holds(source));
        }
        if (_silent)
        {
            if (source is not ClipPcmStream) _device.ReportSilentMusic();
            return;
        }
        _device.StartFeeder();
    }

    public void Stop() => Release();

    private void Release()
    {
        IPcmStream? source;
        lock (_gate)
        {
            _generation++;
            source = _source;
            _source = null;
            if (_loaded)
            {
                lock (_device.RaylibGate)
                {
                    Raylib.StopAudioStream(_audio);
                    Raylib.UnloadAudioStream(_audio);
                }
                _loaded = false;
            }
            _clock.Stop();
            _paused = false;
            _ended = false;
        }
        // the sound was handed over with it; the feeder may be reading it this moment
        if (source != null) _device.DisposeWhenIdle(source);
        Clip = null;
        Stream = null;
    }

    public void Pause()
    {
        lock (_gate)
        {
            if (_source is null || _paused || _ended) return;
            _paused = true;
            _clock.Pause();
            if (_loaded && !_needsStart) lock (_device.RaylibGate) Raylib.PauseAudioStream(_audio);
        }
    }

    public void Resume()
    {
        lock (_gate)
        {
            if (!_paused) return;
            _paused = false;
            _clock.Resume();
            if (_loaded && !_needsStart) lock (_device.RaylibGate) Raylib.ResumeAudioStream(_audio);
        }
    }

    public bool IsPaused { get { lock (_gate) return _paused; } }

    public void Seek(double seconds)
    {
        if (_source is not { CanSeek: true } || !double.IsFinite(seconds)) return;
        // a song's decoder moves between two of the feeder's reads, a few milliseconds at most
        lock (_readGate)
        {
            lock (_gate)
            {
                if (_source is not { CanSeek: true } source) return;
                double to = Math.Max(0, source.Length > 0 ? Math.Min(source.Length, seconds) : seconds);
                source.Seek(to);
                _generation++;
                _clock.Seek(to);
                _queuedSeconds = to;
                _drained = false;
                _ended = false;
                if (_silent) return;
                // what is queued belongs to the old place: drop it and let the feeder queue the new one
                if (_loaded) lock (_device.RaylibGate) Raylib.StopAudioStream(_audio);
                _needsStart = true;
                _clock.Hold(true);
            }
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsFinite(value)) return;
            lock (_gate)
            {
                _volume = Math.Clamp(value, 0, 1);
                if (_loaded) lock (_device.RaylibGate) Raylib.SetAudioStreamVolume(_audio, _volume);
            }
        }
    }

    public bool IsPlaying
    {
        get
        {
            lock (_gate)
            {
                if (_source is null || _paused) return false;
                if (_silent) return SilentStreams.IsPlaying(_clock, _source, true);
                return !_ended;
            }
        }
    }

    public double Position
    {
        get
        {
            lock (_gate)
            {
                if (_source is null) return 0;
                if (_silent) return SilentStreams.Position(_clock, _source);
                // never ahead of what reached the device: a starved station holds its place
                return Math.Min(_clock.Position, _queuedSeconds);
            }
        }
    }

    public double Length => Clip?.Length ?? Stream?.Length ?? 0;

    /// <summary>On the feeder thread: queues what the stream has for every sub-buffer the device has played.</summary>
    internal unsafe void Feed()
    {
        IPcmStream source;
        int generation;
        lock (_gate)
        {
            if (_source is null || _silent || _ended) return;
            if (_drained)
            {
                // everything was queued: the sound ends when the clock reaches it
                if (_clock.Position >= _queuedSeconds - 1e-3) End();
                return;
            }
            if (_paused && !_needsStart) return;
            if (!Wants()) return;
            source = _source;
            generation = _generation;
        }
        while (true)
        {
            int frames;
            lock (_readGate)
            {
                if (generation != Volatile.Read(ref _generation)) return;
                frames = Fill(source);
            }
            lock (_gate)
            {
                if (generation != _generation) return; // stopped, replaced or moved meanwhile
                if (frames == 0)
                {
                    if (source.State is PcmStreamState.Ended or PcmStreamState.Failed) _drained = true;
                    else if (_loaded && !_needsStart) _clock.Hold(_clock.Position >= _queuedSeconds);
                    return;
                }
                if (!Ensure(source)) return;
                lock (_device.RaylibGate)
                {
                    fixed (short* data = _chunk) Raylib.UpdateAudioStream(_audio, data, frames);
                }
                _queuedSeconds += (double)frames / _rate;
                if (_needsStart)
                {
                    _needsStart = false;
                    lock (_device.RaylibGate)
                    {
                        Raylib.PlayAudioStream(_audio);
                        if (_paused) Raylib.PauseAudioStream(_audio);
                    }
                }
                if (!_paused) _clock.Hold(false);
                if (!Wants()) return;
            }
        }
    }

    // whether the device has a sub-buffer to fill (a stream not yet made or just moved always has)
    private bool Wants()
    {
        if (!_loaded || _needsStart) return true;
        lock (_device.RaylibGate) return Raylib.IsAudioStreamProcessed(_audio);
    }

    // reads up to one sub-buffer of frames; a stream that has nothing ready gives 0
    private int Fill(IPcmStream source)
    {
        int channels = source.Channels;
        if (channels is < 1 or > 2) return 0;
        int want = RaylibAudioDevice.SubBufferFrames * channels, got = 0;
        while (got < want)
        {
            int n = source.Read(_chunk, got, want - got);
            if (n <= 0) break;
            got += n;
        }
        return got / channels;
    }

    private bool Ensure(IPcmStream source)
    {
        if (_loaded && source.SampleRate == _rate && source.Channels == _channels) return true;
        lock (_device.RaylibGate)
        {
            if (_loaded) Raylib.UnloadAudioStream(_audio);
            _rate = source.SampleRate;
            _channels = source.Channels;
            _audio = Raylib.LoadAudioStream((uint)_rate, 16, (uint)_channels);
            _loaded = Raylib.IsAudioStreamValid(_audio);
            if (!_loaded) return false;
            Raylib.SetAudioStreamVolume(_audio, _volume);
            Raylib.SetAudioStreamPitch(_audio, _pitch);
        }
        _needsStart = true;
        return true;
    }

    /// <summary>On the feeder thread, after the sound broke it: the sound is over.</summary>
    internal void Abandon()
    {
        lock (_gate)
        {
            _ended = true;
            try { if (_loaded) lock (_device.RaylibGate) Raylib.StopAudioStream(_audio); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { }
        }
    }

    private void End()
    {
        _ended = true;
        if (_loaded) lock (_device.RaylibGate) Raylib.StopAudioStream(_audio);
    }
}
