/*
 * Drives one document store with a random mix of HTTP writes, queries and reads, and reports
 * speed, log size and memory. RunAsync writes a seed file, starts the store through InProcess or
 * Standalone, and runs one task per client, each filling its own sample list until a shared clock
 * passes the deadline. Watch polls memory and log size beside them and is stopped only after the
 * idle pause, so its peaks cover that too. Report then works on the merged samples. The seed must
 * exist before the store starts, and the store must be gone before the directory is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using DocStore;

/// <summary>
/// Steady mixed load on one store: clients that write (40 %), query (50 %, a share of them without a
/// limit) and read single documents, for a fixed time. Prints throughput and latency per kind, how
/// throughput moved from the first to the last ten seconds, the write-ahead log at the end and after
/// an idle pause, and the peak memory of the process (store and clients together).
///
///   DocStore.Bench --load [--seconds 90] [--clients 32] [--docs 20000] [--unlimited 0.1] [--idle 10] [--server PATH]
///
/// With --server (the standalone server's docstore.dll) the store runs in a process of its own and
/// the memory figures are that process's alone: its peak resident size, without the clients.
/// </summary>
static class LoadRun
{
    /// <summary>
    /// Also names the seed file, load.json, so that the seeded documents and the requests address
    /// the same collection.
    /// </summary>
    private const string Collection = "load";
    private const string Root = "/v1/projects/bench/databases/(default)/documents";
    /// <summary>
    /// The printed labels in Report say "10 s" in fixed text, so they have to change together with
    /// this value.
    /// </summary>
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Report prints its rows in this order.
    /// </summary>
    private enum Kind { Write, Query, Unlimited, Read }

    /// <summary>
    /// StartedSeconds is read from the clock all clients share and places the request in a
    /// ten-second window. Ms runs until the body is read. Status 0 stands for a request that failed
    /// or timed out.
    /// </summary>
    private readonly record struct Sample(Kind Kind, double StartedSeconds, double Ms, int Status);

    public static async Task RunAsync(string[] args)
    {
        var seconds = Option(args, "--seconds", 90.0);
        var clients = (int)Option(args, "--clients", 32.0);
        var documents = (int)Option(args, "--docs", 20_000.0);
        var unlimitedShare = Option(args, "--unlimited", 0.1);
        var idle = Option(args, "--idle", 10.0);
        var serverIndex = Array.IndexOf(args, "--server");
        // Null selects the store in this process, which is also what happens when --server comes
        // last without a path.
        var server = serverIndex >= 0 && serverIndex + 1 < args.Length ? Path.GetFullPath(args[serverIndex + 1]) : null;

        var root = Path.Combine(Path.GetTempPath(), "docstore-load-" + Guid.NewGuid().ToString("N"));
        var seed = Path.Combine(root, "seed");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(seed);
        try
        {
            WriteSeed(Path.Combine(seed, Collection + ".json"), documents);
            // Starts after the seed file is written, so the printed time covers only starting the
            // store and its loading.
            var started = Stopwatch.StartNew();
            await using var store = server is null ? await InProcess.StartAsync(data, seed) : await Standalone.StartAsync(server, data, seed);
            Console.WriteLine($"loaded {documents:N0} documents in {started.Elapsed.TotalSeconds:F1} s; {clients} clients for {seconds:F0} s, " +
                              $"{unlimitedShare:P0} of queries without a limit; {Environment.ProcessorCount} cores; {store.Describe()}");

            var wal = new FileInfo(Path.Combine(data, "docstore.db-wal"));
            // Declared after the store and therefore disposed before it.
            using var watch = new Watch(wal, store);

            // Each client has one request in flight at a time, so twice as many connections means
            // that none waits in the client's pool, which would add to the latencies.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 })
            {
                BaseAddress = store.BaseAddress,
                Timeout = TimeSpan.FromSeconds(120),
            };

            var clock = Stopwatch.StartNew();
            var deadline = TimeSpan.FromSeconds(seconds);
            var samples = new List<Sample>[clients];
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                // A fixed seed per client repeats the same series of choices on each run with the
                // same options; only how far a client gets depends on speed.
                var rng = new Random(1000 + c);
                // Each task writes only to its own slot and list, so recording needs no lock.
                var mine = samples[c] = new List<Sample>(8192);
                var serial = 0;
                while (clock.Elapsed < deadline)
                {
                    var roll = rng.NextDouble();
                    // Below 0.4 is a write, from there to 0.9 a query, the rest a read. A query
                    // draws again for its kind: with a share of 0.1, about 45 % of all requests
                    // are limited queries and 5 % unlimited.
                    var kind = roll < 0.4 ? Kind.Write
                        : roll < 0.9 ? (rng.NextDouble() < unlimitedShare ? Kind.Unlimited : Kind.Query)
                        : Kind.Read;
                    // Writes draw from a range a tenth larger than the seed: with 20,000 documents
                    // the index goes up to 21,999, so about one write in eleven addresses an id
                    // that was not seeded. Reads stay within the seeded ids.
                    using var request = kind switch
                    {
                        Kind.Write => Patch(rng.Next(documents + documents / 10), c, serial++),
                        Kind.Query => Post(LimitedQuery(rng.Next(500))),
                        Kind.Unlimited => Post(rng.Next(2) == 0 ? WholeCollection() : GroupQuery(rng.Next(4))),
                        _ => new HttpRequestMessage(HttpMethod.Get, $"{Root}/{Collection}/{DocId(rng.Next(documents))}"),
                    };
                    // Taken after the request is built, so making its JSON does not count as
                    // latency.
                    var at = clock.Elapsed.TotalSeconds;
                    var t = Stopwatch.GetTimestamp();
                    int status;
                    try
                    {
                        // Returns as soon as the headers are in; otherwise the client would buffer
                        // the whole answer first, which for an unlimited query is large.
                        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                        // the answer is read through and dropped, so the client's own memory stays small
                        await using (var body = await response.Content.ReadAsStreamAsync()) await body.CopyToAsync(Stream.Null);
                        status = (int)response.StatusCode;
                    }
                    catch (HttpRequestException)
                    {
                        // A failed request becomes a sample too, and the client goes on. An
                        // exception leaving the task would make the whole run fail.
                        status = 0;
                    }
                    catch (TaskCanceledException)
                    {
                        // HttpClient reports its 120 s timeout in this way.
                        status = 0;
                    }
                    mine.Add(new Sample(kind, at, Stopwatch.GetElapsedTime(t).TotalMilliseconds, status));
                }
            })));
            // Read once the last client is done, so it includes requests still running at the
            // deadline and can exceed the seconds asked for.
            var elapsed = clock.Elapsed.TotalSeconds;
            // Read before the pause, so that the later reading shows whether the log shrinks when
            // nothing is written.
            var walAtEnd = watch.WalBytes();
            await Task.Delay(TimeSpan.FromSeconds(idle));
            var walIdle = watch.WalBytes();
            watch.Stop();

            Report(samples.SelectMany(s => s).ToList(), elapsed, seconds);
            Console.WriteLine($"write-ahead log: peak {Mb(watch.PeakWal)}, at the end {Mb(walAtEnd)}, after {idle:F0} idle seconds {Mb(walIdle)}");
            // For a standalone server the kernel's own peak is used as well, since it catches
            // spikes between two of the samples taken by Watch.
            Console.WriteLine(server is null
                ? $"memory of the whole process (store and clients): peak working set {Mb(watch.PeakWorkingSet)}, peak GC heap {Mb(watch.PeakHeap)}, " +
                  $"peak committed by the GC {Mb(watch.PeakCommitted)}, peak live after a full collection {Mb(watch.PeakLive)}"
                : $"memory of the server process: peak resident {Mb(Math.Max(watch.PeakWorkingSet, store.PeakResident()))}, after the idle pause {Mb(store.Resident())}");
            // the database is read through a memory map: its pages count as resident but belong to the file
            Console.WriteLine($"of the resident size now: {Mb(store.Status("RssFile:"))} mapped files (the database among them), {Mb(store.Status("RssAnon:"))} private");
            // The shift binds tighter than the comparison, so the limits are 67,108,864 and
            // 314,572,800 bytes. The log's size at the end is compared too, because the timer may
            // have missed it.
            Console.WriteLine($"goals: log under 64 MB {(Math.Max(walAtEnd, watch.PeakWal) < 64L << 20 ? "met" : "MISSED")}, " +
                              $"memory under 300 MB {(watch.PeakWorkingSet < 300L << 20 ? "met" : "MISSED")}");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Totals are divided by elapsed, the real duration, while the windows are laid out over
    /// seconds, the planned one.
    /// </summary>
    private static void Report(List<Sample> all, double elapsed, double seconds)
    {
        Console.WriteLine();
        Console.WriteLine($"{all.Count:N0} requests in {elapsed:F1} s: {all.Count / elapsed:N0} requests/s");
        foreach (var kind in Enum.GetValues<Kind>())
        {
            var mine = all.Where(s => s.Kind == kind).ToList();
            // Kinds without a sample are left out; P below needs at least one value.
            if (mine.Count == 0) continue;
            var ms = mine.Select(s => s.Ms).Order().ToList();
            // Picks by rank from the sorted times: with 200 samples, 0.5 takes index 100. The
            // minimum keeps a q of 1 inside the list.
            double P(double q) => ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
            var statuses = string.Join(", ", mine.GroupBy(s => s.Status).OrderBy(g => g.Key)
                .Select(g => $"{(g.Key == 0 ? "failed" : g.Key.ToString(CultureInfo.InvariantCulture))}: {g.Count():N0}"));
            Console.WriteLine($"  {Name(kind),-16} {mine.Count,8:N0}  {mine.Count / elapsed,7:N0}/s  p50 {P(0.5),8:F1} ms  p99 {P(0.99),8:F1} ms  ({statuses})");
        }
        // throughput per ten seconds, by when the request was sent; the last window may be partial
        var windows = (int)Math.Ceiling(seconds / Window.TotalSeconds);
        var perWindow = new int[windows];
        // A request can pass the deadline check and start a moment later, at 90.001 s of 90. That
        // would be index 9 of nine windows, so it is counted in the last one.
        foreach (var s in all) perWindow[Math.Min(windows - 1, (int)(s.StartedSeconds / Window.TotalSeconds))]++;
        // Each count is divided by the window's real length: in a 95-second run the last window by
        // 5 instead of 10, or it would look like a drop.
        var rates = perWindow.Select((n, i) => n / Math.Min(Window.TotalSeconds, seconds - i * Window.TotalSeconds)).ToArray();
        Console.WriteLine("  requests/s per 10 s: " + string.Join(" ", rates.Select(r => r.ToString("F0", CultureInfo.InvariantCulture))));
        if (rates.Length >= 2)
        {
            var change = rates[^1] / rates[0] - 1;
            // Any gain passes; only a slowdown of more than 10 % misses the goal. The format's
            // three sections are for positive, negative and zero.
            Console.WriteLine($"  last 10 s against the first: {change:+0%;-0%;0%} ({(Math.Abs(change) <= 0.10 || change > 0 ? "within the 10 % goal" : "outside the 10 % goal")})");
        }
    }

    private static string Name(Kind kind) => kind switch
    {
        Kind.Write => "write",
        Kind.Query => "query, limit 10",
        Kind.Unlimited => "query, no limit",
        _ => "read",
    };

    private static string Mb(long bytes) => $"{bytes / (1024.0 * 1024.0):F1} MB";

    /// <summary>
    /// Takes the argument after the name's first occurrence. A missing value, or one that is not a
    /// number with a decimal point, gives the fallback without a message.
    /// </summary>
    private static double Option(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>
    /// Seed, writes and reads must all build ids here to meet the same documents: 42 becomes
    /// doc000042.
    /// </summary>
    private static string DocId(int i) => $"doc{i:D6}";

    /// <summary>
    /// Derives key and group from i exactly as WriteSeed does, so an overwritten document still
    /// matches the same queries. Client and serial change the text, which makes each write differ
    /// from the one before.
    /// </summary>
    private static HttpRequestMessage Patch(int i, int client, int serial)
    {
        var body = JsonSerializer.Serialize(new
        {
            fields = new Dictionary<string, object>
            {
                ["key"] = new { stringValue = $"k{i % 500}" },
                ["group"] = new { stringValue = $"g{i % 4}" },
                ["msg"] = new { stringValue = $"written by client {client}, change {serial}, with some text to give it the size of a reply" },
                ["n"] = new { stringValue = serial.ToString(CultureInfo.InvariantCulture) },
                ["user"] = new { mapValue = new { fields = new { id = new { stringValue = $"u{client}" }, name = new { stringValue = "Load" } } } },
            },
        });
        return new HttpRequestMessage(HttpMethod.Patch, $"{Root}/{Collection}/{DocId(i)}")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
    }

    private static HttpRequestMessage Post(string query) =>
        new(HttpMethod.Post, Root + ":runQuery") { Content = new StringContent(query, Encoding.UTF8, "application/json") };

    /// <summary>
    /// The value goes into the JSON without escaping, so callers must pass plain text without
    /// quotes or backslashes.
    /// </summary>
    private static string Equal(string field, string value) =>
        "{\"fieldFilter\":{\"field\":{\"fieldPath\":\"" + field + "\"},\"op\":\"EQUAL\",\"value\":{\"stringValue\":\"" + value + "\"}}}";

    private static string From => "\"from\":[{\"collectionId\":\"" + Collection + "\"}]";

    /// <summary>
    /// The group follows from the key because 500 is divisible by 4: document 507 has k7 and g3,
    /// and 7 % 4 is 3. Any other pairing would match nothing. With 20,000 seeded documents 40
    /// match, so the limit of 10 takes effect.
    /// </summary>
    private static string LimitedQuery(int key) =>
        "{\"structuredQuery\":{" + From + ",\"where\":{\"compositeFilter\":{\"op\":\"AND\",\"filters\":["
        + Equal("key", $"k{key}") + "," + Equal("group", $"g{key % 4}") + "]}},\"limit\":10}}";

    /// <summary>
    /// Matches a quarter of the collection, about 5,000 of 20,000 seeded documents.
    /// </summary>
    private static string GroupQuery(int group) => "{\"structuredQuery\":{" + From + ",\"where\":" + Equal("group", $"g{group}") + "}}";

    private static string WholeCollection() => "{\"structuredQuery\":{" + From + "}}";

    /// <summary>
    /// Writes one array of objects with an id and plain field values, unlike Patch, whose values
    /// are wrapped in stringValue and mapValue. The writer is disposed before the file stream,
    /// which flushes the remaining JSON into it.
    /// </summary>
    private static void WriteSeed(string file, int documents)
    {
        using var stream = File.Create(file);
        using var w = new Utf8JsonWriter(stream);
        w.WriteStartArray();
        for (var i = 0; i < documents; i++)
        {
            w.WriteStartObject();
            w.WriteString("id", DocId(i));
            w.WriteStartObject("fields");
            w.WriteString("key", $"k{i % 500}");
            w.WriteString("group", $"g{i % 4}");
            w.WriteString("msg", $"seed reply number {i} with a little text to make it look like a message");
            w.WriteString("n", "0");
            w.WriteStartObject("user");
            w.WriteString("id", "seed");
            w.WriteString("name", "Seed");
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>The store under load: in this process, or a standalone server of its own.</summary>
    private static long ProcStatus(int pid, string field)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith(field, StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
            // Reached for example on a system without /proc; the size is then reported as 0
            // instead of ending the run.
            return 0;
        }
    }

    /// <summary>
    /// Lets RunAsync and Watch ask for address and memory without knowing which process holds the
    /// store. InThisProcess tells Watch whether its GC readings mean anything.
    /// </summary>
    private abstract class Store : IAsyncDisposable
    {
        public abstract Uri BaseAddress { get; }
        public abstract string Describe();

        /// <summary>The store process's resident size now, in bytes.</summary>
        public abstract long Resident();

        /// <summary>The largest resident size the store process had, as the system counted it.</summary>
        public abstract long PeakResident();

        /// <summary>A size field of the store process's /proc status ("RssAnon:", "RssFile:"), in bytes; 0 where there is none.</summary>
        public long Status(string field) => ProcStatus(ProcessId, field);

        protected abstract int ProcessId { get; }

        /// <summary>Whether the GC figures of this process describe the store.</summary>
        public abstract bool InThisProcess { get; }

        public abstract ValueTask DisposeAsync();
    }

    private sealed class InProcess(DocStoreHost host) : Store
    {
        public static async Task<Store> StartAsync(string data, string seed) =>
            new InProcess(await DocStoreHost.StartAsync(new DocStoreOptions { DataDirectory = data, SeedDirectory = seed }));

        public override Uri BaseAddress => host.BaseAddress;
        public override string Describe() => $"store in the benchmark's process, {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC";
        /// <summary>
        /// A Process object caches its figures, so a new one is fetched for each reading.
        /// </summary>
        public override long Resident() => Process.GetCurrentProcess().WorkingSet64;
        public override long PeakResident() => Process.GetCurrentProcess().PeakWorkingSet64;
        protected override int ProcessId => Environment.ProcessId;
        public override bool InThisProcess => true;
        public override ValueTask DisposeAsync() => host.DisposeAsync();
    }

    private sealed class Standalone(Process process, Uri baseAddress) : Store
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so the address is known only from the line
        /// the server prints. This method reads up to that line and fails if the output ends first.
        /// </summary>
        public static async Task<Store> StartAsync(string serverDll, string data, string seed)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { serverDll, "--urls", "http://127.0.0.1:0", "--data", data, "--seed", seed }) start.ArgumentList.Add(a);
            var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
            // Standard error is read in the background and passed on; an unread pipe would fill up
            // and block the server.
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
            process.BeginErrorReadLine();
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (!line.StartsWith("listening on ", StringComparison.Ordinal)) continue;
                var store = new Standalone(process, new Uri(line["listening on ".Length..]));
                // Reading must go on although the text is dropped, or the server would stall on
                // its request lines once the pipe is full.
                _ = process.StandardOutput.ReadToEndAsync(); // request lines, not needed
                return store;
            }
            throw new InvalidOperationException("the server ended before it listened");
        }

        public override Uri BaseAddress => baseAddress;
        public override string Describe() => $"standalone server, process {process.Id}";
        public override long Resident() => Status("VmRSS:");
        /// <summary>
        /// The kernel keeps this peak itself, over the whole life of the server process.
        /// </summary>
        public override long PeakResident() => Status("VmHWM:");
        protected override int ProcessId => process.Id;
        public override bool InThisProcess => false;

        public override async ValueTask DisposeAsync()
        {
            if (process.HasExited) return;
            // SIGTERM, which the server answers by stopping cleanly
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) await term.WaitForExitAsync();
            // The server gets ten seconds to stop after the signal and is killed if it is still
            // running then.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try { await process.WaitForExitAsync(wait.Token); }
            catch (OperationCanceledException) { process.Kill(); }
            process.Dispose();
        }
    }

    /// <summary>Samples the store's memory and the log's size five times a second.</summary>
    private sealed class Watch : IDisposable
    {
        private readonly FileInfo _wal;
        private readonly Store _store;
        private readonly Timer _timer;

        public Watch(FileInfo wal, Store store)
        {
            _wal = wal;
            _store = store;
            // Created last, because the first callback is due at once on another thread and needs
            // both fields set.
            _timer = new Timer(_ => Sample(), null, TimeSpan.Zero, TimeSpan.FromMilliseconds(200));
        }

        public long PeakWorkingSet { get; private set; }
        public long PeakHeap { get; private set; }
        public long PeakCommitted { get; private set; }
        public long PeakWal { get; private set; }

        /// <summary>What survived the largest full collection seen: the live objects, without the garbage.</summary>
        public long PeakLive { get; private set; }

        /// <summary>
        /// FileInfo remembers the size it saw first, so it has to be refreshed before each reading.
        /// A log that does not exist counts as 0.
        /// </summary>
        public long WalBytes()
        {
            _wal.Refresh();
            return _wal.Exists ? _wal.Length : 0;
        }

        private void Sample()
        {
            // A slow callback can overlap the next one, and Stop samples from the caller's thread,
            // so updating the peaks has to be exclusive.
            lock (this)
            {
                PeakWorkingSet = Math.Max(PeakWorkingSet, _store.Resident());
                PeakWal = Math.Max(PeakWal, WalBytes());
                // With a standalone server the GC figures would describe only the clients, so
                // those peaks stay 0.
                if (!_store.InThisProcess) return;
                var info = GC.GetGCMemoryInfo();
                PeakHeap = Math.Max(PeakHeap, info.HeapSizeBytes);
                PeakCommitted = Math.Max(PeakCommitted, info.TotalCommittedBytes);
                // Looks at the latest collection of both full kinds; an index of 0 means none of
                // that kind has happened yet. The bytes promoted are those that survived it.
                foreach (var kind in new[] { GCKind.FullBlocking, GCKind.Background })
                    if (GC.GetGCMemoryInfo(kind) is { Index: > 0 } full) PeakLive = Math.Max(PeakLive, full.PromotedBytes);
            }
        }

        /// <summary>
        /// Ends the ticks first and then samples once more, so the peaks include the state at the
        /// moment of stopping. A callback still running is kept apart by the lock in Sample.
        /// </summary>
        public void Stop()
        {
            _timer.Change(Timeout.Infinite, Timeout.Infinite);
            Sample();
        }

        public void Dispose() => _timer.Dispose();
    }
}
