using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.Tests.Support;

/// <summary>
/// A loopback server that misbehaves as a network or a broken store can: it answers each request
/// with the bytes the test chooses, or accepts and never answers (a null answer). It keeps every
/// request with its headers and the exact bytes of its body; a server that writes its answer over
/// time (a stream, a held answer released later) gets the connection's stream.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    /// <param name="port">0 for any free port, or a given one (a store that comes back where it was).</param>
    public RawHttpServer(Func<Request, byte[]?> answer, int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Threads of its own: on the shared pool a busy test run would delay the answers past the
        // client's timeout, and a server that answers would look like one that does not.
        Start(() =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient c;
                try { c = _listener.AcceptTcpClient(); } catch { return; }
                Start(() => Serve(c, answer));
            }
        });
    }

    /// <summary>Writes each answer itself, over time if it likes; the connection closes when it returns.</summary>
    public RawHttpServer(Action<Request, Stream> serve, int port = 0)
        : this(_ => null, port) => _serve = serve;

    private Action<Request, Stream>? _serve;

    private static void Start(Action body) => new Thread(() => body()) { IsBackground = true, Name = "raw http server" }.Start();

    private void Serve(TcpClient c, Func<Request, byte[]?> answer)
    {
        using (c)
        {
            Request? request;
            try { request = Read(c.GetStream()); } catch { return; }
            if (request is null) return;
            Interlocked.Increment(ref _requests);
            Received.Enqueue(request);
            if (_serve is { } serve)
            {
                // a stand-in that fails drops the connection: an exception here would end the test run from a background thread
                try { serve(request, c.GetStream()); } catch (Exception) { }
                return;
            }
            byte[]? bytes;
            // a stand-in whose own upstream went away drops the connection, as a dead server would;
            // an exception here would end the whole test run from a background thread
            try { bytes = answer(request); } catch (Exception) { return; }
            if (bytes is null) { _stop.Token.WaitHandle.WaitOne(); return; }
            try { c.GetStream().Write(bytes); } catch { }
        }
    }

    /// <summary>Every request answered with the same text (an empty text closes at once).</summary>
    public RawHttpServer(string? answer) : this(_ => answer is null ? null : Encoding.UTF8.GetBytes(answer)) { }

    public int Port { get; }
    public string Address => "http://127.0.0.1:" + Port;
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Every request in the order it came, with its headers and body.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<Request> Received { get; } = new();

    /// <summary>One request: its target as sent (path and query), its headers by lower-case name, its body as text and as the exact bytes.</summary>
    public sealed record Request(string Method, string Path, string Body, IReadOnlyDictionary<string, string>? Headers = null, byte[]? BodyBytes = null)
    {
        public string? Header(string name) => Headers != null && Headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : null;
    }

    /// <summary>An HTTP answer; a <paramref name="length"/> above the body's makes the connection drop mid-body.</summary>
    public static string Http(int status, string body, int? length = null) =>
        $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {length ?? Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    private static Request? Read(NetworkStream stream)
    {
        var data = new List<byte>();
        var buf = new byte[65536];
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = stream.Read(buf);
            if (n == 0) return null;
            data.AddRange(buf.AsSpan(0, n).ToArray());
            headerEnd = IndexOf(data, "\r\n\r\n"u8.ToArray());
        }
        var head = Encoding.ASCII.GetString(data.GetRange(0, headerEnd).ToArray());
        var lines = head.Split("\r\n");
        var first = lines[0].Split(' ');
        int length = 0;
        var headers = new Dictionary<string, string>();
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        while (data.Count - headerEnd - 4 < length)
        {
            int n = stream.Read(buf);
            if (n == 0) break;
            data.AddRange(buf.AsSpan(0, n).ToArray());
        }
        var bytes = data.GetRange(headerEnd + 4, data.Count - headerEnd - 4).ToArray();
        return new Request(first[0], first.Length > 1 ? first[1] : "/", Encoding.UTF8.GetString(bytes), headers, bytes);
    }

    private static int IndexOf(List<byte> data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Count; i++)
        {
            int j = 0;
            while (j < pattern.Length && data[i + j] == pattern[j]) j++;
            if (j == pattern.Length) return i;
        }
        return -1;
    }

    /// <summary>A port that was bound and closed again: connections to it are refused.</summary>
    public static int ClosedPort() => Images.LoopbackServer.ClosedPort();

    public void Dispose() { _stop.Cancel(); _listener.Stop(); }
}
