/*
 * Measures how the number of stored replies affects the start of the app. Run fills one temporary
 * folder per count, then launches this program again with "start" several times on it, so that
 * each figure comes from a process with nothing warmed up. The child runs StartOnce and prints a
 * single "figures" line, which Child finds and Figures.Parse reads; the order of values in that
 * line is the contract between them. The first start is reported apart from the median of the
 * later ones, which are then compared with the empty folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Backends;
using Microsoft.Data.Sqlite;
using Velmora.commands;
using Velmora.scene;

/// <summary>
/// Replies at scale, each figure from a fresh process: the time to open the store and to the first
/// headless frame of the app, the managed heap and working set once it has loaded, and the lookup
/// median, for a data folder with no replies, with 100,000 and with 1,000,000.
/// The folders are filled the way a device of today holds them (one preferences row a reply), so
/// the first start of each also shows what a device pays once when it first opens such a folder.
/// </summary>
static class ScaleRun
{
    private const int Starts = 4;

    public static void Run(string[] args)
    {
        if (args[0] == "start") { StartOnce(args[1]); return; }
        var counts = args.Length > 1 ? args[1..].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : new[] { 0, 100_000, 1_000_000 };
        var results = new List<(int count, Figures first, Figures steady)>();
        foreach (var count in counts)
        {
            var folder = Path.Combine(Path.GetTempPath(), "velmora-scale-" + Guid.NewGuid().ToString("N"));
            try
            {
                var sw = Stopwatch.StartNew();
                Fill(folder, count);
                Console.WriteLine($"filled {count:N0} replies in {sw.Elapsed.TotalSeconds:F1} s");
                // ToList runs the children one after another, so they neither compete for the
                // machine nor open the folder together. Their order matters: runs[0] is the first
                // start on the new folder.
                var runs = Enumerable.Range(0, Starts).Select(_ => Child(folder)).ToList();
                var first = runs[0];
                var steady = Figures.Median(runs.Skip(1).ToList());
                Console.WriteLine($"  first start  {first}");
                Console.WriteLine($"  later starts {steady}  (median of {Starts - 1})");
                results.Add((count, first, steady));
            }
            finally
            {
                try { Directory.Delete(folder, true); } catch (IOException) { }
            }
        }
        // When no count was 0, this is a default tuple whose records are null, and the comparison
        // is left out.
        var empty = results.FirstOrDefault(r => r.count == 0);
        if (empty.steady is null) return;
        foreach (var (count, _, steady) in results.Where(r => r.count > 0))
        {
            double mb = (steady.WorkingSet - empty.steady.WorkingSet) / 1048576.0;
            double heap = (steady.Heap - empty.steady.Heap) / 1048576.0;
            // Relative growth: 220 ms against 200 ms for the empty folder gives 10 %.
            double frame = (steady.FirstFrameMs / empty.steady.FirstFrameMs - 1) * 100;
            Console.WriteLine($"{count,9:N0} replies add {mb:F1} MB working set, {heap:F1} MB managed heap (goal <= 15 MB), {frame:F0} % to the first frame (goal <= 10 %)");
        }
    }

    // A first start makes the folder as the app would, then the replies go in straight as rows.
    private static void Fill(string folder, int count)
    {
        string partition;
        using (var app = VelmoraApp.Create(Options(folder)))
        {
            var runner = new HeadlessRunner(app.Game);
            app.Start();
            runner.RunUntil(() => app.App.is_loaded, 60);
            // Taken from the running app, so that the rows land in the partition a child started
            // with the same options will look in.
            partition = CommandIndex.Partition(app.Tamsel.lang.s_lang_key, app.App.setting.user_sex, app.App.setting.character_sex);
        }
        // The app has been disposed by now, so its folder is complete and the database can be
        // opened directly.
        if (count == 0) return;
        // Without pooling, disposing the connection closes the file, so the children and the final
        // delete do not meet a handle kept open here.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "preferences.db"), Pooling = false }.ToString());
        db.Open();
        // One transaction for all rows: a commit per row would make a million inserts very slow.
        // Leaving before Commit rolls everything back.
        using var tx = db.BeginTransaction();
        using var insert = db.CreateCommand();
        insert.CommandText = "INSERT OR REPLACE INTO prefs(key, kind, value) VALUES ($k, $t, $v)";
        var k = insert.Parameters.Add("$k", SqliteType.Text);
        var t = insert.Parameters.Add("$t", SqliteType.Integer);
        var v = insert.Parameters.Add("$v", SqliteType.Text);
        for (int i = 0; i < count; i++)
        {
            // one reply in ten belongs to another language, so lookups have something to pass over
            var part = i % 10 == 9 ? "xx_0_1" : partition;
            var record = new JsonObject
            {
                ["id"] = "r-" + i, ["key"] = Keys[i % Keys.Length], ["msg"] = "reply number " + i + " with a little text to it",
                ["pater"] = i % 3 == 0 ? "" : "parent" + (i % 50), ["status"] = "passed", ["sex_user"] = "0", ["sex_character"] = "1",
            };
            // The slot number runs on across both partitions, so i = 9 is slot 9 of "xx_0_1" and
            // the main partition has no slot 9.
            k.Value = CommandIndex.SlotKey(part, i); t.Value = 0; v.Value = record.ToJsonString();
            insert.ExecuteNonQuery();
        }
        // Stores the total number of slots, those of the other language included.
        k.Value = "cm_length"; t.Value = 1; v.Value = count.ToString(CultureInfo.InvariantCulture);
        insert.ExecuteNonQuery();
        // as a folder from before the replies were indexed: without the index the first start made
        using var drop = db.CreateCommand();
        drop.CommandText = "DROP TABLE IF EXISTS reply_index; DROP TABLE IF EXISTS pref_indexes;";
        drop.ExecuteNonQuery();
        tx.Commit();
    }

    /// <summary>
    /// Used by Fill in the parent and by StartOnce in the child. Both build the same list, so the
    /// lookups ask for keys that were stored.
    /// </summary>
    private static readonly string[] Keys = Enumerable.Range(0, 2000).Select(i => "message " + i).ToArray();

    private static VelmoraOptions Options(string folder) => new() { DataDirectory = folder, Online = false, EmbeddedStore = false, RandomSeed = 1 };

    private static Figures Child(string folder)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under "dotnet app.dll" the process path is the dotnet host, which needs the assembly as
        // its first argument; a native executable does not.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(ScaleRun).Assembly.Location);
        info.ArgumentList.Add("start");
        info.ArgumentList.Add(folder);
        using var p = Process.Start(info)!;
        // Read to the end before waiting: a child that filled the pipe would block on writing
        // while the parent waited for it to exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Other output is ignored. If no such line came, the exception carries the whole output to
        // show why.
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("figures ", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException("the start run printed no figures:\n" + output);
        return Figures.Parse(line);
    }

    private static void StartOnce(string folder)
    {
        // One stopwatch runs throughout, so the three times are cumulative: the first frame
        // includes the opening, and loaded includes both.
        var sw = Stopwatch.StartNew();
        using var app = VelmoraApp.Create(Options(folder));
        double open = sw.Elapsed.TotalMilliseconds;
        var runner = new HeadlessRunner(app.Game);
        app.Start();
        runner.Step();
        double firstFrame = sw.Elapsed.TotalMilliseconds;
        runner.RunUntil(() => app.App.is_loaded, 120);
        // Sixty more frames let work that follows loading finish before memory is read; they count
        // towards the loaded time.
        runner.Step(60);
        double loaded = sw.Elapsed.TotalMilliseconds;
        // Passing true forces a collection first, so mostly live objects are counted. Both memory
        // figures are read before the lookups, whose allocations would raise them.
        long heap = GC.GetTotalMemory(true);
        long ws = Process.GetCurrentProcess().WorkingSet64;

        var store = app.App.command_storage;
        var lookups = new List<double>();
        bool identical = true;
        int checkedAnswers = 0;
        for (int i = 0; i < 400; i++)
        {
            var key = Keys[(i * 37) % Keys.Length];
            var parent = i % 2 == 0 ? "parent" + (i % 50) : "nobody";
            // The same seed is set again before the full pass, so that both paths make the same
            // random draw.
            app.App.random = new Random(i);
            var t0 = Stopwatch.GetTimestamp();
            var a = store.act_call_cm_offline(key, parent);
            lookups.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // Checks i = 0, 80, 160, 240 and 320, five full passes in all, because each one reads
            // the whole store.
            if (i % 80 == 0)
            {
                app.App.random = new Random(i);
                var b = store.get_cm_offline_full_pass(key, parent) ?? store.get_cm_offline_full_pass(key, "");
                identical &= a?.ToJsonString() == b?.ToJsonString();
                checkedAnswers++;
            }
            app.Tamsel.list_log.Clear();
        }
        lookups.Sort();
        // Invariant formatting keeps a comma out of the decimals. Parse reads by position, so a
        // new value belongs at the end.
        Console.WriteLine(FormattableString.Invariant(
            $"figures {open:F1} {firstFrame:F1} {loaded:F1} {heap} {ws} {lookups[lookups.Count / 2]:F4} {(identical ? 1 : 0)} {checkedAnswers}"));
    }

    private sealed record Figures(double OpenMs, double FirstFrameMs, double LoadedMs, long Heap, long WorkingSet, double LookupMs, bool Identical)
    {
        public static Figures Parse(string line)
        {
            // Drops the leading word "figures", so that f[0] is the opening time and f[6] the
            // identical flag.
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..];
            double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
            return new(D(0), D(1), D(2), long.Parse(f[3], CultureInfo.InvariantCulture), long.Parse(f[4], CultureInfo.InvariantCulture), D(5), f[6] == "1");
        }

        /// <summary>
        /// Takes the middle of each figure on its own, so the result may mix runs: three runs give
        /// index 1 of each sorted column. One run with a differing answer makes Identical false.
        /// </summary>
        public static Figures Median(List<Figures> runs)
        {
            T M<T>(Func<Figures, T> pick) => runs.Select(pick).OrderBy(x => x).ElementAt(runs.Count / 2);
            return new(M(r => r.OpenMs), M(r => r.FirstFrameMs), M(r => r.LoadedMs), M(r => r.Heap), M(r => r.WorkingSet), M(r => r.LookupMs), runs.All(r => r.Identical));
        }

        public override string ToString() => FormattableString.Invariant(
            $"open {OpenMs:F0} ms, first frame {FirstFrameMs:F0} ms, loaded {LoadedMs:F0} ms, heap {Heap / 1048576.0:F1} MB, working set {WorkingSet / 1048576.0:F1} MB, lookup median {LookupMs:F4} ms, same answers as the full pass {(Identical ? "yes" : "NO")}");
    }
}
