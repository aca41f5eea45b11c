/*
 * Brings the JSON files of a seed folder into the document store, one collection per file.
 * LoadAsync goes through the files in name order and compares each with the stamp the store keeps
 * for it, so only a file whose content differs is parsed and loaded. Read turns the bytes into ids
 * and field maps, with PlainMap and Plain calling each other down the nested values. A file is
 * parsed whole before the store gets its documents, so an invalid item keeps out the entire file
 * but not the files after it.
 */
using System.Text.Json;
using DocStore.Storage;
using DocStore.Values;

namespace DocStore;

/// <summary>
/// Loads seed collections: each "name.json" of the seed folder is the collection "name", holding a JSON
/// array of {"id": "...", "fields": {plain JSON}}. A collection is loaded at the first start; when a
/// later version of the program ships a changed file, the next start brings its news into the store.
/// A file that cannot be read is reported and tried again at the next start.
/// </summary>
internal static class SeedLoader
{
    public static async Task LoadAsync(DocumentStore store, string seedDirectory, Action<string> log, CancellationToken ct, Action<double>? progress = null)
    {
        if (!Directory.Exists(seedDirectory))
        {
            log($"seed: no seed folder at {seedDirectory}");
            return;
        }
        var files = Directory.GetFiles(seedDirectory, "*.json").Order(StringComparer.Ordinal).Select(f => new FileInfo(f)).ToList();
        // At least 1, so that a folder of only empty files gives 0/1 below and not 0/0, which is
        // NaN.
        double total = Math.Max(1, files.Sum(f => f.Length)), done = 0;
        foreach (var info in files)
        {
            var file = info.FullName;
            // Progress is the share of bytes in the files already passed, skipped ones included:
            // files of 300 and 100 bytes report 0, 0.75 and, after the loop, 1.
            progress?.Invoke(done / total);
            done += info.Length;
            var name = Path.GetFileNameWithoutExtension(file);
            var loaded = await store.GetSeedStampAsync(name, ct);
            if (loaded is not null && loaded.Matches(info)) continue; // every start but the first, without reading the file
            List<(string, MapValue)> docs;
            SeedStamp stamp;
            try
            {
                ResourcePath.CheckSegment(name, "collection id");
                var content = await File.ReadAllBytesAsync(file, ct);
                stamp = SeedStamp.Of(info, content);
                if (loaded is not null && loaded.Hash == stamp.Hash)
                {
                    // Storing the new stamp lets the next start skip the file by its file info,
                    // without reading and hashing it again.
                    await store.SetSeedStampAsync(name, stamp, ct); // the same content, copied or touched
                    continue;
                }
                docs = Read(content);
            }
            catch (Exception e) when (e is StoreException or JsonException or IOException or UnauthorizedAccessException)
            {
                log($"seed: skipped {Path.GetFileName(file)}: {e.Message}");
                continue;
            }
            // Outside the try: an error of the store here ends the whole load, while a bad file is
            // only logged. Cancellation is not caught above either.
            var (added, updated) = await store.LoadSeedAsync(name, name, docs, stamp, ct);
            if (added > 0) log($"seed: loaded {added} documents into {name}");
            if (updated > 0) log($"seed: updated {updated} documents of {name}");
        }
        progress?.Invoke(1);
    }

    internal static List<(string, MapValue)> Read(byte[] json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
            throw StoreError.InvalidArgument("a seed file must hold a JSON array");
        var result = new List<(string, MapValue)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var item in doc.RootElement.EnumerateArray())
        {
            var where = $"item {index++}";
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("id", out var idElement) || idElement.ValueKind != JsonValueKind.String)
                throw StoreError.InvalidArgument($"{where} needs a string \"id\"");
            var id = idElement.GetString()!;
            ResourcePath.CheckSegment(id, "document id");
            // Ids are compared ordinally, so "a" and "A" are two documents.
            if (!seen.Add(id)) throw StoreError.InvalidArgument($"{where}: the id \"{id}\" appears twice");
            var fields = MapValue.Empty;
            if (item.TryGetProperty("fields", out var f))
            {
                if (f.ValueKind != JsonValueKind.Object) throw StoreError.InvalidArgument($"{where}: \"fields\" must be an object");
                fields = PlainMap(f, $"{where} ({id})", 0);
            }
            result.Add((id, fields));
        }
        return result;
    }

    /// <summary>
    /// Depth counts levels below "fields": in {"a": {"b": [5]}} the map a is at 1, the array b at 2
    /// and the 5 at 3, where an error would name it as "item 0 (id).a.b[0]".
    /// </summary>
    private static MapValue PlainMap(JsonElement e, string where, int depth)
    {
        var entries = new List<KeyValuePair<string, Value>>();
        foreach (var p in e.EnumerateObject())
        {
            ValueJson.CheckFieldName(p.Name, where);
            entries.Add(new(p.Name, Plain(p.Value, where + "." + p.Name, depth + 1, insideArray: false)));
        }
        return new MapValue(entries);
    }

    private static Value Plain(JsonElement e, string where, int depth, bool insideArray)
    {
        if (depth > ValueJson.MaxDepth) throw StoreError.InvalidArgument($"{where} is nested too deeply");
        switch (e.ValueKind)
        {
            case JsonValueKind.String: return Value.FromString(e.GetString()!);
            case JsonValueKind.True: return Value.FromBoolean(true);
            case JsonValueKind.False: return Value.FromBoolean(false);
            case JsonValueKind.Null: return Value.Null;
            case JsonValueKind.Number:
                var raw = e.GetRawText();
                // The spelling decides the type: 5 is an integer, 5.0 and 5e0 are doubles. A whole
                // number outside the 64-bit range becomes a double too and may lose digits.
                if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && e.TryGetInt64(out var l)) return Value.FromInteger(l);
                return Value.FromDouble(e.GetDouble());
            case JsonValueKind.Object: return Value.FromMap(PlainMap(e, where, depth));
            case JsonValueKind.Array:
                if (insideArray) throw StoreError.InvalidArgument($"{where}: an array cannot directly hold an array");
                // ToList converts the elements now, while the JsonDocument that Read disposes is
                // still open. A map inside the array may hold arrays again, as PlainMap resets
                // insideArray.
                return Value.FromArray(e.EnumerateArray().Select((x, i) => Plain(x, $"{where}[{i}]", depth + 1, insideArray: true)).ToList());
            default: throw StoreError.InvalidArgument($"{where} has an unsupported value");
        }
    }
}
