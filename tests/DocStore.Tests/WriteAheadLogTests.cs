/*
 * Measures the length of SQLite's docstore.db-wal file from outside while a test server handles
 * writes and queries. One test lets four reader loops overlap 300 writes with idle emptying put
 * off for an hour, so the size bound has to come from the write path. The other shortens the idle
 * time to 300 ms, stops writing and polls until the file is empty. Both end with queries that show
 * the documents are still there.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using DocStore.Storage;

namespace DocStore.Tests;

/// <summary>The write-ahead log stays small under writes that overlap reads, and empties when writes stop.</summary>
public sealed class WriteAheadLogTests
{
    /// <summary>
    /// Each index gives eight hex digits, so 16 * 1024 yields 2048 blocks, and a length not
    /// divisible by eight is rounded down. Seed 1 starts with 00001eef.
    /// </summary>
    private static string Text(int length, int seed) => string.Concat(Enumerable.Range(0, length / 8).Select(i => (seed * 7919 + i).ToString("x8", CultureInfo.InvariantCulture)));

    private static long WalBytes(TestServer server)
    {
        // A new FileInfo is made per call because an instance caches the length it first read; a
        // missing file counts as empty.
        var wal = new FileInfo(Path.Combine(server.DataDirectory, "docstore.db-wal"));
        return wal.Exists ? wal.Length : 0;
    }

    [Fact]
    public async Task The_log_stays_near_its_limit_while_readers_keep_overlapping_the_writes()
    {
        const long limit = 512 * 1024;
        await using var server = await TestServer.StartAsync(o => o.Wal = new WalLimits
        {
            CheckpointBytes = limit,
            ReaderWait = TimeSpan.FromMilliseconds(200),
            IdleAfter = TimeSpan.FromHours(1), // only the writes may empty it here
        });
        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 4).Select(r => Task.Run(async () =>
        {
            var reads = 0;
            // The token is checked between requests and not passed to them, so stopping lets a
            // running query finish instead of throwing. A failed assertion in here surfaces at
            // Task.WhenAll.
            while (!stop.IsCancellationRequested)
            {
                var (status, _) = await server.SendAsync(HttpMethod.Post, TestServer.Root + ":runQuery",
                    """{"structuredQuery":{"from":[{"collectionId":"w"}],"limit":5}}""");
                Assert.Equal(HttpStatusCode.OK, status);
                reads++;
            }
            return reads;
        })).ToList();

        long largest = 0;
        const int writes = 300;
        for (var i = 0; i < writes; i++)
        {
            // Each id is written twice, at i and i + 150: d149 gets n = 149 and then 299, which
            // the last checks rely on.
            await server.PatchAsync("w", $"d{i % 150:D3}", $$$"""{"t":{"stringValue":"{{{Text(16 * 1024, i)}}}"},"n":{"integerValue":"{{{i}}}"}}""");
            largest = Math.Max(largest, WalBytes(server));
        }
        stop.Cancel();
        var reads = (await Task.WhenAll(readers)).Sum();

        // With too few reads during the writes, the size bound would say little about readers that
        // hold up checkpoints.
        Assert.True(reads > writes / 2, $"only {reads} reads overlapped the writes");
        // a write's pages beyond the limit before the next write empties it, with room for checkpoints
        // that readers held up; left alone, SQLite lets it reach 4 MiB even without readers
        Assert.True(largest < 6 * limit, $"the log reached {largest} bytes");
        var ids = await server.QueryIdsAsync("""{"from":[{"collectionId":"w"}]}""");
        Assert.Equal(150, ids.Count);
        var last = await server.GetAsync("w", "d149");
        Assert.Equal("299", last!["fields"]!["n"]!["integerValue"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_log_empties_once_writes_stop()
    {
        await using var server = await TestServer.StartAsync(o => o.Wal = new WalLimits { IdleAfter = TimeSpan.FromMilliseconds(300) });
        for (var i = 0; i < 50; i++)
            await server.PatchAsync("w", $"d{i}", $$$"""{"t":{"stringValue":"{{{Text(8 * 1024, i)}}}"}}""");
        // Shows there is a log to empty, so the zero below cannot pass merely because nothing was
        // logged.
        Assert.True(WalBytes(server) > 0);

        var waited = Stopwatch.StartNew();
        while (WalBytes(server) > 0 && waited.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(50);
        Assert.Equal(0, WalBytes(server));
        Assert.Equal(50, (await server.QueryIdsAsync("""{"from":[{"collectionId":"w"}]}""")).Count);
    }
}
