using System.Text;
using System.Text.Json;
using Engine.Platform;
using Velmora.framework.cloud;
using Velmora.scene;

namespace Velmora.Desktop;

/// <summary>
/// Checks the language named with --lang against the languages the document store has, before
/// the app starts: a key the store does not have would leave the interface in English and every
/// reply the no-answer text, so it is refused with the list of keys that can be used.
/// </summary>
public static class LaunchLanguageCheck
{
    /// <summary>How long a remote store may take to list its languages; the window is not open yet.</summary>
    public static TimeSpan StoreTimeout { get; set; } = TimeSpan.FromSeconds(3);

    public sealed record Language(string Key, string Name)
    {
        public override string ToString() => Name.Length > 0 ? Key + " (" + Name + ")" : Key;
    }

    /// <summary>Null when the language can be used; otherwise the reason to give the user.</summary>
    public static string? Refusal(string key, VelmoraOptions options, IPreferences preferences)
    {
        // the built-in texts are English: it needs nothing from any store
        if (key == "en") return null;
        if (options.StoreBaseAddress.Length == 0 && options.EmbeddedStore)
        {
            // the built-in store holds what its seed holds; reading the seed needs neither the network nor the store's first start
            var seeded = FromSeed(Path.Combine(DocStore.DocStoreHost.DefaultSeedDirectory(), "lang.json"));
            return seeded.Any(l => l.Key == key) ? null : Unknown(key, "The store has: " + Listed(seeded) + ".");
        }
        // the list kept from the last time the store answered saves asking it again
        var stored = FromAnswer(preferences.GetString("s_data_json_list_lang_offline"));
        if (stored.Any(l => l.Key == key)) return null;
        string why;
        if (options.StoreBaseAddress.Length == 0) why = "no document store is used (--offline)";
        else
        {
            var (listed, error) = FromStore(options);
            if (listed != null) return listed.Any(l => l.Key == key) ? null : Unknown(key, "The store has: " + Listed(listed) + ".");
            why = "the document store at " + options.StoreBaseAddress + " cannot be reached (" + error + ")";
        }
        // without the store, what this device already holds is all that can be used
        if (preferences.GetString("db_lang_value_" + key).Length > 0) return null;
        var known = new List<Language> { new("en", "English") };
        foreach (var l in stored)
            if (known.All(k => k.Key != l.Key)) known.Add(l);
        return "The language \"" + key + "\" for --lang cannot be checked: " + why + ". This device has: " + Listed(known) + ".";
    }

    private static string Listed(List<Language> languages) => languages.Count == 0 ? "no languages" : string.Join(", ", languages);

    private static string Unknown(string key, string detail) => "Unknown language \"" + key + "\" for --lang. " + detail;

    /// <summary>The languages of a seed collection file (a JSON array of {"id", "fields"}).</summary>
    public static List<Language> FromSeed(string file)
    {
        var list = new List<Language>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var item in doc.RootElement.EnumerateArray())
                if (item.TryGetProperty("fields", out var f) && f.ValueKind == JsonValueKind.Object && Text(f, "key") is { Length: > 0 } k)
                    list.Add(new Language(k, Text(f, "name")));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException) { }
        return list;
    }

    private static string Text(JsonElement fields, string name) =>
        fields.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>The languages in an answer of the store to the query on "lang".</summary>
    public static List<Language> FromAnswer(string answer)
    {
        var list = new List<Language>();
        if (answer.Length == 0) return list;
        var collection = new Fire_Collection(answer);
        if (collection.is_null) return list;
        foreach (var doc in collection.fire_document)
        {
            var d = doc.Get_IDictionary();
            if (d is null) continue;
            var k = JsonText.Of(d["key"]);
            if (k.Length > 0) list.Add(new Language(k, JsonText.Of(d["name"])));
        }
        return list;
    }

    // Asked once, before the window exists and before the app's loop runs, so nothing else waits;
    // bounded, so that a store that accepts and never answers costs seconds and not a hang.
    private static (List<Language>? listed, string error) FromStore(VelmoraOptions options)
    {
        var address = options.StoreBaseAddress.TrimEnd('/') + "/v1/projects/" + Uri.EscapeDataString(options.StoreProjectId) + "/databases/(default)/documents:runQuery";
        if (options.StoreApiKey.Length > 0) address += "?key=" + Uri.EscapeDataString(options.StoreApiKey);
        try
        {
            using var http = new HttpClient { Timeout = StoreTimeout };
            using var body = new StringContent(new StructuredQuery("lang").ToJson(), Encoding.UTF8, "application/json");
            using var response = http.PostAsync(address, body).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode) return (null, "HTTP " + (int)response.StatusCode);
            var listed = FromAnswer(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            return listed.Count > 0 ? (listed, "") : (null, "it lists no languages");
        }
        catch (TaskCanceledException) { return (null, "no answer within " + StoreTimeout.TotalSeconds + " s"); }
        catch (HttpRequestException ex) { return (null, ex.Message); }
        catch (UriFormatException ex) { return (null, ex.Message); }
        catch (InvalidOperationException ex) { return (null, ex.Message); }
    }
}
