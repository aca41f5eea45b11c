/*
 * Fills the offline reply store of a headless app with two language partitions, then times
 * lookups, full passes and adds against it. The app runs offline in a temporary folder, which is
 * deleted once the app is disposed. Lookups go to the language set last, and both lookup paths
 * draw from app.App.random, so the order of the fills and the reseeding matter to the result. The
 * arguments "everyday", "scale" and "start" lead to other runs instead.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Backends;
using Velmora.scene;

if (args is ["everyday", ..]) { EverydayMessages.Run(); return; }

// Device reply store at scale: 100,000 replies in the current partition and 100,000 in another.
// Prints the indexed lookup beside the plain full pass (read and parse every slot), their ratio,
// whether both gave identical answers, and the cost of an add with its duplicate check.
// "scale [counts...]" instead starts the app on folders of 0, 100,000 and 1,000,000 replies (ScaleRun).
if (args.Length > 0 && args[0] is "scale" or "start") { ScaleRun.Run(args); return; }
int perPartition = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
var folder = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
var options = new VelmoraOptions { DataDirectory = folder, Online = false, EmbeddedStore = false, RandomSeed = 1 };
using (var app = VelmoraApp.Create(options))
{
    var runner = new HeadlessRunner(app.Game);
    app.Start();
    runner.RunUntil(() => app.App.is_loaded, 30);
    var store = app.App.command_storage;
    var lang = app.Tamsel.lang;
    var sw = Stopwatch.StartNew();
    string[] keys = Enumerable.Range(0, 2000).Select(i => "message " + i).ToArray();
    // Sets the app's current language and leaves it set, so that the records are added under it.
    void Fill(string language, int count)
    {
        lang.s_lang_key = language;
        for (int i = 0; i < count; i++)
        {
            var record = new JsonObject
            {
                ["id"] = language + "-" + i, ["key"] = keys[i % keys.Length], ["msg"] = "reply " + i,
                ["pater"] = i % 3 == 0 ? "" : "parent" + (i % 50), ["status"] = "passed", ["sex_user"] = "0", ["sex_character"] = "1",
            };
            store.add_command_offline_2(record.ToJsonString()); // bulk fill without the duplicate check
        }
    }
    // "en" is filled last and so stays current: the lookups and adds below run against it, with
    // "xx" as the other partition.
    Fill("xx", perPartition);
    Fill("en", perPartition);
    Console.WriteLine($"filled {2 * perPartition:N0} replies in {sw.Elapsed.TotalSeconds:F1} s");
    app.Tamsel.list_log.Clear();

    // Steps of 37 through 2000 keys give 200 different ones. Odd queries ask for "nobody", a
    // parent no record has.
    var queries = Enumerable.Range(0, 200).Select(i => (key: keys[(i * 37) % keys.Length], parent: i % 2 == 0 ? "parent" + (i % 50) : "nobody")).ToList();
    var indexed = new List<double>();
    var scanned = new List<double>();
    bool identical = true;
    for (int i = 0; i < queries.Count; i++)
    {
        var (key, parent) = queries[i];
        // Seeded again before the full pass below, so that a random choice among matching replies
        // can come out the same on both paths.
        app.App.random = new Random(i);
        var t0 = Stopwatch.GetTimestamp();
        var a = store.act_call_cm_offline(key, parent);
        indexed.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        // The full pass reads every slot, so it runs for 20 of the 200 queries.
        if (i % 10 == 0)
        {
            app.App.random = new Random(i);
            t0 = Stopwatch.GetTimestamp();
            // The second pass looks for replies without a parent when the first finds none. Query
            // 10 asks for "message 370" under parent10, but those records hold parent20 or an
            // empty pater, so it takes this path.
            var b = store.get_cm_offline_full_pass(key, parent) ?? store.get_cm_offline_full_pass(key, "");
            scanned.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // Compares the JSON text, so the order of properties counts; two null answers are
            // equal.
            identical &= a?.ToJsonString() == b?.ToJsonString();
        }
        app.Tamsel.list_log.Clear();
    }
    var adds = new List<double>();
    // Each key is new, so the duplicate check has no earlier reply with that key to find.
    for (int i = 0; i < 200; i++)
    {
        var record = new JsonObject { ["id"] = "new-" + i, ["key"] = "fresh " + i, ["msg"] = "m", ["pater"] = "" };
        var t0 = Stopwatch.GetTimestamp();
        store.add_command_offline(record);
        adds.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        app.Tamsel.list_log.Clear();
    }
    // For an even count this takes the upper of the two middle values: index 100 of 200.
    double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
    double mi = Median(indexed), ms = Median(scanned);
    Console.WriteLine($"act_call_cm_offline  indexed median {mi:F4} ms  (goal <= 1 ms)");
    Console.WriteLine($"full pass            median {ms:F1} ms");
    Console.WriteLine($"ratio                {ms / mi:F0}x  (goal >= 300x)");
    Console.WriteLine($"identical answers    {(identical ? "yes" : "NO")}");
    Console.WriteLine($"add_command_offline  median {Median(adds):F4} ms  (goal <= 2 ms)");
}
try { Directory.Delete(folder, true); } catch (IOException) { }
