/*
 * Converts between typed values and their JSON wire form, in which each value is an object whose
 * single property names the type. Reading starts at ParseFields for a whole field map or at Parse
 * for one value; the two call each other through maps, ParseArray does the same for lists, and a
 * depth count goes down with them. Bad input ends in an InvalidArgument error whose text carries
 * the path built up in "where". Writing mirrors this with WriteFields and Write, and FieldsToJson
 * and FieldsFromStored turn a field map into text and back. No state is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace DocStore.Values;

/// <summary>Reads and writes typed values in the REST wire format ({"stringValue": "..."} and friends).</summary>
internal static class ValueJson
{
    /// <summary>
    /// Each nested map or array costs three JSON levels (value object, type object, fields or
    /// values). Under a root fields object, a value inside 20 containers opens at JSON level 1 + 3
    /// * 20 + 1 = 62, within the default limit of 64 that JsonDocument.Parse applies in
    /// FieldsFromStored; inside 21 it would open at 65 and fail there.
    /// </summary>
    public const int MaxDepth = 20;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters: 500 characters of three bytes each just fit, 501 do
    /// not.
    /// </summary>
    public const int MaxNameBytes = 1500;

    /// <summary>
    /// Parses a value. <paramref name="stored"/> applies the rules for values that will be kept in a
    /// document (no array directly inside an array, field names valid) rather than query operands.
    /// </summary>
    public static Value Parse(JsonElement e, string where, bool stored, int depth = 0)
    {
        // The depth is the number of maps and arrays around this value, so a top-level field has 0
        // and a value inside 20 containers still passes. Checking before any descent also bounds
        // the recursion.
        if (depth > MaxDepth)
            throw StoreError.InvalidArgument($"Value at {where} is nested more than {MaxDepth} levels deep.");
        if (e.ValueKind != JsonValueKind.Object)
            throw StoreError.InvalidArgument($"Invalid value at '{where}': expected an object with one value type.");
        // Enumerating instead of looking up known names lets the loop catch a second property,
        // even one that repeats the first name, and lets the switch report an unknown one. An
        // empty object leaves this null and is refused below.
        JsonProperty? only = null;
        foreach (var p in e.EnumerateObject())
        {
            if (only is not null)
                throw StoreError.InvalidArgument($"Invalid value at '{where}': more than one value type set (\"{only.Value.Name}\", \"{p.Name}\").");
            only = p;
        }
        if (only is null)
            throw StoreError.InvalidArgument($"Invalid value at '{where}': no value type set.");
        var (name, v) = (only.Value.Name, only.Value.Value);
        switch (name)
        {
            case "nullValue":
                // Both the JSON literal null and the enum-style text "NULL_VALUE" are accepted;
                // Write produces only the literal.
                if (v.ValueKind == JsonValueKind.Null || (v.ValueKind == JsonValueKind.String && v.GetString() == "NULL_VALUE"))
                    return Value.Null;
                throw Wrong(where, name, "null");
            case "booleanValue":
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return Value.FromBoolean(v.GetBoolean());
                throw Wrong(where, name, "a boolean");
            case "integerValue":
                return Value.FromInteger(ParseInteger(v, where));
            case "doubleValue":
                return Value.FromDouble(ParseDouble(v, where));
            case "timestampValue":
                // Text that fails to parse drops through to the same error as a value that is not
                // a string.
                if (v.ValueKind == JsonValueKind.String && Timestamp.TryParse(v.GetString()!, out var ts))
                    return Value.FromTimestamp(ts);
                throw Wrong(where, name, "an RFC 3339 time between years 1 and 9999");
            case "stringValue":
                if (v.ValueKind == JsonValueKind.String) return Value.FromString(v.GetString()!);
                throw Wrong(where, name, "a string");
            case "bytesValue":
                if (v.ValueKind == JsonValueKind.String && TryBase64(v.GetString()!, out var bytes)) return Value.FromBytes(bytes);
                throw Wrong(where, name, "base64 text");
            case "referenceValue":
                if (v.ValueKind == JsonValueKind.String && IsDocumentReference(v.GetString()!)) return Value.FromReference(v.GetString()!);
                throw Wrong(where, name, "a document name \"projects/{project}/databases/{database}/documents/{path}\"");
            case "geoPointValue":
                return ParseGeoPoint(v, where);
            case "arrayValue":
                return ParseArray(v, where, stored, depth);
            case "mapValue":
                if (v.ValueKind != JsonValueKind.Object) throw Wrong(where, name, "an object");
                // A mapValue without "fields" means an empty map, which is how Write emits one. An
                // explicit "fields": null is different: it sets this variable to an element of
                // kind Null, which ParseFields then refuses.
                JsonElement? fields = null;
                foreach (var p in v.EnumerateObject())
                {
                    if (p.Name != "fields") throw Unknown(where + ".mapValue", p.Name);
                    fields = p.Value;
                }
                // Nesting is counted here, on entering the map; ParseFields hands the depth on
                // unchanged, so adding one there as well would count each map twice.
                return Value.FromMap(fields is null ? MapValue.Empty : ParseFields(fields.Value, where, stored, depth + 1));
            default:
                throw Unknown(where, name);
        }
    }

    /// <summary>Parses a "fields" object (field name to value).</summary>
    public static MapValue ParseFields(JsonElement e, string where, bool stored, int depth = 0)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw StoreError.InvalidArgument($"Invalid value at '{where}.fields': expected an object.");
        var entries = new List<KeyValuePair<string, Value>>();
        // JSON text may repeat a property name and JsonElement enumerates each occurrence, so
        // duplicates have to be caught here. The set is created at the first field, which spares
        // empty maps the allocation.
        HashSet<string>? seen = null;
        foreach (var p in e.EnumerateObject())
        {
            // Query operands and data read back from storage skip the name rules; the duplicate
            // check below applies to them too.
            if (stored) CheckFieldName(p.Name, where);
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(p.Name))
                throw StoreError.InvalidArgument($"Field \"{Shorten(p.Name)}\" appears twice in '{where}'.");
            // The path grows by one step per level, such as "fields.address.city", so an error
            // deep inside names the exact spot. Long names are cut to keep the message short.
            entries.Add(new(p.Name, Parse(p.Value, where + "." + Shorten(p.Name), stored, depth)));
        }
        return new MapValue(entries);
    }

    /// <summary>
    /// Returns an empty array when "values" is absent, matching what Write emits for one.
    /// </summary>
    private static Value ParseArray(JsonElement v, string where, bool stored, int depth)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Wrong(where, "arrayValue", "an object");
        var list = new List<Value>();
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name != "values") throw Unknown(where + ".arrayValue", p.Name);
            if (p.Value.ValueKind != JsonValueKind.Array) throw Wrong(where, "arrayValue.values", "a list");
            var i = 0;
            foreach (var item in p.Value.EnumerateArray())
            {
                // The index becomes part of the error path: the third item of "tags" is reported
                // as "tags[2]".
                var element = Parse(item, $"{where}[{i++}]", stored, depth + 1);
                // Only direct nesting is refused, and only for stored values: [[1]] fails, while
                // an array within a map within an array passes because the element seen here is a
                // map.
                if (stored && element.Kind == ValueKind.Array)
                    throw StoreError.InvalidArgument($"Cannot have an array directly inside an array at '{where}'.");
                list.Add(element);
            }
        }
        return Value.FromArray(list);
    }

    private static Value ParseGeoPoint(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Wrong(where, "geoPointValue", "an object");
        // A coordinate that is left out counts as 0, so an empty object gives the point (0, 0).
        double lat = 0, lng = 0;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "latitude": lat = ParseDouble(p.Value, where + ".latitude"); break;
                case "longitude": lng = ParseDouble(p.Value, where + ".longitude"); break;
                default: throw Unknown(where + ".geoPointValue", p.Name);
            }
        }
        // Written as negated range checks because ParseDouble lets "NaN" through: every comparison
        // with NaN is false, so the negation refuses it, whereas "lat < -90 || lat > 90" would
        // accept it. The bounds themselves are valid.
        if (!(lat >= -90 && lat <= 90) || !(lng >= -180 && lng <= 180))
            throw StoreError.InvalidArgument($"Invalid value at '{where}': latitude must be in [-90, 90] and longitude in [-180, 180].");
        return Value.FromGeoPoint(lat, lng);
    }

    /// <summary>
    /// Takes a JSON number or decimal text, since Write emits integers as strings. Numbers written
    /// with a fraction or exponent, such as 5.0 or 1e3, are refused, and so is anything beyond 64
    /// bits.
    /// </summary>
    private static long ParseInteger(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return n;
        // With only a leading sign allowed, "-5" parses but " 5", "1,000" and "5.0" do not.
        if (v.ValueKind == JsonValueKind.String
            && long.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
            return s;
        throw Wrong(where, "integerValue", "a 64-bit integer");
    }

    private static double ParseDouble(JsonElement v, string where)
    {
        // A literal too large for a double, such as 1e999, can come back as infinity instead of
        // failing, hence the finite check. Infinity has to be asked for by name, as text.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)) return d;
        if (v.ValueKind == JsonValueKind.String && TryDoubleText(v.GetString(), out var parsed)) return parsed;
        throw Wrong(where, "doubleValue", "a number");
    }

    /// <summary>A double given as text: "NaN", "Infinity", "-Infinity" or a finite number.</summary>
    internal static bool TryDoubleText(string? s, out double d)
    {
        switch (s)
        {
            case "NaN": d = double.NaN; return true;
            case "Infinity": d = double.PositiveInfinity; return true;
            case "-Infinity": d = double.NegativeInfinity; return true;
        }
        // The finite check also turns away other spellings that TryParse may accept, such as
        // "infinity" or "nan", and text that overflows like "1e999". Null gives false.
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d);
    }

    /// <summary>
    /// Accepts the standard and the URL-safe alphabet, with or without padding. The output is
    /// meaningful only when the result is true.
    /// </summary>
    internal static bool TryBase64(string text, out byte[] bytes)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        // Six characters get two "=" and seven get one. A remainder of one can't be valid base64:
        // it gets three "=" and the decoder refuses it.
        if (s.Length % 4 != 0) s = s.PadRight(s.Length + (4 - s.Length % 4), '=');
        // Three bytes per four characters is the upper bound; padding makes the real count
        // smaller, so the buffer is trimmed to what was written.
        bytes = new byte[s.Length / 4 * 3];
        if (!Convert.TryFromBase64String(s, bytes, out var written)) return false;
        bytes = bytes[..written];
        return true;
    }

    /// <summary>"projects/p/databases/d/documents/c/id[/c/id...]" with no empty segment.</summary>
    public static bool IsDocumentReference(string text)
    {
        var parts = text.Split('/');
        // Seven segments is the shortest document name: five up to "documents", then one
        // collection and one id.
        if (parts.Length < 7 || parts[0] != "projects" || parts[2] != "databases" || parts[4] != "documents") return false;
        if (parts.Any(p => p.Length == 0)) return false;
        // After the five fixed segments, collections and ids must come in pairs: 7 or 9 segments
        // name a document, 8 end on a collection and are refused.
        return (parts.Length - 5) % 2 == 0;
    }

    public static void CheckFieldName(string name, string where)
    {
        if (name.Length == 0)
            throw StoreError.InvalidArgument($"Field name at '{where}' must not be empty.");
        if (Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
            throw StoreError.InvalidArgument($"Field name at '{where}' is longer than {MaxNameBytes} bytes.");
        // Both ends must carry the underscores: "__a__" is refused, "__a" is allowed.
        if (name.Length > 4 && name.StartsWith("__", StringComparison.Ordinal) && name.EndsWith("__", StringComparison.Ordinal))
            throw StoreError.InvalidArgument($"Field name \"{Shorten(name)}\" is reserved: names matching __.*__ are reserved.");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Wrong(...)" and the
    /// compiler sees that the path ends there.
    /// </summary>
    private static StoreException Wrong(string where, string kind, string expected) =>
        StoreError.InvalidArgument($"Invalid value at '{where}' ({kind}): expected {expected}.");

    private static StoreException Unknown(string where, string name) =>
        StoreError.InvalidArgument($"Invalid JSON payload received. Unknown name \"{Shorten(name)}\" at '{where}': Cannot find field.");

    public static string Shorten(string s) => s.Length > 80 ? s[..80] + "..." : s;

    // ---- writing ----

    public static void Write(Utf8JsonWriter w, Value v)
    {
        w.WriteStartObject();
        switch (v.Kind)
        {
            case ValueKind.Null: w.WriteNull("nullValue"); break;
            case ValueKind.Boolean: w.WriteBoolean("booleanValue", v.Boolean); break;
            // Sent as text because many JSON readers hold numbers as doubles, which lose exactness
            // beyond 2^53.
            case ValueKind.Integer: w.WriteString("integerValue", v.Integer.ToString(CultureInfo.InvariantCulture)); break;
            case ValueKind.Double:
                // JSON has no literal for these three and WriteNumber throws on them, so they go
                // out as the words that TryDoubleText reads back.
                if (double.IsNaN(v.Double)) w.WriteString("doubleValue", "NaN");
                else if (double.IsPositiveInfinity(v.Double)) w.WriteString("doubleValue", "Infinity");
                else if (double.IsNegativeInfinity(v.Double)) w.WriteString("doubleValue", "-Infinity");
                else w.WriteNumber("doubleValue", v.Double);
                break;
            case ValueKind.Timestamp: w.WriteString("timestampValue", v.Timestamp.ToString()); break;
            case ValueKind.String: w.WriteString("stringValue", v.String); break;
            case ValueKind.Bytes: w.WriteBase64String("bytesValue", v.Bytes); break;
            case ValueKind.Reference: w.WriteString("referenceValue", v.String); break;
            case ValueKind.GeoPoint:
                w.WriteStartObject("geoPointValue");
                w.WriteNumber("latitude", v.Latitude);
                w.WriteNumber("longitude", v.Longitude);
                w.WriteEndObject();
                break;
            case ValueKind.Array:
                w.WriteStartObject("arrayValue");
                // An empty array is written without "values", and an empty map below without
                // "fields"; the parser reads both back as empty.
                if (v.Array.Count > 0)
                {
                    w.WriteStartArray("values");
                    foreach (var item in v.Array) Write(w, item);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
                break;
            case ValueKind.Map:
                w.WriteStartObject("mapValue");
                if (v.Map.Count > 0)
                {
                    w.WritePropertyName("fields");
                    WriteFields(w, v.Map);
                }
                w.WriteEndObject();
                break;
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a complete object, so when it is nested the caller must have written the property
    /// name first, as the map case in Write does.
    /// </summary>
    public static void WriteFields(Utf8JsonWriter w, MapValue map)
    {
        w.WriteStartObject();
        foreach (var (k, v) in map.Entries)
        {
            w.WritePropertyName(k);
            Write(w, v);
        }
        w.WriteEndObject();
    }

    public static string FieldsToJson(MapValue map)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        // The writer holds output back until it is flushed. Disposing it here does that, so the
        // buffer must not be read before this statement ends.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions)) WriteFields(w, map);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static readonly JsonWriterOptions WriterOptions = new()
    {
        // Keep non-ASCII text readable on the wire and in the database; JSON stays valid.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads fields that this store wrote itself.</summary>
    public static MapValue FieldsFromStored(string json)
    {
        // The dedicated reader goes first; when it returns null, the general parser handles the
        // same text.
        if (StoredFieldsReader.TryRead(json) is { } fields) return fields;
        using var doc = JsonDocument.Parse(json);
        // Passing stored: false leaves out the name and nested-array rules, while the depth limit
        // and the duplicate check still hold. The result is built completely before the document
        // is disposed.
        return ParseFields(doc.RootElement, "fields", stored: false);
    }
}
