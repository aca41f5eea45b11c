/*
 * Models typed field values and the ordered maps that hold them. A Value pairs its Kind with one
 * payload, made through the From methods, and nests through Array and Map. MapValue looks up names
 * and paths, and WithPath makes changes by building new maps along the path while sharing the
 * untouched values. That sharing depends on nobody changing a list or byte array after handing it
 * over, because these types keep the instance they are given.
 */
namespace DocStore.Values;

/// <summary>The kinds of typed value, declared in the store's cross-type sort order.</summary>
internal enum ValueKind
{
    Null,
    Boolean,
    Integer,
    Double,
    /// <summary>
    /// Integer and Double are separate here but share a place in TypeOrder, so from this member on
    /// the enum number is one higher than TypeOrder: 4 here against 3 there. Use TypeOrder, not the
    /// enum number, to compare across types.
    /// </summary>
    Timestamp,
    String,
    Bytes,
    Reference,
    GeoPoint,
    Array,
    Map,
}

/// <summary>
/// One typed field value. Immutable once built; maps keep the member order in which
/// they were written because clients read documents back in that order.
/// </summary>
internal sealed class Value
{
    /// <summary>
    /// Tells which payload property to read; the others hold their defaults, so reading the wrong
    /// one gives 0, false or empty instead of an error.
    /// </summary>
    public ValueKind Kind { get; }
    public bool Boolean { get; private init; }
    public long Integer { get; private init; }
    public double Double { get; private init; }
    public Timestamp Timestamp { get; private init; }
    /// <summary>
    /// Also carries the path of a Reference, so only Kind separates a reference from a string with
    /// the same text.
    /// </summary>
    public string String { get; private init; } = "";
    public byte[] Bytes { get; private init; } = [];
    public double Latitude { get; private init; }
    public double Longitude { get; private init; }
    public IReadOnlyList<Value> Array { get; private init; } = [];
    /// <summary>
    /// MapValue.Empty contains no Value, so this default can be used while the static values below
    /// are still being created.
    /// </summary>
    public MapValue Map { get; private init; } = MapValue.Empty;

    private Value(ValueKind kind) => Kind = kind;

    /// <summary>
    /// With the constructor private, this is the sole instance of kind Null. It means a stored
    /// null, unlike a C# null, which the lookups below use for an absent field.
    /// </summary>
    public static readonly Value Null = new(ValueKind.Null);
    private static readonly Value True = new(ValueKind.Boolean) { Boolean = true };
    private static readonly Value False = new(ValueKind.Boolean) { Boolean = false };

    public static Value FromBoolean(bool b) => b ? True : False;
    public static Value FromInteger(long i) => new(ValueKind.Integer) { Integer = i };
    public static Value FromDouble(double d) => new(ValueKind.Double) { Double = d };
    public static Value FromTimestamp(Timestamp t) => new(ValueKind.Timestamp) { Timestamp = t };
    public static Value FromString(string s) => new(ValueKind.String) { String = s };
    /// <summary>
    /// Keeps the caller's array without copying it, so it must not be modified afterwards.
    /// </summary>
    public static Value FromBytes(byte[] b) => new(ValueKind.Bytes) { Bytes = b };
    public static Value FromReference(string path) => new(ValueKind.Reference) { String = path };
    public static Value FromGeoPoint(double lat, double lng) => new(ValueKind.GeoPoint) { Latitude = lat, Longitude = lng };
    public static Value FromArray(IReadOnlyList<Value> values) => new(ValueKind.Array) { Array = values };
    public static Value FromMap(MapValue map) => new(ValueKind.Map) { Map = map };

    public bool IsNumber => Kind is ValueKind.Integer or ValueKind.Double;
    public bool IsNaN => Kind == ValueKind.Double && double.IsNaN(Double);

    /// <summary>Integers and doubles share one place in the sort order and compare by numeric value.</summary>
    public int TypeOrder => Kind switch
    {
        ValueKind.Null => 0,
        ValueKind.Boolean => 1,
        ValueKind.Integer or ValueKind.Double => 2,
        ValueKind.Timestamp => 3,
        ValueKind.String => 4,
        ValueKind.Bytes => 5,
        ValueKind.Reference => 6,
        ValueKind.GeoPoint => 7,
        ValueKind.Array => 8,
        _ => 9,
    };
}

