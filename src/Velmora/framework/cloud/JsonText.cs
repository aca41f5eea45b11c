using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Velmora.framework.cloud;

/// <summary>JSON string quoting with only the standard escapes, and the text form of record values.</summary>
public static class JsonText
{
    public static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        sb.Append('"');
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (ch < 0x20) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
        return sb.ToString();
    }

    /// <summary>
    /// A value's own text form, as every record reader compares it: strings unchanged, numbers in
    /// decimal, booleans as "True"/"False", null or absent as "".
    /// </summary>
    public static string Of(JsonNode? node)
    {
        switch (node)
        {
            case null: return "";
            case JsonValue v:
                if (v.TryGetValue<string>(out var s)) return s;
                if (v.TryGetValue<bool>(out var b)) return b ? "True" : "False";
                if (v.TryGetValue<long>(out var l)) return l.ToString(CultureInfo.InvariantCulture);
                if (v.TryGetValue<double>(out var d)) return d.ToString("R", CultureInfo.InvariantCulture);
                var raw = v.ToJsonString();
                return raw == "null" ? "" : raw.Trim('"');
            default: return node.ToJsonString();
        }
    }
}
