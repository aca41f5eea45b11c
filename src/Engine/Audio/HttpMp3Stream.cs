using System.Net;
using NLayer;

namespace Engine.Audio;

/// <summary>
/// An internet radio station: an endless MP3 stream over HTTP, decoded on a thread of its own into
/// a buffer that keeps a few seconds ahead of the speaker (the station's first burst fills it), so
/// the network's hiccups are not heard. When the stream drops or stalls it says
/// <see cref="PcmStreamState.Connecting"/> and connects again after the restart delay; after
/// <see cref="MaxAttempts"/> failed connections in a row, or an answer that can never be a stream
/// (not found, a web page), it fails with the reason in <see cref="Error"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "a stream of samples is what it is; the sinks read it as one")]
public sealed class HttpMp3Stream : IPcmStream
{
    /// <summary>Seconds of decoded sound held ahead; past it the oldest is dropped, as a live station does not wait.</summary>
    public const double BufferSeconds = 4;

    private readonly HttpClient _client;
    private readonly Uri _address;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private short[] _ring = [];
    private int _ringStart;
    private int _ringCount;
    private volatile PcmStreamState _state = PcmStreamState.Connecting;
    private volatile string _error = "";
    private volatile int _rate;
    private volatile int _channels;

    /// <param name="client">The client the station is asked through; it stays the caller's.</param>
    /// <param name="restartDelay">The wait before each new connection after a drop or a failed one.</param>
    /// <param name="log">Lines for the activity log: drops and reconnections; called on the stream's thread.</param>
    public HttpMp3Stream(HttpClient client, Uri address, string name, TimeSpan restartDelay, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("A station is reached over http or https.", nameof(address));
        _client = client;
        _address = address;
        Name = name;
        RestartDelay = restartDelay < TimeSpan.Zero ? TimeSpan.Zero : restartDelay;
        _log = log ?? (_ => { });
        new Thread(Run) { IsBackground = true, Name = "radio " + name }.Start();
    }

    public string Name { get; }
    public TimeSpan RestartDelay { get; }

    /// <summary>How the radio names itself to a station ("Velmora/1.0").</summary>
    public string UserAgent { get; init; } = "Velmora/1.0";

    /// <summary>Failed connections in a row before the stream gives up.</summary>
    public int MaxAttempts { get; init; } = 3;

    /// <summary>How long a connection may send nothing (headers or sound) before it counts as dropped.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public int SampleRate => _rate;
    public int Channels => _channels;
    public double Length => 0;
    public bool CanSeek => false;
    public PcmStreamState State => _state;
    public string Error => _error;

    private int _connections;

    /// <summary>Connections made so far, the first one included.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Seconds of decoded sound waiting to be read.</summary>
    public double Buffered
    {
        get
        {
            lock (_gate) return _rate > 0 && _channels > 0 ? (double)_ringCount / (_rate * _channels) : 0;
        }
    }

    public int Read(short[] buffer, int offset, int count)
    {
        lock (_gate)
        {
            int channels = Math.Max(1, _channels);
            int n = Math.Min(count - count % channels, _ringCount);
            for (int i = 0; i < n; i++) buffer[offset + i] = _ring[(_ringStart + i) % _ring.Length];
            _ringStart = (_ringStart + n) % Math.Max(1, _ring.Length);
            _ringCount -= n;
            return n;
        }
    }

    public void Seek(double seconds) { }

