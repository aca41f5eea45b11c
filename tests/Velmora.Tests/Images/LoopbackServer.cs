using System.Collections.Concurrent;
using System.Collections.Specialized;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.Tests.Images;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for services the tests cannot reach (picture hosts, the
/// online voice). It binds port 0, so parallel tests never race for a port, answers each request
/// with the handler of its path, closes the connection, and keeps the raw target of each call.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string RawUrl, string Path, NameValueCollection QueryString);

    public delegate (int status, string contentType, byte[] body) Handler(Request request);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Handler> _routes = new();
    private readonly ConcurrentDictionary<string, bool> _unsized = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>Raw path and query of every request, as the client sent them.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public void Map(string path, Handler handler) => _routes[path] = handler;

    public void MapBytes(string path, string contentType, byte[] body, int status = 200) => Map(path, _ => (status, contentType, body));

    /// <summary>Answers without a Content-Length: the body ends when the connection closes, as a stream or a careless server sends it.</summary>
    public void MapUnsized(string path, string contentType, byte[] body)
    {
        MapBytes(path, contentType, body);
        _unsized[path] = true;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    private void Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = 5000;
                var stream = client.GetStream();
                var head = ReadHead(stream);
                var requestLine = head.Split("\r\n")[0].Split(' ');
                if (requestLine.Length < 3) return;
                var raw = requestLine[1];
                int q = raw.IndexOf('?');
                var path = Uri.UnescapeDataString(q < 0 ? raw : raw[..q]);
                var query = System.Web.HttpUtility.ParseQueryString(q < 0 ? "" : raw[(q + 1)..], Encoding.UTF8);
                Requests.Enqueue(raw);
                var (status, type, body) = _routes.TryGetValue(path, out var h)
                    ? h(new Request(requestLine[0], raw, path, query))
                    : (404, "text/html; charset=UTF-8", "<!DOCTYPE html><html><title>Error 404 (Not Found)</title></html>"u8.ToArray());
                var length = _unsized.ContainsKey(path) ? "" : $"Content-Length: {body.Length}\r\n";
                var header = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: {type}\r\n{length}Connection: close\r\n\r\n";
                stream.Write(Encoding.ASCII.GetBytes(header));
                stream.Write(body);
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException) { }
        }
    }

    private static string ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (buffer.Count < 65536 && stream.Read(one, 0, 1) == 1)
        {
            buffer.Add(one[0]);
            int n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n') break;
        }
        return Encoding.ASCII.GetString(buffer.ToArray());
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    /// <summary>A port on which nothing listens (connections are refused).</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
