using System.Net.Http;

namespace Engine.Platform;

/// <summary>
/// Whether the configured service address answers, probed on a worker with one HTTP request. A
/// server that accepts connections and never answers counts as unreachable, as one that refuses
/// them; any HTTP answer, whatever its status, counts as reachable. The main thread only reads
/// the last answer, so it never waits on the network.
/// </summary>
public sealed class NetworkReachability
{
    private readonly object _gate = new();
    private Task<bool>? _probe;
    private volatile bool _reachable;
    private volatile bool _known;
    private int _answers;
    private int _generation;
    private bool? _override;

    public NetworkReachability(Func<Uri?> target, TimeSpan? timeout = null)
    {
        Target = target;
        Timeout = timeout ?? TimeSpan.FromSeconds(3);
    }

    public Func<Uri?> Target { get; set; }
    public TimeSpan Timeout { get; set; }

    /// <summary>Forces the answer, for machines or tests where the network is known to be down.</summary>
    public bool? Override
    {
        get => _override;
        set { _override = value; Interlocked.Increment(ref _answers); }
    }

    /// <summary>The last answer; false until the first probe has answered.</summary>
    public bool IsReachable => Override ?? (_known && _reachable);

    public bool HasAnswer => Override.HasValue || _known;

    /// <summary>Counts the answers so far: a reader that saw this number can tell whether a newer answer came in.</summary>
    public int Answers => Volatile.Read(ref _answers);

    /// <summary>Starts a probe unless one is already running; the answer arrives later.</summary>
    public Task Refresh()
    {
        lock (_gate)
        {
            if (_probe is { IsCompleted: false }) return _probe;
            return Start();
        }
    }

    /// <summary>Starts a fresh probe even if one is running (the target may have changed); the task ends with this probe's own answer.</summary>
    public Task<bool> ProbeNow()
    {
        lock (_gate) return Start();
    }

    // Only the newest probe may answer: one started before the target changed (or that ran into a
    // slow name lookup) can finish after a newer one and must not overwrite its answer.
    private Task<bool> Start()
    {
        int generation = ++_generation;
        var uri = Target();
        var timeout = Timeout;
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The probe has a thread of its own: on the shared pool its timeout also measured how long
        // the pool was busy, and a busy machine would start the app offline.
        var thread = new Thread(() =>
        {
            bool reachable = uri is not null && Responds(uri, timeout);
            lock (_gate)
            {
                if (generation == _generation)
                {
                    _reachable = reachable;
                    _known = true;
                    Interlocked.Increment(ref _answers);
                }
            }
            done.SetResult(reachable);
        }) { IsBackground = true, Name = "reachability probe" };
        thread.Start();
        _probe = done.Task;
        return _probe;
    }

    private static bool Responds(Uri uri, TimeSpan timeout)
    {
        using var handler = new SocketsHttpHandler { ConnectTimeout = timeout, AllowAutoRedirect = false };
        using var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            return true;
        }
        catch (HttpRequestException) { return false; }
        // a connection the peer drops while it is opened can surface as the socket's own error,
        // unwrapped; on this thread of its own an escaping exception would end the program
        catch (System.Net.Sockets.SocketException) { return false; }
        catch (IOException) { return false; }
        catch (OperationCanceledException) { return false; }
        catch (InvalidOperationException) { return false; }
        catch (NotSupportedException) { return false; }
    }
}
