/*
 * Turns stored field JSON into a MapValue in one forward pass over a Utf8JsonReader. TryRead
 * encodes the text to UTF-8 and hands the reader to TryFields, which calls TryValue for each
 * member; TryValue goes back into TryFields through TryMap, or into itself through TryArray, for
 * nested data. The reader is passed by ref, so its position is the state they share: a helper
 * starts on the first token of its item and must stop on the last one. A refusal at any level
 * passes upward as false or null, and no partly built result is returned.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace DocStore.Values;

/// <summary>
/// Reads the fields the store wrote itself, straight from the JSON tokens: every candidate of a
/// query is read this way, so it skips the element tree and the messages meant for clients. It
/// accepts exactly what <see cref="ValueJson.ParseFields"/> accepts and builds the same values;
/// anything else it leaves to that path, which reports it.
/// </summary>
internal static class StoredFieldsReader
{
    /// <summary>
    /// With the default UTF-8 encoding the worst case is three bytes for each of length + 1
    /// characters, so texts of up to 340 characters (1023 bytes) use the stack and longer ones rent
    /// an array.
    /// </summary>
    private const int StackBytes = 1024;

    /// <summary>The fields, or null when the text is not plainly the store's own output.</summary>
    public static MapValue? TryRead(string json)
    {
        // An upper bound found from the length alone, which saves a first pass over the text to
        // count its exact bytes.
        var max = Encoding.UTF8.GetMaxByteCount(json.Length);
        // Stays null when the stack buffer is used, which is how the finally block knows whether
        // there is something to return.
        byte[]? rented = null;
        Span<byte> buffer = max <= StackBytes ? stackalloc byte[StackBytes] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            // The buffer is usually longer than the text and a rented one may hold old bytes, so
            // the reader gets only the part written here.
            var length = Encoding.UTF8.GetBytes(json, buffer);
            var reader = new Utf8JsonReader(buffer[..length]);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            // The top-level fields are at depth 0, and each array or map around a value adds one.
            if (!TryFields(ref reader, 0, out var fields)) return null;
            return reader.Read() ? null : fields; // nothing may follow the object
        }
        catch (JsonException)
        {
            // The reader throws on malformed JSON, on text after the closing brace and on nesting
            // beyond its own default limit; all of these become the same null as a refused shape.
            return null;
        }
        finally
        {
            // Runs on the early returns too. The values built do not point into the buffer,
            // because GetString makes new strings and numbers are parsed out, so the array can go
            // back while the fields live on.
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    // On the StartObject of a "fields" object; ends on its EndObject.
    private static bool TryFields(ref Utf8JsonReader r, int depth, out MapValue fields)
    {
        // The out value must be set before the first early return; callers use it only when the
        // result is true.
        fields = MapValue.Empty;
        var entries = new List<KeyValuePair<string, Value>>();
        // Created only when a ninth name arrives, so small maps are checked for duplicates without
        // allocating a set.
        HashSet<string>? seen = null;
        while (true)
        {
            if (!r.Read()) return false;
            if (r.TokenType == JsonTokenType.EndObject) break;
            if (r.TokenType != JsonTokenType.PropertyName) return false;
            var name = r.GetString()!;
            // A repeated name refuses the whole text. Up to eight names are compared one by one;
            // with eight entries already held, the next name goes to the set.
            if (entries.Count < 8)
            {
                foreach (var e in entries)
                    if (e.Key == name) return false;
            }
            else
            {
                if (seen is null)
                {
                    // The set starts with the eight names accepted so far, otherwise a later
                    // repeat of one of them would go unnoticed.
                    seen = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var e in entries) seen.Add(e.Key);
                }
                if (!seen.Add(name)) return false;
            }
            // Moves from the name to its value first, because TryValue expects to be on the
            // StartObject.
            if (!r.Read() || !TryValue(ref r, depth, out var value)) return false;
            entries.Add(new(name, value));
        }
        fields = new MapValue(entries);
        return true;
    }

    // On the StartObject of a typed value; ends on its EndObject.
    private static bool TryValue(ref Utf8JsonReader r, int depth, out Value value)
    {
        value = Value.Null;
        // A value at exactly MaxDepth is still read and one level deeper is refused, which also
        // bounds the recursion.
        if (depth > ValueJson.MaxDepth || r.TokenType != JsonTokenType.StartObject) return false;
        if (!r.Read() || r.TokenType != JsonTokenType.PropertyName) return false;
        // Must run before the next Read, since it compares the property name the reader is on now.
        var kind = KindOf(ref r);
        if (!r.Read()) return false;
        // Each arm leaves the reader on the last token of its value: the token itself for a
        // scalar, the EndObject for a geo point, array or map. Null means refused, while a stored
        // null is the Value.Null object, so the two stay apart.
        Value? v = kind switch
        {
            ValueKind.Null => r.TokenType == JsonTokenType.Null || (r.TokenType == JsonTokenType.String && r.ValueTextEquals("NULL_VALUE"u8)) ? Value.Null : null,
            ValueKind.Boolean => r.TokenType switch
            {
                JsonTokenType.True => Value.FromBoolean(true),
                JsonTokenType.False => Value.FromBoolean(false),
                _ => null,
            },
            ValueKind.Integer => TryInteger(ref r, out var n) ? Value.FromInteger(n) : null,
            ValueKind.Double => TryDouble(ref r, out var d) ? Value.FromDouble(d) : null,
            ValueKind.Timestamp => r.TokenType == JsonTokenType.String && Timestamp.TryParse(r.GetString()!, out var ts) ? Value.FromTimestamp(ts) : null,
            ValueKind.String => r.TokenType == JsonTokenType.String ? Value.FromString(r.GetString()!) : null,
            ValueKind.Bytes => r.TokenType == JsonTokenType.String && ValueJson.TryBase64(r.GetString()!, out var bytes) ? Value.FromBytes(bytes) : null,
            ValueKind.Reference => r.TokenType == JsonTokenType.String && r.GetString() is { } path && ValueJson.IsDocumentReference(path) ? Value.FromReference(path) : null,
            ValueKind.GeoPoint => TryGeoPoint(ref r),
            ValueKind.Array => TryArray(ref r, depth),
            ValueKind.Map => TryMap(ref r, depth),
            _ => null,
        };
        if (v is null) return false;
        // exactly one value type
        if (!r.Read() || r.TokenType != JsonTokenType.EndObject) return false;
        // Set only after the closing brace is seen, so {"stringValue":"a","integerValue":"1"} is
        // refused although its first member is good.
        value = v;
        return true;
    }

    // The member name of a typed value, without making a string of it; null for an unknown name.
    private static ValueKind? KindOf(ref Utf8JsonReader r)
    {
        // The names are all different, so the order of these tests changes only how many
        // comparisons are made, not the answer.
        if (r.ValueTextEquals("stringValue"u8)) return ValueKind.String;
        if (r.ValueTextEquals("integerValue"u8)) return ValueKind.Integer;
        if (r.ValueTextEquals("booleanValue"u8)) return ValueKind.Boolean;
        if (r.ValueTextEquals("mapValue"u8)) return ValueKind.Map;
        if (r.ValueTextEquals("arrayValue"u8)) return ValueKind.Array;
        if (r.ValueTextEquals("doubleValue"u8)) return ValueKind.Double;
        if (r.ValueTextEquals("timestampValue"u8)) return ValueKind.Timestamp;
        if (r.ValueTextEquals("nullValue"u8)) return ValueKind.Null;
        if (r.ValueTextEquals("referenceValue"u8)) return ValueKind.Reference;
        if (r.ValueTextEquals("bytesValue"u8)) return ValueKind.Bytes;
        if (r.ValueTextEquals("geoPointValue"u8)) return ValueKind.GeoPoint;
        return null;
    }

    /// <summary>
    /// Takes 42 as well as "42". A fraction, surrounding spaces or a number outside the range of
    /// long gives false rather than a rounded or wrapped value.
    /// </summary>
    private static bool TryInteger(ref Utf8JsonReader r, out long n)
    {
        n = 0;
        if (r.TokenType == JsonTokenType.Number) return r.TryGetInt64(out n);
        return r.TokenType == JsonTokenType.String
            && long.TryParse(r.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
    }

    private static bool TryDouble(ref Utf8JsonReader r, out double d)
    {
        d = 0;
        // A number too large for a double, such as 1e999, can parse as infinity, so the finite
        // check is needed besides TryGetDouble.
        if (r.TokenType == JsonTokenType.Number) return r.TryGetDouble(out d) && double.IsFinite(d);
        return r.TokenType == JsonTokenType.String && ValueJson.TryDoubleText(r.GetString(), out d);
    }

    private static Value? TryGeoPoint(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.StartObject) return null;
        // A missing coordinate stays 0, so an empty object reads as the point 0, 0.
        double lat = 0, lng = 0;
        while (true)
        {
            if (!r.Read()) return null;
            if (r.TokenType == JsonTokenType.EndObject) break;
            if (r.TokenType != JsonTokenType.PropertyName) return null;
            var isLatitude = r.ValueTextEquals("latitude"u8);
            if (!isLatitude && !r.ValueTextEquals("longitude"u8)) return null;
            if (!r.Read() || !TryDouble(ref r, out var x)) return null;
            if (isLatitude) lat = x;
            else lng = x;
        }
        // Written as negated range tests so that NaN is refused too: every comparison with NaN is
        // false, and the negation turns that into a refusal.
        if (!(lat >= -90 && lat <= 90) || !(lng >= -180 && lng <= 180)) return null;
        return Value.FromGeoPoint(lat, lng);
    }

    private static Value? TryArray(ref Utf8JsonReader r, int depth)
    {
        if (r.TokenType != JsonTokenType.StartObject) return null;
        // An arrayValue object without "values" leaves this list empty and gives an empty array,
        // not a refusal.
        var list = new List<Value>();
        while (true)
        {
            if (!r.Read()) return null;
            if (r.TokenType == JsonTokenType.EndObject) break;
            if (r.TokenType != JsonTokenType.PropertyName || !r.ValueTextEquals("values"u8)) return null;
            if (!r.Read() || r.TokenType != JsonTokenType.StartArray) return null;
            while (true)
            {
                if (!r.Read()) return null;
                if (r.TokenType == JsonTokenType.EndArray) break;
                // An element counts one level deeper than its array. TryValue ends on the
                // element's EndObject, so the next Read gives either another element or the
                // EndArray.
                if (!TryValue(ref r, depth + 1, out var element)) return null;
                list.Add(element);
            }
        }
        return Value.FromArray(list);
    }

    private static Value? TryMap(ref Utf8JsonReader r, int depth)
    {
        if (r.TokenType != JsonTokenType.StartObject) return null;
        // Kept when the mapValue object has no "fields" member, which then reads as an empty map.
        var fields = MapValue.Empty;
        while (true)
        {
            if (!r.Read()) return null;
            if (r.TokenType == JsonTokenType.EndObject) break;
            if (r.TokenType != JsonTokenType.PropertyName || !r.ValueTextEquals("fields"u8)) return null;
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
            if (!TryFields(ref r, depth + 1, out fields)) return null; // a repeated "fields" replaces the earlier one
        }
        return Value.FromMap(fields);
    }
}
