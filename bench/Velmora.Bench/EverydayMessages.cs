using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Backends;
using Velmora.app;
using Velmora.commands;
using Velmora.scene;

/// <summary>
/// Everyday messages against the replies the device keeps once the shared ones have been seen
/// (the seed collection of each language, every record copied into the device store), offline,
/// through the real routing: how many are answered as typed, how many get an offer that fits
/// (one of the known messages listed beside it in everyday/&lt;lang&gt;.txt), an offer that does not
/// fit, or nothing.
/// </summary>
internal static class EverydayMessages
{
    public static void Run()
    {
        var root = RepositoryRoot();
        foreach (var lang in new[] { "en", "vi", "es" })
        {
            var cases = File.ReadAllLines(Path.Combine(root, "bench", "Velmora.Bench", "everyday", lang + ".txt"))
                .Where(l => l.Length > 0 && !l.StartsWith('#'))
                .Select(l => l.Split('\t')).Select(p => (message: p[0], fits: p.Length > 1 && p[1].Length > 0 ? p[1].Split('|') : Array.Empty<string>())).ToList();
            var folder = Path.Combine(Path.GetTempPath(), "velmora-everyday-" + Guid.NewGuid().ToString("N"));
            using (var app = VelmoraApp.Create(new VelmoraOptions { DataDirectory = folder, Online = false, EmbeddedStore = false, RandomSeed = 1, Language = lang }))
            {
                var runner = new HeadlessRunner(app.Game);
                app.Start();
                runner.RunUntil(() => app.App.is_loaded, 30);
                var seed = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "src", "DocStore", "seed", "chat-" + lang + ".json")))!.AsArray();
                foreach (var doc in seed) app.App.command_storage.add_command_offline_2(doc!["fields"]!.ToJsonString());
                int exact = 0, fitting = 0, unfitting = 0, nothing = 0;
                var misses = new List<string>();
                var presented = new List<JsonObject?>();
                app.Command.ReplyPresented += (record, _, _) => presented.Add(record);
                foreach (var (message, fits) in cases)
                {
                    int before = presented.Count;
                    app.Command.id_cur_chat = ""; // each message starts a conversation of its own
                    app.Command.send_chat(message, true);
                    runner.RunUntil(() => presented.Count > before, 10);
                    var record = presented.Count > before ? presented[before] : null;
                    var offered = app.Command.suggested_keys;
                    if (record != null) exact++;
                    else if (offered.Count == 0) { nothing++; if (fits.Length > 0) misses.Add(message + "  (nothing offered)"); }
                    else if (offered.Any(o => fits.Contains(o, StringComparer.Ordinal))) fitting++;
                    else { unfitting++; misses.Add(message + "  offered: " + string.Join(" | ", offered)); }
                    app.Tamsel.list_log.Clear();
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{lang}: {cases.Count} messages, {app.App.command_storage.known_keys().Count()} known keys: answered as typed {exact}, fitting offer {fitting}, unfitting offer {unfitting}, nothing {nothing}"));
                foreach (var m in misses) Console.WriteLine("    " + m);
            }
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velmora.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("run the benchmark inside the repository");
    }
}
