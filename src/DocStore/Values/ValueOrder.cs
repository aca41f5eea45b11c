/*
 * Orders typed values and derives text keys for looking them up by equality. Compare settles the
 * type first and then hands over to a helper per type, calling itself for the contents of arrays
 * and maps; AreEqual is simply a result of zero. IndexKey builds its text through AppendCanonical,
 * which recurses by way of AppendQuoted. The two halves have to agree: a change to what Compare
 * treats as equal needs the matching change in AppendCanonical, or index lookups and comparisons
 * will part ways.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DocStore.Values;

/// <summary>
/// The store's total order over typed values: first by type (null, boolean, number, timestamp,
/// string, bytes, reference, geo point, array, map), then within the type. Integers and doubles
/// compare by numeric value, NaN before every other number; strings compare by UTF-8 bytes.
/// </summary>
internal static class ValueOrder
{
    public static int Compare(Value a, Value b)
    {
        // Integers and doubles must share one TypeOrder for a mixed pair to get past this test and
        // reach CompareNumbers. For the other types, equal order means the same kind, so switching
        // on a.Kind is enough.
        var t = a.TypeOrder.CompareTo(b.TypeOrder);
        if (t != 0) return t;
        switch (a.Kind)
        {
            case ValueKind.Null: return 0;
            case ValueKind.Boolean: return a.Boolean.CompareTo(b.Boolean);
            case ValueKind.Integer or ValueKind.Double: return CompareNumbers(a, b);
            case ValueKind.Timestamp: return a.Timestamp.CompareTo(b.Timestamp);
            case ValueKind.String: return CompareUtf8(a.String, b.String);
            case ValueKind.Bytes: return a.Bytes.AsSpan().SequenceCompareTo(b.Bytes);
            case ValueKind.Reference: return CompareReferences(a.String, b.String);
            case ValueKind.GeoPoint:
                var lat = a.Latitude.CompareTo(b.Latitude);
                return lat != 0 ? lat : a.Longitude.CompareTo(b.Longitude);
            case ValueKind.Array:
                // The first differing element decides and length only breaks ties: [1, 9] sorts
                // before [2], and [1] before [1, 0].
                for (var i = 0; i < Math.Min(a.Array.Count, b.Array.Count); i++)
                {
                    var c = Compare(a.Array[i], b.Array[i]);
                    if (c != 0) return c;
                }
                return a.Array.Count.CompareTo(b.Array.Count);
            default:
                // Maps compare as lists of pairs in key order, key before value. {a:1, b:5} sorts
                // before {a:1, c:0} because b precedes c, and {a:1} before {a:1, b:0} because it
                // runs out first.
                var ka = SortedKeys(a.Map);
                var kb = SortedKeys(b.Map);
                for (var i = 0; i < Math.Min(ka.Length, kb.Length); i++)
                {
                    var c = CompareUtf8(ka[i], kb[i]);
                    if (c != 0) return c;
                    c = Compare(a.Map.Get(ka[i])!, b.Map.Get(kb[i])!);
                    if (c != 0) return c;
                }
                return ka.Length.CompareTo(kb.Length);
        }
    }

    /// <summary>Equality as queries see it: 1 equals 1.0, NaN equals NaN, maps ignore member order.</summary>
    public static bool AreEqual(Value a, Value b) => Compare(a, b) == 0;

    private static int CompareNumbers(Value a, Value b)
    {
        if (a.Kind == ValueKind.Integer && b.Kind == ValueKind.Integer) return a.Integer.CompareTo(b.Integer);
        if (a.Kind == ValueKind.Double && b.Kind == ValueKind.Double) return CompareDoubles(a.Double, b.Double);
        // The helper takes the double first, so its sign is flipped when the integer is on the
        // left: for 2 and 2.5 it returns 1, which becomes -1.
        return a.Kind == ValueKind.Integer ? -CompareDoubleToLong(b.Double, a.Integer) : CompareDoubleToLong(a.Double, b.Integer);
    }

    private static int CompareDoubles(double x, double y)
    {
        // Plain comparisons with NaN are all false, which would make it equal to every number and
        // break sorting; here it equals only itself and precedes the rest.
        if (double.IsNaN(x)) return double.IsNaN(y) ? 0 : -1;
        if (double.IsNaN(y)) return 1;
        return x < y ? -1 : x > y ? 1 : 0; // -0.0 equals 0.0
    }

    /// <summary>Exact comparison of a double with a 64-bit integer (no rounding of the integer).</summary>
    private static int CompareDoubleToLong(double d, long l)
    {
        if (double.IsNaN(d)) return -1;
        // The bounds are -2^63 and 2^63. The lower one is itself a valid long and passes; the
        // upper one is one past the largest long, hence >=. After both tests the cast below can't
        // overflow.
        if (d < -9.2233720368547758E18) return -1;
        if (d >= 9.2233720368547758E18) return 1;
        // Converting the integer to double instead would round it: 9007199254740993 would become
        // ...992 and falsely equal that double.
        var truncated = (long)Math.Truncate(d);
        var c = truncated.CompareTo(l);
        if (c != 0) return c;
        // With equal whole parts the fraction decides, and it carries the sign of the number: -2.5
        // against -2 leaves -0.5, so the double is smaller.
        var frac = d - Math.Truncate(d);
        return frac > 0 ? 1 : frac < 0 ? -1 : 0;
    }

    /// <summary>Code point order, which is the order of the UTF-8 bytes.</summary>
    public static int CompareUtf8(string a, string b)
    {
        var n = Math.Min(a.Length, b.Length);
        for (var i = 0; i < n; i++)
        {
            var ca = a[i];
            var cb = b[i];
            if (ca == cb) continue;
            // Surrogates (U+D800-DFFF) stand for code points above U+FFFF and so sort after U+E000-FFFF.
            var sa = char.IsSurrogate(ca);
            var sb = char.IsSurrogate(cb);
            // By raw char value, U+1F600, which begins with D83D, would sort before U+FF5E; this
            // test puts it after. When both chars are surrogates, or neither is, their plain order
            // is already right.
            if (sa != sb) return sa ? 1 : -1;
            return ca.CompareTo(cb);
        }
        // One string is a prefix of the other here, and the shorter comes first.
        return a.Length.CompareTo(b.Length);
    }

    public static readonly Comparer<string> Utf8Comparer = Comparer<string>.Create(CompareUtf8);

    /// <summary>
    /// Compares segment by segment because "/" sorts after characters such as "-". As whole strings
    /// "a/x" would follow "a-b/x"; by segments "a" comes before "a-b".
    /// </summary>
    private static int CompareReferences(string a, string b)
    {
        var sa = a.Split('/');
        var sb = b.Split('/');
        for (var i = 0; i < Math.Min(sa.Length, sb.Length); i++)
        {
            var c = CompareUtf8(sa[i], sb[i]);
            if (c != 0) return c;
        }
        return sa.Length.CompareTo(sb.Length);
    }

    /// <summary>
    /// Copies the keys into a new array, leaving the map's own entry order as it is. Compare and
    /// AppendCanonical both rely on this one order.
    /// </summary>
    private static string[] SortedKeys(MapValue map)
    {
        var keys = new string[map.Count];
        for (var i = 0; i < keys.Length; i++) keys[i] = map.Entries[i].Key;
        Array.Sort(keys, Utf8Comparer);
        return keys;
    }

    // ---- index keys ----

    private const int MaxKeyLength = 200;

    /// <summary>
    /// A text key equal for exactly the values that <see cref="AreEqual"/> calls equal, used by the
    /// equality index. Long keys are replaced by a hash of themselves.
    /// </summary>
    public static string IndexKey(Value v)
    {
        var sb = new StringBuilder();
        AppendCanonical(sb, v);
        if (sb.Length <= MaxKeyLength) return sb.ToString();
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()));
        // No canonical text starts with "#", so a hashed key can't be confused with a short one
        // kept as it is.
        return "#" + Convert.ToHexString(hash);
    }

    /// <summary>
    /// The leading letter keeps types apart: the integer 1 gives "i1" and the string "1" gives
    /// "s1". Numbers use the invariant culture so that keys don't vary with the machine's settings.
    /// </summary>
    private static void AppendCanonical(StringBuilder sb, Value v)
    {
        switch (v.Kind)
        {
            case ValueKind.Null: sb.Append('n'); break;
            case ValueKind.Boolean: sb.Append(v.Boolean ? "b1" : "b0"); break;
            case ValueKind.Integer: sb.Append('i').Append(v.Integer.ToString(CultureInfo.InvariantCulture)); break;
            case ValueKind.Double:
                var d = v.Double;
                // Whole doubles within the long range borrow the integer form, so 2.0 gives "i2"
                // and -0.0 gives "i0". Others keep their own: 2.5 gives "d2.5", and infinity fails
                // the range test.
                if (double.IsNaN(d)) sb.Append("dNaN");
                else if (d == Math.Truncate(d) && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18)
                    sb.Append('i').Append(((long)d).ToString(CultureInfo.InvariantCulture)); // 2.0 is found by 2
                else sb.Append('d').Append(d.ToString("R", CultureInfo.InvariantCulture));
                break;
            case ValueKind.Timestamp: sb.Append('t').Append(v.Timestamp.TotalMicros.ToString(CultureInfo.InvariantCulture)); break;
            case ValueKind.String: sb.Append('s').Append(v.String); break;
            case ValueKind.Bytes: sb.Append('y').Append(Convert.ToBase64String(v.Bytes)); break;
            case ValueKind.Reference: sb.Append('r').Append(v.String); break;
            case ValueKind.GeoPoint:
                // Adding 0.0 turns -0.0 into 0.0; Compare treats the two as equal, but "R" would
                // print them differently.
                sb.Append('g').Append((v.Latitude + 0.0).ToString("R", CultureInfo.InvariantCulture)).Append(',')
                  .Append((v.Longitude + 0.0).ToString("R", CultureInfo.InvariantCulture));
                break;
            case ValueKind.Array:
                sb.Append("a[");
                foreach (var item in v.Array)
                {
                    AppendQuoted(sb, item);
                    sb.Append(',');
                }
                sb.Append(']');
                break;
            case ValueKind.Map:
                sb.Append("m{");
                // Sorting makes member order irrelevant: {b:1, a:2} and {a:2, b:1} both give
                // "m{2:sa:2:i2,2:sb:2:i1,}".
                foreach (var key in SortedKeys(v.Map))
                {
                    AppendQuoted(sb, Value.FromString(key));
                    sb.Append(':');
                    AppendQuoted(sb, v.Map.Get(key)!);
                    sb.Append(',');
                }
                sb.Append('}');
                break;
        }
    }

    /// <summary>Nested parts are length-prefixed so that no text inside them can fake a separator.</summary>
    private static void AppendQuoted(StringBuilder sb, Value v)
    {
        // The inner text is built separately because its length has to come first. ["a", "b"]
        // gives "a[2:sa,2:sb,]", while the single string "a,2:sb" gives "a[7:sa,2:sb,]"; without
        // the prefix such texts could coincide.
        var inner = new StringBuilder();
        AppendCanonical(inner, v);
        sb.Append(inner.Length.ToString(CultureInfo.InvariantCulture)).Append(':').Append(inner);
    }
}
