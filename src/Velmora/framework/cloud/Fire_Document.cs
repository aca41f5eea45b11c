/*
 * Unwraps the store's typed JSON, where each value sits under a key such as stringValue, into
 * plain JSON. Get_IDictionary walks the fields, and ReadValue calls back into Get_mapValue and
 * Get_ArrayValue for nested maps and arrays, so depth follows the data. The readers build new
 * nodes and leave doc unchanged. Text that is not a JSON object leaves doc null, which gives an
 * empty path and id and null values.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.framework.cloud;

/// <summary>One document as the store returns it, read back into a plain record.</summary>
public sealed class Fire_Document
{
    public JsonObject? doc;

    public Fire_Document(JsonObject? doc) => this.doc = doc;

    public Fire_Document(string s_data)
    {
        try { doc = JsonNode.Parse(s_data) as JsonObject; }
        catch (JsonException) { doc = null; }
    }

    public string Get_path() => doc?["name"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    public string Get_id()
    {
        // The id is the last piece of the path: "a/b/c42" gives "c42".
        var pieces = Get_path().Split('/', StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length == 0 ? "" : pieces[^1];
    }

    /// <summary>
    /// Unlike Get_IDictionary, this returns the node still attached to doc: a map keeps its
    /// "fields" wrapper and an array its "values", ready for Get_mapValue or Get_ArrayValue. Clone
    /// it before adding it to another JSON tree, since a node can have only one parent.
    /// </summary>
    public JsonNode? Get_val(string key)
    {
        if (doc?["fields"] is not JsonObject fields || fields[key] is not JsonObject value) return null;
        if (value.TryGetPropertyValue("stringValue", out var s)) return s;
        if (value.TryGetPropertyValue("mapValue", out var m)) return m;
        if (value.TryGetPropertyValue("arrayValue", out var a)) return a;
        return null;
    }

    /// <summary>The document's fields as a record; other value kinds than string, map and array are left out.</summary>
    public JsonObject? Get_IDictionary()
    {
        if (doc is null) return null;
        var result = doc["fields"] is JsonObject fields ? Get_mapValue_fields(fields) : new JsonObject();
        // Set last, so the path's id replaces a stored field named "id".
        result["id"] = Get_id();
        return result;
    }

    public JsonObject Get_mapValue(JsonObject datamap) =>
        datamap["fields"] is JsonObject fields ? Get_mapValue_fields(fields) : new JsonObject();

    private JsonObject Get_mapValue_fields(JsonObject fields)
    {
        var result = new JsonObject();
        foreach (var (name, value) in fields)
        {
            if (value is not JsonObject typed) continue;
            var read = ReadValue(typed);
            if (read.present) result[name] = read.node;
        }
        return result;
    }

    public JsonArray Get_ArrayValue(JsonObject datamap)
    {
        var list = new JsonArray();
        if (datamap["values"] is not JsonArray values) return list;
        foreach (var element in values)
        {
            // Skipped elements leave no gap, so later ones move to a lower index than in the
            // store.
            if (element is not JsonObject typed) continue;
            var read = ReadValue(typed);
            if (read.present) list.Add(read.node);
        }
        return list;
    }

    private (bool present, JsonNode? node) ReadValue(JsonObject typed)
    {
        if (typed["stringValue"] is JsonValue sv && sv.TryGetValue<string>(out var s)) return (true, JsonValue.Create(s));
        if (typed["mapValue"] is JsonObject map) return (true, Get_mapValue(map));
        if (typed["arrayValue"] is JsonObject arr) return (true, Get_ArrayValue(arr));
        return (false, null);
    }
}