/// <summary>An ordered string-keyed map of values.</summary>
internal sealed class MapValue
{
    /// <summary>
    /// Shared by many values; this holds because WithPath edits a copy of the entries.
    /// </summary>
    public static readonly MapValue Empty = new([]);

    private readonly List<KeyValuePair<string, Value>> _entries;
    /// <summary>
    /// Built on the first lookup in a map of more than eight entries and then kept, which requires
    /// that the entries no longer change.
    /// </summary>
    private Dictionary<string, int>? _lookup;

    /// <summary>
    /// Takes over the list without copying it, and expects each key once. The caller must not touch
    /// the list again.
    /// </summary>
    public MapValue(List<KeyValuePair<string, Value>> entries) => _entries = entries;

    public int Count => _entries.Count;
    public IReadOnlyList<KeyValuePair<string, Value>> Entries => _entries;

    public Value? Get(string key)
    {
        // Up to eight entries are scanned directly, which avoids building a dictionary for small
        // maps.
        if (_entries.Count <= 8)
        {
            foreach (var e in _entries)
                if (e.Key == key) return e.Value;
            return null;
        }
        _lookup ??= BuildLookup();
        return _lookup.TryGetValue(key, out var i) ? _entries[i].Value : null;
    }

    private Dictionary<string, int> BuildLookup()
    {
        var d = new Dictionary<string, int>(_entries.Count, StringComparer.Ordinal);
        // Stores positions rather than values, so the list stays the one holder of the data and
        // its order.
        for (var i = 0; i < _entries.Count; i++) d[_entries[i].Key] = i;
        return d;
    }

    /// <summary>The value at a field path, or null when any segment is missing or not a map.</summary>
    public Value? GetPath(FieldPath path)
    {
        var map = this;
        for (var i = 0; i < path.Segments.Count; i++)
        {
            var v = map.Get(path.Segments[i]);
            if (v is null) return null;
            // The last segment may be of any kind, while the ones before it must be maps to go on.
            if (i == path.Segments.Count - 1) return v;
            if (v.Kind != ValueKind.Map) return null;
            map = v.Map;
        }
        // Reached only when the path has no segments.
        return null;
    }

    /// <summary>A copy with the path set (creating or replacing intermediate maps) or removed when value is null.</summary>
    public MapValue WithPath(FieldPath path, int depth, Value? value)
    {
        // Depth is the index of the segment this map handles: start with 0, and each recursive
        // call adds one. It must be below the segment count.
        var key = path.Segments[depth];
        // Copies the entry list so that this map stays as it was; the values themselves are
        // shared.
        var entries = new List<KeyValuePair<string, Value>>(_entries);
        var index = entries.FindIndex(e => e.Key == key);
        Value? replacement;
        if (depth == path.Segments.Count - 1)
        {
            replacement = value;
        }
        else
        {
            // A non-map in the middle of the path counts as absent, so setting a.b to 1 on {a: 5}
            // gives {a: {b: 1}}.
            var child = index >= 0 && entries[index].Value.Kind == ValueKind.Map ? entries[index].Value.Map : null;
            // Removing below something that does not exist must not create empty maps on the way,
            // so the map is returned unchanged.
            if (child is null && value is null) return this;
            var updated = (child ?? Empty).WithPath(path, depth + 1, value);
            // Never null, so removing a.b from {a: {b: 1}} leaves {a: {}}; the emptied parent
            // stays.
            replacement = Value.FromMap(updated);
        }

        if (replacement is null)
        {
            if (index < 0) return this;
            entries.RemoveAt(index);
        }
        else if (index >= 0)
        {
            // Replacing in place keeps the member's position, while a new key goes to the end.
            entries[index] = new(key, replacement);
        }
        else
        {
            entries.Add(new(key, replacement));
        }
        return new MapValue(entries);
    }
}
