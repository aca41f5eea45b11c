using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;

namespace DocStore.Tests;

public sealed class CrashTests
{
    /// <summary>
    /// Runs the standalone server as a child process, kills it with SIGKILL in the middle of a burst of
    /// writes, and checks that every write that had been answered is there afterwards, with its index.
    /// </summary>
    [Fact]
    public async Task Sigkill_during_a_burst_of_writes_loses_no_acknowledged_write()
    {
        var data = TestServer.NewTempDirectory();
        var dll = Path.Combine(AppContext.BaseDirectory, "docstore.dll");
        Assert.True(File.Exists(dll), $"the standalone server is built beside the tests: {dll}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data", data, "--no-seed" }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var acked = new ConcurrentDictionary<string, string>();
        try
        {
            var baseAddress = await ReadListeningAddressAsync(child);
            using var http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(10) };
            using var stopWriters = new CancellationTokenSource(TimeSpan.FromSeconds(30));

            async Task Writer(int w)
            {
                for (var n = 0; n < 100_000 && !stopWriters.IsCancellationRequested; n++)
                {
                    var id = $"w{w}-{n:D5}";
                    var payload = $"{id}:{Guid.NewGuid():N}";
                    var body = ("{\"fields\":{\"writer\":{\"stringValue\":\"w" + (w) + "\"},\"payload\":{\"stringValue\":\"" + (payload) + "\"}}}");
                    try
                    {
                        using var response = await http.PatchAsync(TestServer.DocPath("burst", id),
                            new StringContent(body, Encoding.UTF8, "application/json"), stopWriters.Token);
                        if (response.StatusCode == HttpStatusCode.OK) acked[id] = payload;
                    }
                    catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                    {
                        return; // the server is gone
                    }
                }
            }

            var writers = Enumerable.Range(0, 8).Select(Writer).ToList();
            var deadline = Stopwatch.StartNew();
            while (acked.Count < 400 && deadline.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(5);
            Assert.True(acked.Count >= 100, $"only {acked.Count} writes were answered before the kill");
            child.Kill(); // SIGKILL: no shutdown code runs
            await child.WaitForExitAsync();
            stopWriters.CancelAfter(TimeSpan.FromSeconds(2));
            await Task.WhenAll(writers);
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }

        var snapshot = acked.ToDictionary();
        using (var db = new SqliteConnection($"Data Source={Path.Combine(data, "docstore.db")};Pooling=False"))
        {
            db.Open();
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }

        await using var server = await TestServer.StartAsync(dataDirectory: data);
        foreach (var (id, payload) in snapshot)
        {
            var doc = await server.GetAsync("burst", id);
            Assert.True(doc is not null, $"acknowledged write {id} is missing");
            Assert.Equal(payload, doc!["fields"]!["payload"]!["stringValue"]!.GetValue<string>());
        }
        for (var w = 0; w < 8; w++)
        {
            var ids = await server.QueryIdsAsync(("{\"from\":[{\"collectionId\":\"burst\"}],\"where\":{\"fieldFilter\":{\"field\":{\"fieldPath\":\"writer\"},\"op\":\"EQUAL\",\"value\":{\"stringValue\":\"w" + (w) + "\"}}}}"));
            var expected = snapshot.Keys.Where(k => k.StartsWith($"w{w}-", StringComparison.Ordinal));
            Assert.Empty(expected.Except(ids));
        }
        // and the store takes writes again
        await server.PatchAsync("burst", "after", "{}");
    }

    private static async Task<Uri> ReadListeningAddressAsync(Process child)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            var line = await child.StandardOutput.ReadLineAsync(timeout.Token);
            if (line is null)
                throw new InvalidOperationException("docstore exited before listening: " + await child.StandardError.ReadToEndAsync());
            if (line.StartsWith("listening on ", StringComparison.Ordinal))
            {
                // keep draining so the child never blocks on a full pipe
                _ = Task.Run(async () => { while (await child.StandardOutput.ReadLineAsync() is not null) { } });
                _ = Task.Run(async () => await child.StandardError.ReadToEndAsync());
                return new Uri(line["listening on ".Length..]);
            }
        }
    }
}