    private void Run()
    {
        int failures = 0;
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            Interlocked.Increment(ref _connections);
            bool sounded = false;
            try
            {
                sounded = Listen(token);
                // a station that closes its stream has dropped it: live radio does not end
                throw new IOException("The station closed the stream.");
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { return; }
            catch (ObjectDisposedException) when (token.IsCancellationRequested) { return; }
            catch (StationRefusedException ex)
            {
                Fail(ex.Message);
                return;
            }
            // anything else a broken stream makes the decoder throw is a drop too: this thread must not end the app
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                sounded |= _heard;
                failures = sounded ? 1 : failures + 1;
                string why = ex is OperationCanceledException ? $"The station did not answer within {StallTimeout.TotalSeconds:0} s." : Reason(ex);
                _error = why;
                if (failures >= MaxAttempts)
                {
                    Fail(why);
                    return;
                }
                _state = PcmStreamState.Connecting;
                _log($"Radio {Name}: {why} Connecting again in {RestartDelay.TotalSeconds:0.#} s.");
            }
            if (token.WaitHandle.WaitOne(RestartDelay)) return;
        }
    }

    private bool _heard;

    private static string Reason(Exception ex) => ex switch
    {
        InvalidDataException or IndexOutOfRangeException or ArgumentException or NullReferenceException => "The station's answer is not MPEG audio.",
        HttpRequestException h when h.InnerException is { } inner => "The station could not be reached: " + inner.Message,
        _ => ex.Message,
    };

    // one connection: returns only by an exception or the body's end
    private bool Listen(CancellationToken token)
    {
        _heard = false;
        using var request = new HttpRequestMessage(HttpMethod.Get, _address);
        // some stations turn away a client that does not name itself; metadata inside the sound is not asked for
        request.Headers.UserAgent.ParseAdd(UserAgent);
        using var headers = CancellationTokenSource.CreateLinkedTokenSource(token);
        headers.CancelAfter(StallTimeout);
        using var response = _client.Send(request, HttpCompletionOption.ResponseHeadersRead, headers.Token);
        int code = (int)response.StatusCode;
        if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Gone or HttpStatusCode.Forbidden or HttpStatusCode.Unauthorized)
            throw new StationRefusedException($"The station answered {code} {response.ReasonPhrase}: it is not there.");
        if (!response.IsSuccessStatusCode) throw new IOException($"The station answered {code} {response.ReasonPhrase}.");
        var type = response.Content.Headers.ContentType?.MediaType ?? "";
        if (type.StartsWith("text/", StringComparison.OrdinalIgnoreCase) || type.Contains("json", StringComparison.OrdinalIgnoreCase))
            throw new StationRefusedException("The station answered with a web page, not a sound stream.");
        using var body = new CountingStream(response.Content.ReadAsStream(token), StallTimeout, token);
        var head = body.Peek(512);
        if (head.Length == 0) throw new IOException("The station sent an empty answer.");
        if (Mp3Decoder.LooksLikeText(head)) throw new StationRefusedException("The station answered with a web page, not a sound stream.");
        using var mpeg = new MpegFile(body);
        int rate = mpeg.SampleRate, channels = mpeg.Channels;
        if (rate <= 0 || channels is < 1 or > 2) throw new InvalidDataException("no MPEG frames");
        lock (_gate)
        {
            if (_rate == 0)
            {
                _ring = new short[(int)(BufferSeconds * rate) * channels];
                _channels = channels;
                _rate = rate;
            }
            else if (_rate != rate || _channels != channels)
                throw new StationRefusedException("The station changed its sound format; play it again to follow it.");
        }
        var floats = new float[4608];
        var samples = new short[floats.Length];
        while (!token.IsCancellationRequested)
        {
            int n = mpeg.ReadSamples(floats, 0, floats.Length);
            if (n <= 0) return _heard;
            for (int i = 0; i < n; i++) samples[i] = (short)Math.Clamp(MathF.Round(floats[i] * 32767f), -32768f, 32767f);
            Put(samples, n - n % channels);
            body.HasSound = true;
            if (!_heard)
            {
                _heard = true;
                _error = "";
                _state = PcmStreamState.Playing;
            }
        }
        token.ThrowIfCancellationRequested();
        return _heard;
    }

    private void Put(short[] samples, int count)
    {
        lock (_gate)
        {
            int size = _ring.Length;
            for (int i = 0; i < count; i++)
            {
                if (_ringCount == size)
                {
                    // whole frames go, so the channels stay in their places
                    _ringStart = (_ringStart + _channels) % size;
                    _ringCount -= _channels;
                }
                _ring[(_ringStart + _ringCount) % size] = samples[i];
                _ringCount++;
            }
        }
    }

    private void Fail(string why)
    {
        _error = why;
        _state = PcmStreamState.Failed;
        _log($"Radio {Name}: {why}");
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _state = _state == PcmStreamState.Failed ? PcmStreamState.Failed : PcmStreamState.Ended;
    }

    private sealed class StationRefusedException(string message) : Exception(message);
}
