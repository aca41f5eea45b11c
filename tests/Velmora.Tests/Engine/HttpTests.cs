/*
 * Checks the platform's HTTP client as a game sees it: Get returns an operation at once, and the
 * operation completes while HeadlessRunner steps frames. Each test uses a loopback server or
 * socket, so no outside network is involved. A hanging request, a refused connection and an
 * oversized body must each end as a failed operation with an error text, not as an exception.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Backends;

namespace Velmora.Tests.EngineTests;

public class HttpTests
{
    [Fact]
    public void A_hanging_request_does_not_hold_up_the_frame_loop_and_ends_as_a_timeout()
    {
        using var platform = new global::Engine.Platform.Platform(Path.Combine(Path.GetTempPath(), "http-" + Guid.NewGuid().ToString("N")), httpTimeout: TimeSpan.FromSeconds(3));
        var game = new Game(platform);
        var runner = new HeadlessRunner(game);
        // Port 0 lets the system choose a free port, which is read back after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(); // accepts connections and never answers
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var op = platform.Http.Get($"http://127.0.0.1:{port}/hang");

        var sw = Stopwatch.StartNew();
        runner.Step(300);
        sw.Stop();
        // Still pending here shows the frames ran during the request. The 2.5-second bound below
        // stays under the 3-second timeout, so a step that blocked until the timeout would be
        // caught.
        Assert.False(op.IsDone);
        // 300 frames with nothing to do take far less than the request's timeout
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(2.5), "frames were held up: " + sw.Elapsed);

        Assert.True(runner.RunUntil(() => op.IsDone, 10));
        Assert.False(op.Succeeded);
        Assert.Equal("Request timeout", op.Error);
        listener.Stop();
    }

    [Fact]
    public void Errors_reach_the_operation_as_text()
    {
        using var platform = new global::Engine.Platform.Platform(Path.Combine(Path.GetTempPath(), "http-" + Guid.NewGuid().ToString("N")));
        var game = new Game(platform);
        var runner = new HeadlessRunner(game);
        // Opened only to learn a port number that was free a moment ago; once it is stopped, a
        // connection there is refused.
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        var port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop(); // nothing listens there now
        var refused = platform.Http.Get($"http://127.0.0.1:{port}/");
        Assert.True(runner.RunUntil(() => refused.IsDone, 10));
        Assert.False(refused.Succeeded);
        Assert.Contains("refused", refused.Error, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The limit is inclusive: 1000 bytes pass and 1001 fail. Without a stated length the excess
    /// can only show while the body is being read, hence both kinds of server answer.
    /// </summary>
    [Theory]
    [InlineData(false, 1000, true)]
    [InlineData(false, 1001, false)]
    [InlineData(true, 1000, true)]
    [InlineData(true, 1001, false)]
    public void A_size_limit_holds_whether_or_not_the_server_gives_the_length(bool unsized, int size, bool accepted)
    {
        using var platform = new global::Engine.Platform.Platform(Path.Combine(Path.GetTempPath(), "http-" + Guid.NewGuid().ToString("N")));
        var runner = new HeadlessRunner(new Game(platform));
        using var server = new Velmora.Tests.Images.LoopbackServer();
        var body = new byte[size];
        if (unsized) server.MapUnsized("/body", "application/octet-stream", body);
        else server.MapBytes("/body", "application/octet-stream", body);

        var op = platform.Http.Get(server.BaseAddress + "/body", maxBytes: 1000);

        Assert.True(runner.RunUntil(() => op.IsDone, 10));
        Assert.Equal(accepted, op.Succeeded);
        Assert.Equal(!accepted, op.TooLarge);
        // A rejected body leaves no partial data behind: Bytes is empty, not cut off at 1000.
        Assert.Equal(accepted ? size : 0, op.Bytes.Length);
        if (!accepted) Assert.Contains("limit of 1000 bytes", op.Error);
    }
}
