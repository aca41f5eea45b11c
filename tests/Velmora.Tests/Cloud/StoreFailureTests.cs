using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.Tests.Support;

namespace Velmora.Tests.Cloud;

/// <summary>A document store that misbehaves in every way a network can: the conversation still answers.</summary>
public class StoreFailureTests
{
    /// <summary>Answers every request with the same raw bytes (or never, or not at all).</summary>
    private sealed class RawServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public RawServer(string? answer)
        {
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    TcpClient c;
                    try { c = await _listener.AcceptTcpClientAsync(_stop.Token); } catch { return; }
                    _ = Task.Run(async () =>
                    {
                        using (c)
                        {
                            var buf = new byte[65536];
                            try { await c.GetStream().ReadAsync(buf, _stop.Token); } catch { return; }
                            if (answer is null) { try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch { } return; }
                            try { await c.GetStream().WriteAsync(Encoding.UTF8.GetBytes(answer)); } catch { }
                        }
                    });
                }
            });
        }

        public int Port { get; }
        public void Dispose() { _stop.Cancel(); _listener.Stop(); }
    }

    private static string Http(int status, string body, int? length = null) =>
        $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {length ?? Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    [Theory]
    [InlineData("refused", true)]
    [InlineData("timeout", true)]
    [InlineData("404", true)]
    [InlineData("500", true)]
    [InlineData("not json", false)]
    [InlineData("truncated", true)]
    public void A_failing_store_leads_to_the_no_answer_text_and_nothing_breaks(string kind, bool failCallback)
    {
        string? answer = kind switch
        {
            "timeout" => null,
            "404" => Http(404, "{\"error\":{\"code\":404,\"message\":\"not found\",\"status\":\"NOT_FOUND\"}}"),
            "500" => Http(500, "oops"),
            "not json" => Http(200, "<html>hello</html>"),
            "truncated" => Http(200, "[{\"document\":", 5000),
            _ => "",
        };
        using var server = new RawServer(answer);
        int port = server.Port;
        if (kind == "refused") server.Dispose();
        var errors = new List<string>();
        using var t = new TestApp(o => { o.Online = true; o.StoreBaseAddress = "http://127.0.0.1:" + port; o.HttpTimeout = TimeSpan.FromSeconds(1); });
        t.App.Game.Error += (w, e) => errors.Add(w + ": " + e.Message);
        t.WaitReplies(1, 15); // the greeting already went through the failing store
        int before = t.Replies.Count;
        t.Say("hello");
        t.WaitReplies(before + 1, 15);
        Assert.Null(t.Replies[^1].record);
        Assert.Equal("No related answers yet, please teach me!", t.ShownReply());
        Assert.Equal(failCallback, t.App.Tamsel.list_log.Any(l => l.StartsWith("Reply query failed: ") && l.Length > "Reply query failed: ".Length));
        Assert.Empty(errors);
    }
}
