using System.Net;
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
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The probe has a thread of its own: on the shared pool its timeout also measured how long
        // the pool was busy, and a busy machine would start the app offline.
        var thread = new Thread(() =>
        {
            bool reachable = uri is not null && CanConnect(uri, Timeout);
            lock (_gate)
            {
                if (generation == _generation)
                {
                    _reachable = reachable;
                    _known = true;
                }
            }
            done.SetResult();
        }) { IsBackground = true, Name = "reachability probe" };
        thread.Start();
        _probe = done.Task;
        return _probe;
    }

    private static bool CanConnect(Uri uri, TimeSpan timeout)
    {
        try
        {
            var addresses = IPAddress.TryParse(uri.Host.Trim('[', ']'), out var literal) ? [literal] : Dns.GetHostAddresses(uri.DnsSafeHost);
            foreach (var address in addresses)
            {
                using var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try { socket.Connect(address, uri.Port); return true; }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress) { }
                catch (SocketException) { continue; }
                // a non-blocking connect is finished when the socket becomes writable; its error says how
                if (socket.Poll((int)Math.Min(int.MaxValue, timeout.TotalMicroseconds), SelectMode.SelectWrite)
                    && socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error) is 0)
                    return true;
            }
        }
        catch (SocketException) { }
        catch (ArgumentException) { }
        return false;
    }
}
