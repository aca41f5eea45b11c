using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Velmora.app;

/// <summary>
/// The allow-list of what replies and settings may open on this device, read from the data file
/// <c>assets/device_tools.json</c>: settings screens by action name (the programs that show each,
/// with their fixed arguments, in the order they are tried) and apps by package id (the desktop
/// entry that starts each). Names come from replies other users wrote, so only names of a safe
/// shape are ever looked up, and only what this list holds is ever run.
/// </summary>
public sealed partial class DeviceToolList
{
    public const int MaxNameLength = 200;

    public sealed record Action_entry(string name, IReadOnlyList<IReadOnlyList<string>> programs);
    public sealed record Package_entry(string id, string desktop);

    public IReadOnlyList<Action_entry> actions { get; init; } = [];
    public IReadOnlyList<Package_entry> packages { get; init; } = [];

    /// <summary>Whether a name from a reply may be looked up at all: 1 to 200 letters, digits, '.', '_' or '-'.</summary>
    public static bool IsSafeName(string name) => name.Length is > 0 and <= MaxNameLength && SafeName().IsMatch(name);

    [GeneratedRegex(@"^[A-Za-z0-9._-]+\z")]
    private static partial Regex SafeName();

    /// <summary>A refused name as a log line may show it: cut short, with only its safe characters.</summary>
    public static string Shown(string name)
    {
        var kept = new string(name.Take(60).Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' ? c : '?').ToArray());
        return name.Length > 60 ? kept + "... (" + name.Length + " characters)" : kept;
    }

    /// <summary>Reads the file; an entry that is damaged or names an unsafe program or desktop entry is left out and named in <paramref name="problems"/>.</summary>
    public static DeviceToolList Parse(string json, List<string> problems)
    {
        JsonObject? root;
        try { root = JsonNode.Parse(json) as JsonObject; }
        catch (JsonException ex) { problems.Add("the file is not JSON: " + ex.Message); return new DeviceToolList(); }
        if (root is null) { problems.Add("the file holds no object"); return new DeviceToolList(); }
        var actions = new List<Action_entry>();
        foreach (var node in root["actions"] as JsonArray ?? [])
        {
            var name = Text(node?["name"]);
            if (!IsSafeName(name)) { problems.Add("action " + Shown(name) + " has no usable name"); continue; }
            var programs = new List<IReadOnlyList<string>>();
            foreach (var line in node?["programs"] as JsonArray ?? [])
            {
                var words = (line as JsonArray ?? []).Select(Text).ToList();
                // the program is looked up on the search path by its bare name, never by a path
                if (words.Count == 0 || !IsSafeName(words[0]) || words.Any(w => w.Length == 0)) { problems.Add("action " + name + " has a damaged program line"); continue; }
                programs.Add(words);
            }
            actions.Add(new Action_entry(name, programs));
        }
        var packages = new List<Package_entry>();
        foreach (var node in root["packages"] as JsonArray ?? [])
        {
            var id = Text(node?["id"]);
            var desktop = Text(node?["desktop"]);
            if (!IsSafeName(id)) { problems.Add("package " + Shown(id) + " has no usable id"); continue; }
            if (desktop.Length > 0 && (!IsSafeName(desktop) || !desktop.EndsWith(".desktop", StringComparison.Ordinal))) { problems.Add("package " + id + " names no desktop entry"); desktop = ""; }
            packages.Add(new Package_entry(id, desktop));
        }
        return new DeviceToolList { actions = actions, packages = packages };
    }

    private static string Text(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
