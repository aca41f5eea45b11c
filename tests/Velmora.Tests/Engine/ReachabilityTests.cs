/*
 * Tests NetworkReachability against local sockets: which replies count as reachable, and that a
 * slow probe of a former address cannot undo a newer result. The address comes from a delegate, so
 * a test changes the target by assigning a captured variable between probes. RawHttpServer plays
 * the server with a fixed reply or none.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Platform;
using Velmora.Tests.Support;

namespace Velmora.Tests.EngineTests;

public class ReachabilityTests
{
    [Fact]
    public async Task A_probe_of_an_old_address_that_answers_late_does_not_overwrite_a_newer_answer()
    {
        // An address whose connection attempts hang: a listener that never accepts, with its queue full.
        using var stuck = new TcpListener(IPAddress.Loopback, 0);
        // A queue of one, which the clients below fill because nothing ever accepts them.
        stuck.Start(1);
        var stuckPort = ((IPEndPoint)stuck.LocalEndpoint).Port;
        var fillers = new List<TcpClient>();
        for (int i = 0; i < 8; i++)
        {
            var c = new TcpClient();
            fillers.Add(c);
            // Not awaited, since some of these attempts may never complete.
            _ = c.ConnectAsync(IPAddress.Loopback, stuckPort);
        }
        await Task.Delay(200);

        using var open = new RawHttpServer(RawHttpServer.Http(404, "{}"));
        var target = new Uri($"http://127.0.0.1:{stuckPort}");
        // The timeout is well above the 200 ms waited below, so the first probe is still pending
        // when the target changes.
        var reach = new NetworkReachability(() => target, TimeSpan.FromSeconds(1.5));

        var old = reach.Refresh();
        await Task.Delay(200); // the first probe is under way
        target = new Uri(open.Address);
        await reach.ProbeNow();
        Assert.True(reach.IsReachable);
        await old; // the first probe gives up after its timeout, or connects; either way it is stale
        Assert.True(reach.IsReachable);

        // A newer probe may still turn the answer to false; only stale ones are ignored.
        target = new Uri("http://127.0.0.1:9");
        await reach.ProbeNow();
        Assert.False(reach.IsReachable);
        foreach (var c in fillers) c.Dispose();
    }

    [Theory]
    [InlineData("closed", false)]
    [InlineData("silent", false)]
    [InlineData("not http", false)]
    [InlineData("500", true)]
    [InlineData("404", true)]
    public async Task Only_a_server_that_answers_HTTP_in_time_counts_as_reachable(string kind, bool expected)
    {
        // "closed" also falls to the last case, but its probe goes to another port and never meets
        // this server.
        using var server = new RawHttpServer(kind switch
        {
            "silent" => null,
            "not http" => "hello, this is not a web server\r\n",
            "500" => RawHttpServer.Http(500, "oops"),
            _ => RawHttpServer.Http(404, "{}"),
        });
        int port = kind == "closed" ? RawHttpServer.ClosedPort() : server.Port;
        var reach = new NetworkReachability(() => new Uri("http://127.0.0.1:" + port), TimeSpan.FromSeconds(1));
        Assert.False(reach.HasAnswer);
        Assert.False(reach.IsReachable); // no answer is no reason to believe the store is there
        int before = reach.Answers;
        var started = System.Diagnostics.Stopwatch.StartNew();
        await reach.ProbeNow();
        // Three seconds for a timeout of one leaves room for a slow machine.
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(3), "the probe outlived its timeout: " + started.Elapsed);
        Assert.True(reach.HasAnswer);
        Assert.Equal(expected, reach.IsReachable);
        // A failed probe counts as an answer too, so the number rises by one in all five cases.
        Assert.Equal(before + 1, reach.Answers);
    }
}
