using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Velmora.Tests.Images;

/// <summary>
/// A small HTTP server on 127.0.0.1 for services the tests cannot reach (picture hosts, the
/// online voice). It answers with a handler per path and keeps the raw request line of each call.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public delegate (int status, string contentType, byte[] body) Handler(HttpListenerRequest request);

    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Handler> _routes = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>Raw path and query of every request, as the client sent them.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public void Map(string path, Handler handler) => _routes[path] = handler;

    public void MapBytes(string path, string contentType, byte[] body, int status = 200) => Map(path, _ => (status, contentType, body));

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private void Answer(HttpListenerContext ctx)
    {
        try
        {
            Requests.Enqueue(ctx.Request.RawUrl ?? "");
            var (status, type, body) = _routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var h)
                ? h(ctx.Request)
                : (404, "text/html; charset=UTF-8", "<!DOCTYPE html><html><title>Error 404 (Not Found)</title></html>"u8.ToArray());
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = type;
            ctx.Response.ContentLength64 = body.Length;
            ctx.Response.OutputStream.Write(body);
            ctx.Response.Close();
        }
        catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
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
