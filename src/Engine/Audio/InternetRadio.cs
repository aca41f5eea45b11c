namespace Engine.Audio;

/// <summary>What an <see cref="InternetRadio"/> is doing, for the player to show ("Connecting…" while <see cref="Connecting"/>).</summary>
public enum RadioState
{
    /// <summary>No station was played, or it was stopped (or replaced on the sink by another sound).</summary>
    Idle,

    /// <summary>The station is being reached, or reached again after a drop: nothing is heard yet.</summary>
    Connecting,

    /// <summary>The station is heard.</summary>
    Playing,

    /// <summary>The station cannot be played; <see cref="InternetRadio.Error"/> says why in words for the user.</summary>
    Failed,
}

/// <summary>
/// Plays internet radio stations through an audio sink, with the six operations a player needs:
/// whether it is playing (<see cref="IsPlaying"/>), <see cref="Stop"/>, restart after a delay
/// (<see cref="RestartAfter"/>), the station's name (<see cref="StationName"/>), its stream address
/// (<see cref="StreamUrl"/>) and <see cref="Play"/>. Used on the main thread; the station is
/// reached and decoded on a thread of its own (<see cref="HttpMp3Stream"/>), so nothing here waits
/// on the network. The player polls <see cref="State"/> once a frame to show "Connecting…" and the
/// failure; songs may share the sink: a sound played on it over the station ends the station.
/// </summary>
public sealed class InternetRadio : IDisposable
{
    private readonly IAudioSink _sink;
    private readonly HttpClient _client;
    private readonly bool _ownsClient;
    private readonly Action<string> _log;
    private HttpMp3Stream? _stream;
    private string _failure = "";

    /// <param name="sink">Where the station is heard.</param>
    /// <param name="client">The HTTP client stations are reached through; one of its own (disposed with it) when none is given.</param>
    /// <param name="log">Lines for the activity log (drops, reconnections, failures); may be called on any thread.</param>
    public InternetRadio(IAudioSink sink, HttpClient? client = null, Action<string>? log = null)
    {
        _sink = sink;
        _ownsClient = client is null;
        _client = client ?? new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) }) { Timeout = Timeout.InfiniteTimeSpan };
        _log = log ?? (_ => { });
    }

    /// <summary>The station's name, shown by the player and used in the log.</summary>
    public string StationName { get; set; } = "";

    /// <summary>
    /// The station's stream address: http or https, or relative to <see cref="BaseAddress"/> (the
    /// store's "stream/radio/…" addresses). Takes effect at the next <see cref="Play"/>.
    /// </summary>
    public string StreamUrl { get; set; } = "";

    /// <summary>What relative stream addresses are resolved against (the document store's address).</summary>
    public Uri? BaseAddress { get; set; }

    /// <summary>Seconds waited before connecting again after the stream dropped.</summary>
    public double RestartDelay { get; private set; } = 2;

    /// <summary>Failed connections in a row before the station counts as failed.</summary>
    public int MaxAttempts { get; set; } = 3;

    /// <summary>How long a connection may send nothing before it counts as dropped.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Sets the wait, in seconds, before a dropped station is connected again (negative or not a number: 0).</summary>
    public void RestartAfter(double seconds) => RestartDelay = double.IsFinite(seconds) && seconds > 0 ? seconds : 0;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or a failure, connecting or heard.</summary>
    public bool IsPlaying => State is RadioState.Connecting or RadioState.Playing;

    public RadioState State
    {
        get
        {
            if (_failure.Length > 0) return RadioState.Failed;
            if (_stream is null || !ReferenceEquals(_sink.Stream, _stream)) return RadioState.Idle;
            return _stream.State switch
            {
                PcmStreamState.Connecting => RadioState.Connecting,
                PcmStreamState.Playing => _sink.IsPlaying || _sink.IsPaused ? RadioState.Playing : RadioState.Connecting,
                PcmStreamState.Failed => RadioState.Failed,
                _ => RadioState.Idle,
            };
        }
    }

    /// <summary>Why the station failed, or why it last had to reconnect; "" when nothing went wrong.</summary>
    public string Error => _failure.Length > 0 ? _failure : _stream?.Error ?? "";

    /// <summary>The stream being played, for diagnostics and tests; null when idle.</summary>
    public HttpMp3Stream? Stream => _stream is not null && ReferenceEquals(_sink.Stream, _stream) ? _stream : null;

    /// <summary>Plays <see cref="StreamUrl"/> from now on, replacing whatever the sink played; an address that is no web address fails at once.</summary>
    public void Play()
    {
        Stop();
        _failure = "";
        var address = Resolve(StreamUrl);
        if (address is null)
        {
            // the address up to its query: a store's address may carry its key there
            var shown = StreamUrl.Split('?')[0];
            _failure = "The station's address \"" + shown + "\" is not a web address.";
            _log("Radio " + StationName + ": " + _failure);
            return;
        }
        _stream = new HttpMp3Stream(_client, address, StationName, TimeSpan.FromSeconds(RestartDelay), _log)
        {
            MaxAttempts = MaxAttempts,
            StallTimeout = StallTimeout,
        };
        _sink.PlayStream(_stream, 1);
    }

    private Uri? Resolve(string url)
    {
        url = (url ?? "").Trim();
        if (url.Length == 0) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.IsFile)
        {
            if (BaseAddress is null || !Uri.TryCreate(BaseAddress, url.TrimStart('/'), out address)) return null;
        }
        return address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps ? address : null;
    }

    /// <summary>Ends the station (the sink is stopped only while it still plays this station).</summary>
    public void Stop()
    {
        if (_stream is null) return;
        if (ReferenceEquals(_sink.Stream, _stream)) _sink.Stop();
        else _stream.Dispose();
        _stream = null;
    }

    public void Dispose()
    {
        Stop();
        if (_ownsClient) _client.Dispose();
    }
}
