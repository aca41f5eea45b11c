/*
 * Checks what survives in the data directory when a server ends badly or finds a file it cannot
 * use. One test kills a child process during parallel writes and compares the reopened store with
 * the writes that had been answered; another overwrites part of the database file and expects a
 * set-aside copy and a reload from seed; the last marks the file as a newer schema and expects a
 * refusal to start. They share a pattern: fill a directory, stop the server, inspect or alter the
 * file, then start again on the same directory.
 */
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
        // Passed to the child now and to the in-process server later, which is how the second one
        // comes to open the first one's data.
        var data = TestServer.NewTempDirectory();
        var dll = Path.Combine(AppContext.BaseDirectory, "docstore.dll");
        Assert.True(File.Exists(dll), $"the standalone server is built beside the tests: {dll}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system choose a free port, so the real address has to be read from the
        // child's output.
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data", data, "--no-seed" }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        // Maps document id to payload for answered writes. Eight writers add to it while the test
        // polls its count, hence the concurrent type.
        var acked = new ConcurrentDictionary<string, string>();
        try
        {
            var baseAddress = await ReadListeningAddressAsync(child);
            using var http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(10) };
            using var stopWriters = new CancellationTokenSource(TimeSpan.FromSeconds(30));

            // Each writer sends one request at a time under its own prefix, giving ids such as
            // w3-00042. The GUID makes a payload unique, so a document with the wrong content is
            // noticed as well as a missing one.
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
                        // Recorded only after the OK arrives. A write in flight at the kill may
                        // have been stored or not, and either is allowed.
                        if (response.StatusCode == HttpStatusCode.OK) acked[id] = payload;
                    }
                    catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                    {
                        return; // the server is gone
                    }
                }
            }

            // ToList starts the eight writers now. Select is lazy, and without it the wait below
            // would poll with nobody writing.
            var writers = Enumerable.Range(0, 8).Select(Writer).ToList();
            var deadline = Stopwatch.StartNew();
            while (acked.Count < 400 && deadline.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(5);
            // The wait aims for 400 answers but 100 are enough, so a slow machine does not fail
            // the test.
            Assert.True(acked.Count >= 100, $"only {acked.Count} writes were answered before the kill");
            child.Kill(); // SIGKILL: no shutdown code runs
            await child.WaitForExitAsync();
            // A backstop for a writer whose request does not fail promptly once the process is
            // gone.
            stopWriters.CancelAfter(TimeSpan.FromSeconds(2));
            await Task.WhenAll(writers);
        }
        finally
        {
            // Reached with the child alive when something above threw, so that it does not outlive
            // the test.
            if (!child.HasExited) child.Kill();
        }

        var snapshot = acked.ToDictionary();
        // Without pooling, disposing the connection really closes the file before the next server
        // opens it.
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
        // Reading by id does not show that the index kept up, so the writers' documents are also
        // looked up by field value. Only missing ids fail; extra ones are writes that were stored
        // but not answered.
        for (var w = 0; w < 8; w++)
        {
            var ids = await server.QueryIdsAsync(("{\"from\":[{\"collectionId\":\"burst\"}],\"where\":{\"fieldFilter\":{\"field\":{\"fieldPath\":\"writer\"},\"op\":\"EQUAL\",\"value\":{\"stringValue\":\"w" + (w) + "\"}}}}"));
            var expected = snapshot.Keys.Where(k => k.StartsWith($"w{w}-", StringComparison.Ordinal));
            Assert.Empty(expected.Except(ids));
        }
        // and the store takes writes again
        await server.PatchAsync("burst", "after", "{}");
    }

    [Theory]
    [InlineData("a page in the middle")] // found by the check of the pages at start
    [InlineData("the header")] // "file is not a database"
    public async Task A_damaged_database_is_set_aside_and_the_store_loaded_again_from_its_seed(string where)
    {
        var data = TestServer.NewTempDirectory();
        // Kept apart from the data and given a single file, so what the reload brings back is
        // known.
        var seed = TestServer.NewTempDirectory();
        File.Copy(Path.Combine(AppContext.BaseDirectory, "test-seed", "greetings.json"), Path.Combine(seed, "greetings.json"));
        void Seeded(DocStoreOptions o) { o.SeedDirectory = seed; o.LoadSeed = true; }
        // documents enough for a page in the middle to be damaged alone
        var first = await TestServer.StartAsync(Seeded, data);
        for (int i = 0; i < 200; i++) await first.PatchAsync("notes", "n" + i, "{\"text\":{\"stringValue\":\"" + new string('x', 300) + "\"}}");
        await StopKeepingData(first);
        var file = Path.Combine(data, "docstore.db");
        var bytes = File.ReadAllBytes(file);
        // Rounds down to a page start, taking pages of 4096 bytes. A file of 200,000 bytes has 48
        // whole pages; half is 24, and 24 * 4096 gives offset 98,304. Offset 0 hits the header
        // instead.
        int at = where == "the header" ? 0 : bytes.Length / 4096 / 2 * 4096;
        for (int i = 0; i < 64; i++) bytes[at + i] = (byte)(0xA5 ^ i);
        File.WriteAllBytes(file, bytes);

        var setAside = new List<string>();
        // The callback collects the path of each copy set aside, and the same list serves across
        // the restart below.
        await using var server = await TestServer.StartAsync(o => { Seeded(o); o.DamagedSetAside = setAside.Add; }, data);
        var copy = Assert.Single(setAside);
        Assert.Matches(@"docstore\.db\.damaged-\d{8}-\d{6}$", copy);
        Assert.Equal(bytes, File.ReadAllBytes(copy)); // kept as it was, for whoever wants to look into it
        Assert.Contains(server.LogLines, l => l.Contains("set aside as " + copy));
        // The seeded document is found through a field filter, so the reload must have filled the
        // index too.
        Assert.Equal(["g1"], await server.QueryIdsAsync("""{"from":[{"collectionId":"greetings"}],"where":{"fieldFilter":{"field":{"fieldPath":"key"},"op":"EQUAL","value":{"stringValue":"hi"}}}}"""));
        await server.PatchAsync("notes", "after", "{}");
        await server.RestartAsync();
        // Still one entry after the restart, so the rebuilt database was not itself taken for
        // damaged.
        Assert.Single(setAside); // the new database is sound
        Assert.NotNull(await server.GetAsync("notes", "after"));
    }

    [Fact]
    public async Task A_database_of_a_newer_schema_is_refused_and_not_taken_for_damage()
    {
        var data = TestServer.NewTempDirectory();
        var first = await TestServer.StartAsync(dataDirectory: data);
        await first.PatchAsync("notes", "n1", "{}");
        await StopKeepingData(first);
        using (var db = new SqliteConnection($"Data Source={Path.Combine(data, "docstore.db")};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "UPDATE meta SET value='99' WHERE key='schema'";
            // Makes sure the schema row existed and was changed; otherwise the start below would
            // prove nothing.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        var setAside = new List<string>();
        // The start itself must throw, so there is no second server to stop.
        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(o => o.DamagedSetAside = setAside.Add, data));
        Assert.Contains("newer than this program's", refusal.Message);
        Assert.Empty(setAside);
        // Looks on disk as well, in case a copy was made without the callback being told.
        Assert.Empty(Directory.GetFiles(data, "*.damaged-*"));
    }

    /// <summary>
    /// Stops the host without calling the test server's DisposeAsync, so the directory can be
    /// altered and opened again.
    /// </summary>
    private static async Task StopKeepingData(TestServer server)
    {
        server.Http.Dispose();
        await server.Host.StopAsync();
    }

    /// <summary>
    /// Skips output lines until the one with the address and returns what follows the prefix. A
    /// null line means the output has ended, and the error stream then explains why. After 30
    /// seconds without the line, the read is cancelled and throws.
    /// </summary>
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
