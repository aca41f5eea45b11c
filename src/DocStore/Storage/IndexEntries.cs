using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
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

    /// <summary>
    /// The row key kept in the index: 64 bits of a hash of collection, path and value key. A small
    /// integer key keeps the index compact and its probes cheap; queries check the documents they
    /// return against the filter, so a collision could only cost time, never a wrong answer.
    /// </summary>
    public static long Hash(string collection, string path, string key)
    {
        // the bytes of collection + NUL + path + NUL + key, encoded without building the joined string
        var length = Encoding.UTF8.GetByteCount(collection) + Encoding.UTF8.GetByteCount(path) + Encoding.UTF8.GetByteCount(key) + 2;
        var rented = length > 512 ? ArrayPool<byte>.Shared.Rent(length) : null;
        Span<byte> text = rented ?? stackalloc byte[512];
        var n = Encoding.UTF8.GetBytes(collection, text);
        text[n++] = 0;
        n += Encoding.UTF8.GetBytes(path, text[n..]);
        text[n++] = 0;
        n += Encoding.UTF8.GetBytes(key, text[n..]);
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(text[..n], digest);
        if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        return BinaryPrimitives.ReadInt64LittleEndian(digest);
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
