/*
 * Serves fixed replies over HTTP on a loopback port. The constructor binds the port and starts the
 * Serve loop in the background; Add fills the route table that the loop reads, Url builds the
 * addresses for it, and Requests tells how many calls came in. Dispose stops the listener, which
 * makes the pending wait throw and so ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Velmora.Tests.Character;

/// <summary>A loopback HTTP server answering fixed paths with fixed bodies, for pictures and packages.</summary>
public sealed class LoopbackFiles : IDisposable
{
    private HttpListener _listener = new();
    private readonly Dictionary<string, (int status, string type, byte[] body)> _routes = new();
    private int _requests;
    public int Requests => Volatile.Read(ref _requests);

    public LoopbackFiles()
    {
        // a free port found by probing can be taken by a parallel test before the listener binds it
        for (int attempt = 1; ; attempt++)
        {
            // Port 0 lets the system pick a free port; the probe must let go of it before the
            // listener can bind it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            // Nine failed attempts each get a new port and listener; the tenth exception passes
            // the filter and reaches the test.
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 10) { _listener.Close(); _listener = new HttpListener(); }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; private set; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    /// <summary>
    /// Keys carry one leading slash, as AbsolutePath does, so "a.png" and "/a.png" are one entry.
    /// </summary>
    public void Add(string path, byte[] body, string type = "application/octet-stream", int status = 200) => _routes["/" + path.TrimStart('/')] = (status, type, body);

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); } catch { return; }
            // Counted before the lookup, so requests answered with 404 count too.
            Interlocked.Increment(ref _requests);
            var path = ctx.Request.Url!.AbsolutePath;
            var (status, type, body) = _routes.TryGetValue(path, out var r) ? r : (404, "text/html", "<html><body>not found</body></html>"u8.ToArray());
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = type;
            ctx.Response.ContentLength64 = body.Length;
            // A client that hangs up early must not end the loop for later requests.
            try { await ctx.Response.OutputStream.WriteAsync(body); ctx.Response.Close(); } catch { }
        }
    }

    public void Dispose() { try { _listener.Stop(); _listener.Close(); } catch { } }
}
