using System.Net.Sockets;

namespace Engine.Platform;

/// <summary>
/// Whether the configured service address can be reached, probed on a worker by opening a TCP
/// connection. The main thread only reads the last answer, so it never waits on the network.
/// </summary>
public sealed class NetworkReachability
{
    private readonly object _gate = new();
    private Task? _probe;
    private volatile bool _reachable = true;
    private volatile bool _known;
    private int _generation;

    public NetworkReachability(Func<Uri?> target, TimeSpan? timeout = null)
    {
        Target = target;
        Timeout = timeout ?? TimeSpan.FromSeconds(3);
    }

    public Func<Uri?> Target { get; set; }
    public TimeSpan Timeout { get; set; }

    /// <summary>Forces the answer, for machines or tests where the network is known to be down.</summary>
    public bool? Override { get; set; }

    public bool IsReachable => Override ?? _reachable;
    public bool HasAnswer => Override.HasValue || _known;

    /// <summary>Starts a probe unless one is already running; the answer arrives later.</summary>
    public Task Refresh()
    {
        lock (_gate)
        {
            if (_probe is { IsCompleted: false }) return _probe;
            return Start();
        }
    }

    /// <summary>Starts a fresh probe even if one is running (the target may have changed); the task ends with its answer.</summary>
    public Task ProbeNow()
    {
        lock (_gate) return Start();
    }

    // Only the newest probe may answer: one started before the target changed (or that ran into a
    // slow name lookup) can finish after a newer one and must not overwrite its answer.
    private Task Start()
    {
        int generation = ++_generation;
        var uri = Target();
        _probe = Task.Run(() => ProbeAsync(uri, generation));
        return _probe;
    }

    private async Task ProbeAsync(Uri? uri, int generation)
    {
        bool reachable = false;
        if (uri is not null)
        {
            try
            {
                using var client = new TcpClient();
                using var cts = new CancellationTokenSource(Timeout);
                await client.ConnectAsync(uri.Host, uri.Port, cts.Token).ConfigureAwait(false);
                reachable = true;
            }
            catch
            {
                reachable = false;
            }
        }
        lock (_gate)
        {
            if (generation != _generation) return;
            _reachable = reachable;
            _known = true;
        }
    }
}
