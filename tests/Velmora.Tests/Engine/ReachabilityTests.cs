using System.Net;
using System.Net.Sockets;
using Engine.Platform;

namespace Velmora.Tests.EngineTests;

public class ReachabilityTests
{
    [Fact]
    public async Task A_probe_of_an_old_address_that_answers_late_does_not_overwrite_a_newer_answer()
    {
        // An address whose connection attempts hang: a listener that never accepts, with its queue full.
        using var stuck = new TcpListener(IPAddress.Loopback, 0);
        stuck.Start(1);
        var stuckPort = ((IPEndPoint)stuck.LocalEndpoint).Port;
        var fillers = new List<TcpClient>();
        for (int i = 0; i < 8; i++)
        {
            var c = new TcpClient();
            fillers.Add(c);
            _ = c.ConnectAsync(IPAddress.Loopback, stuckPort);
        }
        await Task.Delay(200);

        using var open = new TcpListener(IPAddress.Loopback, 0);
        open.Start();
        var target = new Uri($"http://127.0.0.1:{stuckPort}");
        var reach = new NetworkReachability(() => target, TimeSpan.FromSeconds(1.5));

        var old = reach.Refresh();
        await Task.Delay(200); // the first probe is under way
        target = new Uri($"http://127.0.0.1:{((IPEndPoint)open.LocalEndpoint).Port}");
        await reach.ProbeNow();
        Assert.True(reach.IsReachable);
        await old; // the first probe gives up after its timeout, or connects; either way it is stale
        Assert.True(reach.IsReachable);

        target = new Uri("http://127.0.0.1:9");
        await reach.ProbeNow();
        Assert.False(reach.IsReachable);
        foreach (var c in fillers) c.Dispose();
    }
}
