using DocStore.Values;

namespace DocStore.Storage;

/// <summary>
/// The equality index rows of a document: for every field path (maps are followed, arrays are not)
/// a "v" key of the whole value, and for arrays an "e" key per distinct element, so EQUAL, IN,
/// IS_NULL, IS_NAN, ARRAY_CONTAINS and ARRAY_CONTAINS_ANY are answered by lookups.
/// </summary>
internal static class IndexEntries
{
    public const string WholeValue = "v";
    public const string Element = "e";

    public static HashSet<(string Path, string Key)> For(MapValue fields)
    {
        var rows = new HashSet<(string, string)>();
        Add(rows, fields, []);
        return rows;
    }

    private static void Add(HashSet<(string, string)> rows, MapValue map, List<string> prefix)
    {
        foreach (var (name, value) in map.Entries)
        {
            prefix.Add(name);
            var path = FieldPath.Of([.. prefix]).Canonical;
            rows.Add((path, WholeValue + ValueOrder.IndexKey(value)));
            if (value.Kind == ValueKind.Array)
                foreach (var e in value.Array)
                    rows.Add((path, Element + ValueOrder.IndexKey(e)));
            else if (value.Kind == ValueKind.Map)
                Add(rows, value.Map, prefix);
            prefix.RemoveAt(prefix.Count - 1);
        }
    }
}
