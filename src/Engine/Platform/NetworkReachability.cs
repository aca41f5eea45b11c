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
            _probe = Task.Run(ProbeAsync);
            return _probe;
        }
    }

    /// <summary>Starts a fresh probe even if one is running (the target may have changed); the task ends with its answer.</summary>
    public Task ProbeNow()
    {
        lock (_gate)
        {
            _probe = Task.Run(ProbeAsync);
            return _probe;
        }
    }

    private async Task ProbeAsync()
    {
        var uri = Target();
        if (uri is null) { _reachable = false; _known = true; return; }
        try
        {
            using var client = new TcpClient();
            using var cts = new CancellationTokenSource(Timeout);
            await client.ConnectAsync(uri.Host, uri.Port, cts.Token).ConfigureAwait(false);
            _reachable = true;
        }
        catch
        {
            _reachable = false;
        }
        _known = true;
    }
}
