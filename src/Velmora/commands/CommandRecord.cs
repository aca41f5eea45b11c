using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.framework.cloud;

namespace Velmora.commands;

/// <summary>Reading command records: every field is compared by its text form; absent and null read alike.</summary>
public static class CommandRecord
{
    public static bool Has(JsonObject record, string key) => record.TryGetPropertyValue(key, out var v) && v is not null;

    public static string Text(JsonObject record, string key) => record.TryGetPropertyValue(key, out var v) ? JsonText.Of(v) : "";

    /// <summary>Parses a stored slot; text that is not a JSON object gives none.</summary>
    public static JsonObject? Parse(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// A record every reader can use: a JSON object with an "id", by which duplicates are refused and
    /// replies chain. A record without a "key" is kept all the same; its key reads as the empty text.
    /// </summary>
    public static bool IsUsable(JsonObject? record) => record != null && Has(record, "id");
}
