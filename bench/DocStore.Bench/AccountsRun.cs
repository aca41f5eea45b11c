/*
 * Measures how much password checks cost the document store and the queries running beside them.
 * RunAsync seeds a temporary collection, starts the store in this process, times bare hash checks
 * and single logins, then compares the query times from Queries without and with login loops
 * running. Accounts must be registered before Login is called, since it rebuilds the address and
 * password from the same index. Store, query clients and login clients share one machine's cores,
 * so the second set of query times shows the competition for them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using DocStore;
using DocStore.Accounts;

/// <summary>
/// --accounts: what the login check costs. The hash time of one login (PBKDF2-SHA256, 600,000
/// rounds), a login over loopback, and the median runQuery time of 4 query clients over 20,000
/// replies for 4 s, first alone and then while 8 clients log in without pause.
/// </summary>
internal static class AccountsRun
{
    private const int Replies = 20_000;
    private const int QueryClients = 4;
    private static readonly TimeSpan QueryTime = TimeSpan.FromSeconds(4);
    private const int Logins = 8;

    public static async Task RunAsync()
    {
        var root = Path.Combine(Path.GetTempPath(), "docstore-accounts-bench-" + Guid.NewGuid().ToString("N"));
        var seed = Path.Combine(root, "seed");
        Directory.CreateDirectory(seed);
        try
        {
            await using (var w = new StreamWriter(Path.Combine(seed, "chat-en.json")))
            {
                await w.WriteAsync('[');
                // Each of the 500 keys gets 40 replies. Because 500 is even, the key also fixes
                // sex_user: k8 occurs only with "0" and k7 only with "1".
                for (var i = 0; i < Replies; i++)
                    await w.WriteAsync((i > 0 ? "," : "") + $"{{\"id\":\"c{i}\",\"fields\":{{\"key\":\"k{i % 500}\",\"sex_user\":\"{i % 2}\",\"sex_character\":\"{i / 2 % 2}\",\"pater\":\"\",\"msg\":\"reply {i}\"}}}}");
                await w.WriteAsync(']');
            }
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes its data directory.
            await using var host = await DocStoreHost.StartAsync(new DocStoreOptions { DataDirectory = Path.Combine(root, "data"), SeedDirectory = seed });
            // At most 12 requests run at once (8 logins and 4 queries), so with 64 connections
            // none waits in the client for a free one.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(120) };

            var hash = PasswordHash.Make("correct horse");
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < 5; i++) PasswordHash.Matches("correct horse", hash);
            Console.WriteLine($"hash time per login: {watch.Elapsed.TotalMilliseconds / 5:F0} ms (PBKDF2-SHA256, {PasswordHash.Iterations:N0} rounds, one thread)");

            // Account i gets the address and password that Login builds for i. A refused
            // registration throws and ends the run.
            for (var i = 0; i < Logins; i++)
            {
                var body = new JsonObject
                {
                    ["lang"] = "en", ["password"] = "correct horse " + i,
                    ["document"] = new JsonObject { ["fields"] = new JsonObject { ["name"] = new JsonObject { ["stringValue"] = "Bench " + i }, ["email"] = new JsonObject { ["stringValue"] = $"bench{i}@example.com" } } },
                };
                (await Post(http, "register", body.ToJsonString())).EnsureSuccessStatusCode();
            }
            watch.Restart();
            for (var i = 0; i < 5; i++) (await Login(http, 0)).EnsureSuccessStatusCode();
            Console.WriteLine($"one login over loopback: {watch.Elapsed.TotalMilliseconds / 5:F0} ms");

            // The baseline has to be measured before the login tasks exist.
            var alone = await Queries(http);
            Console.WriteLine($"runQuery alone: p50 {Pct(alone, 0.5):F1} ms, p95 {Pct(alone, 0.95):F1} ms ({alone.Count} queries, {QueryClients} clients)");

            using var stop = new CancellationTokenSource();
            var done = 0;
            var logins = Enumerable.Range(0, Logins).Select(i => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    (await Login(http, i)).EnsureSuccessStatusCode();
                    Interlocked.Increment(ref done);
                }
            })).ToList();
            // The pause gets the login loops going before queries are timed. Logins finished by
            // then are subtracted: 5 before and 45 in total count as 40.
            await Task.Delay(300);
            var before = Volatile.Read(ref done);
            var loginWatch = Stopwatch.StartNew();
            var during = await Queries(http);
            var seconds = loginWatch.Elapsed.TotalSeconds;
            var meanwhile = Volatile.Read(ref done) - before;
            // The flag is looked at only between logins, so each task finishes its current
            // request. Awaiting them also brings up any login that failed.
            await stop.CancelAsync();
            await Task.WhenAll(logins);
            Console.WriteLine($"runQuery during {Logins} concurrent logins: p50 {Pct(during, 0.5):F1} ms, p95 {Pct(during, 0.95):F1} ms; {meanwhile} logins in those {seconds:F1} s");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static Task<HttpResponseMessage> Post(HttpClient http, string verb, string body) =>
        http.PostAsync("/v1/projects/bench/accounts:" + verb, new StringContent(body, Encoding.UTF8, "application/json"));

    private static Task<HttpResponseMessage> Login(HttpClient http, int i) =>
        Post(http, "login", $"{{\"email\":\"bench{i}@example.com\",\"password\":\"correct horse {i}\"}}");

    /// <summary>
    /// All clients share one clock and one list. A query begun just before the time is up still
    /// finishes and is counted.
    /// </summary>
    private static async Task<List<double>> Queries(HttpClient http)
    {
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, QueryClients).Select(c => Task.Run(async () =>
        {
            for (var i = 0; clock.Elapsed < QueryTime; i++)
            {
                // Clients start 131 keys apart and step by 7, which shares no factor with 500, so
                // each passes through all 500 keys before repeating. Client 1 goes k131, k138 and
                // so on, and wraps to k2 at i = 53.
                var key = "k" + ((c * 131 + i * 7) % 500).ToString(CultureInfo.InvariantCulture);
                var body = "{\"structuredQuery\":{\"from\":[{\"collectionId\":\"chat-en\"}],\"where\":{\"compositeFilter\":{\"op\":\"AND\",\"filters\":["
                           + $"{{\"fieldFilter\":{{\"field\":{{\"fieldPath\":\"key\"}},\"op\":\"EQUAL\",\"value\":{{\"stringValue\":\"{key}\"}}}}}},"
                           + "{\"fieldFilter\":{\"field\":{\"fieldPath\":\"sex_user\"},\"op\":\"EQUAL\",\"value\":{\"stringValue\":\"0\"}}}]}},\"limit\":10}}";
                var w = Stopwatch.StartNew();
                using var r = await http.PostAsync("/v1/projects/bench/databases/(default)/documents:runQuery", new StringContent(body, Encoding.UTF8, "application/json"));
                r.EnsureSuccessStatusCode();
                await r.Content.ReadAsStringAsync();
                // The time includes reading the body. The list is shared between tasks and List is
                // not thread-safe, hence the lock.
                lock (times) times.Add(w.Elapsed.TotalMilliseconds);
            }
        })));
        return times;
    }

    /// <summary>
    /// Sorts a copy and picks by rank: with 100 values, p = 0.5 takes index 50. The minimum keeps p
    /// = 1 inside the list, which must not be empty.
    /// </summary>
    private static double Pct(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
    }
}
