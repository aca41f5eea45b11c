/*
 * Starts a document store host on a temporary folder of generated documents and times one query
 * shape over HTTP, first through the index, then with QueryEngine.ForceScan set. The --accounts
 * and --load flags hand over to other runs and return before any of that. Query and WriteSeed
 * derive their field values from the same arithmetic, which is why the generated queries find
 * documents. ForceScan is a process-wide switch, so it is changed only between batches, when no
 * request is in flight.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using DocStore;
using DocStore.Query;

// runQuery with four equality filters and limit 10 over 100,000 documents, 16 concurrent clients on
// loopback: the indexed path, then the same query answered by a scan of the collection.
// With --load: a steady mix of writes, queries and reads instead (see LoadRun).
// With --accounts: the cost of the login check (see AccountsRun).
if (args.Contains("--accounts"))
{
    await AccountsRun.RunAsync();
    return;
}
if (args.Contains("--load"))
{
    await LoadRun.RunAsync(args);
    return;
}

const int Documents = 100_000;
// An unset or unparsable variable gives 16; BENCH_SCANS below falls back to 64 in the same way.
var Clients = int.TryParse(Environment.GetEnvironmentVariable("BENCH_CLIENTS"), out var c0) ? c0 : 16;
const int IndexedQueries = 16_000;
var ScanQueries = int.TryParse(Environment.GetEnvironmentVariable("BENCH_SCANS"), out var s0) ? s0 : 64;
// A batch ends at its query count or its budget, whichever comes first. The budget is checked
// before each query, so one already sent still finishes.
var indexedBudget = TimeSpan.FromSeconds(30);
var scanBudget = TimeSpan.FromSeconds(45);

var root = Path.Combine(Path.GetTempPath(), "docstore-bench-" + Guid.NewGuid().ToString("N"));
var seed = Path.Combine(root, "seed");
Directory.CreateDirectory(seed);
try
{
    WriteSeed(Path.Combine(seed, "bench.json"));
    // Started after the seed file is written, so the printed load time covers the host start
    // alone.
    var load = Stopwatch.StartNew();
    // Declared inside the try, so the host is disposed before the finally block deletes the folder
    // it works in.
    await using var host = await DocStoreHost.StartAsync(new DocStoreOptions
    {
        DataDirectory = Path.Combine(root, "data"),
        SeedDirectory = seed,
    });
    Console.WriteLine($"loaded {Documents:N0} documents in {load.Elapsed.TotalSeconds:F1} s");

    // Twice as many connections as clients, so that no client waits for a free one and adds that
    // wait to its latency.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2 })
    {
        BaseAddress = host.BaseAddress,
        Timeout = TimeSpan.FromSeconds(60),
    };
    const string path = "/v1/projects/bench/databases/(default)/documents:runQuery";
    var rng = new Random(7);
    // Splits i into digits of 1000, 2, 2 and 10 values, giving 40,000 distinct filters. For 12345:
    // k345, 12 % 2 = 0, 6 % 2 = 0, p3, which documents 12345, 52345 and 92345 carry. A query
    // therefore matches two or three documents and stays below the limit of 10.
    string Query(int i) => BuildQuery($"k{i % 1000}", (i / 1000 % 2).ToString(CultureInfo.InvariantCulture), (i / 2000 % 2).ToString(CultureInfo.InvariantCulture), $"p{i / 4000 % 10}");

    async Task<string[]> Ids(string body)
    {
        using var r = await http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
        r.EnsureSuccessStatusCode();
        var answer = JsonNode.Parse(await r.Content.ReadAsStringAsync())!.AsArray();
        // Entries without a document are skipped. The names keep the order of the answer, so the
        // comparison below checks order as well as content.
        return answer.Where(a => a!["document"] is not null).Select(a => a!["document"]!["name"]!.GetValue<string>()).ToArray();
    }

    // both ways must give the same answer
    var sample = Query(12345);
    var viaIndex = await Ids(sample);
    QueryEngine.ForceScan = true;
    var viaScan = await Ids(sample);
    QueryEngine.ForceScan = false;
    // Two empty answers would be equal too, so an empty result also counts as a failure.
    if (!viaIndex.SequenceEqual(viaScan) || viaIndex.Length == 0)
        throw new InvalidOperationException($"indexed and scanned answers differ: {viaIndex.Length} vs {viaScan.Length}");
    Console.WriteLine($"sample query matched {viaIndex.Length} documents both ways");

    // Untimed warm-up, so that first-call compilation and connection set-up stay out of the
    // indexed figures.
    for (var i = 0; i < 500; i++) await Ids(Query(rng.Next(40_000)));

    var indexed = await Run("indexed", IndexedQueries, indexedBudget);
    QueryEngine.ForceScan = true;
    var scan = await Run("full scan", ScanQueries, scanBudget);
    QueryEngine.ForceScan = false;

    Console.WriteLine();
    Console.WriteLine($"p50 ratio (scan / indexed):       {scan.P50 / indexed.P50:F0}x");
    Console.WriteLine($"throughput ratio (indexed / scan): {indexed.Qps / scan.Qps:F0}x");

    async Task<(double P50, double Qps)> Run(string name, int total, TimeSpan budget)
    {
        // One list per client: each task writes only to its own slot, so adding a latency needs no
        // lock.
        var latencies = new List<double>[Clients];
        // Interlocked.Increment returns the new value, so starting at -1 makes the first query
        // number 0.
        var next = -1;
        var deadline = Stopwatch.StartNew();
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            latencies[c] = [];
            int i;
            while ((i = Interlocked.Increment(ref next)) < total && deadline.Elapsed < budget)
            {
                // 7919 shares no factor with 40,000, so the queries spread over the filters
                // without repeating one in a batch of 16,000. The largest product, 15,999 * 7919,
                // is about 127 million and fits an int.
                var body = Query((i * 7919) % 40_000);
                var t = Stopwatch.GetTimestamp();
                using var r = await http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
                await r.Content.ReadAsByteArrayAsync();
                if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"{name}: HTTP {(int)r.StatusCode}");
                latencies[c].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        })));
        var elapsed = wall.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToList();
        // Picks a value from the sorted list without interpolation: with 64 latencies, P(0.99)
        // takes index 63, the slowest. The Min keeps q = 1 within the list.
        double P(double q) => all[Math.Min(all.Count - 1, (int)(q * all.Count))];
        // Counts finished queries rather than the requested total, so the rate holds when the
        // budget ends the batch early.
        var qps = all.Count / elapsed;
        Console.WriteLine($"{name,-10} {all.Count,6} queries, {Clients} clients: p50 {P(0.5):F2} ms, p90 {P(0.9):F2} ms, p99 {P(0.99):F2} ms, {qps:N0} queries/s");
        return (P(0.5), qps);
    }
}
finally
{
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}

static string BuildQuery(string key, string sexUser, string sexCharacter, string pater) =>
    JsonSerializer.Serialize(new
    {
        structuredQuery = new
        {
            from = new[] { new { collectionId = "bench" } },
            where = new
            {
                compositeFilter = new
                {
                    op = "AND",
                    filters = new[] { ("key", key), ("sex_user", sexUser), ("sex_character", sexCharacter), ("pater", pater) }
                        .Select(f => new { fieldFilter = new { field = new { fieldPath = f.Item1 }, op = "EQUAL", value = new { stringValue = f.Item2 } } }),
                },
            },
            limit = 10,
        },
    });

// Writes through a stream, so the documents are not all held as one string. On return the writer
// is disposed before the stream, which flushes the last bytes.
static void WriteSeed(string file)
{
    using var stream = File.Create(file);
    using var w = new Utf8JsonWriter(stream);
    w.WriteStartArray();
    for (var i = 0; i < Documents; i++)
    {
        w.WriteStartObject();
        w.WriteString("id", $"chat{i:D6}");
        w.WriteStartObject("fields");
        // These four fields must use the same divisors as Query, or the sample check finds nothing
        // and stops the run.
        w.WriteString("key", $"k{i % 1000}");
        w.WriteString("sex_user", (i / 1000 % 2).ToString(CultureInfo.InvariantCulture));
        w.WriteString("sex_character", (i / 2000 % 2).ToString(CultureInfo.InvariantCulture));
        w.WriteString("pater", $"p{i / 4000 % 10}");
        w.WriteString("status", "passed");
        w.WriteString("msg", $"reply number {i} with a little text to make it look like a message");
        w.WriteStartObject("user");
        w.WriteString("id", "velmora");
        w.WriteString("name", "Velmora");
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndObject();
    }
    w.WriteEndArray();
}
