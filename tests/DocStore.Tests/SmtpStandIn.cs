/*
 * Receives mail over real SMTP on a loopback port and keeps it in memory for tests to inspect.
 * `StartAsync` picks a free port and starts the server with a `Keeper` as its message store, which
 * parses each message and adds it to a list. `WaitAsync` polls that list until enough mails are
 * in. The list is shared between the server and the test, so it is locked wherever it is added to
 * or copied.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using SmtpServer;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace DocStore.Tests;

/// <summary>A mail relay on a loopback port that keeps what it is sent, speaking real SMTP.</summary>
public sealed class SmtpStandIn : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Keeper _keeper = new();
    /// <summary>
    /// Starts as a finished task, so disposing has something to await even if the server never ran.
    /// </summary>
    private Task _running = Task.CompletedTask;

    public int Port { get; private set; }

    public sealed record Mail(string To, string Text);

    public static async Task<SmtpStandIn> StartAsync()
    {
        var relay = new SmtpStandIn();
        // Port 0 lets the system choose a free port. The listener must be stopped before the relay
        // can bind the same one.
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        relay.Port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        var options = new SmtpServerOptionsBuilder().ServerName("localhost")
            .Endpoint(e => e.Endpoint(new IPEndPoint(IPAddress.Loopback, relay.Port))).Build();
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add(relay._keeper);
        var server = new SmtpServer.SmtpServer(options, services);
        // This task lasts as long as the server does, so it is stored for `DisposeAsync` and not
        // awaited here. The short delay gives the server time to begin listening.
        relay._running = server.StartAsync(relay._stop.Token);
        await Task.Delay(100);
        return relay;
    }

    public async Task<List<Mail>> WaitAsync(int count)
    {
        // 200 rounds of 50 ms give the mails about ten seconds. The caller gets a copy, so later
        // arrivals do not change it.
        for (var i = 0; i < 200; i++)
        {
            lock (_keeper.Mails) if (_keeper.Mails.Count >= count) return [.. _keeper.Mails];
            await Task.Delay(50);
        }
        throw new Xunit.Sdk.XunitException($"the relay got {_keeper.Mails.Count} mails, not {count}");
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        // Cancellation is the expected ending and is swallowed. A server that does not stop within
        // five seconds raises a timeout.
        try { await _running.WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (OperationCanceledException) { }
        _stop.Dispose();
    }

    private sealed class Keeper : MessageStore
    {
        public List<Mail> Mails { get; } = [];

        public override Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            using var stream = new MemoryStream(buffer.ToArray());
            var message = MimeKit.MimeMessage.Load(stream, cancellationToken);
            // Recipients come from the SMTP envelope and not from the message's headers, joined by
            // commas when there are several. A mail without a text part is kept with an empty
            // text.
            lock (Mails) Mails.Add(new Mail(string.Join(",", transaction.To.Select(t => t.User + "@" + t.Host)), message.TextBody ?? ""));
            return Task.FromResult(SmtpResponse.Ok);
        }
    }
}
