/*
 * Collects the parts of a query as ready-made JSON fragments, which ToJson joins in a fixed order.
 * Setters may be called in any order before that; names and values are quoted as they are added.
 * ToJson changes nothing, so a query can be extended and written again.
 */
using System.Globalization;
using System.Text;

namespace Velmora.framework.cloud;

/// <summary>Builds the body of a runQuery request. It only holds text; nothing is sent until Get_doc.</summary>
public sealed class StructuredQuery
{
    public string collectionId;
    public List<string> list_select = new();
    public List<string> list_where = new();
    public string s_type_where = "AND";
    public string s_where = "";
    public string s_order = "";
    /// <summary>
    /// -1 means no limit is written; any other number, 0 included, is sent.
    /// </summary>
    public int limit = -1;

    public StructuredQuery(string s_collectionId) => collectionId = s_collectionId;

    public void Set_from(string s_collectionId) => collectionId = s_collectionId;

    public void Add_select(string s_field) => list_select.Add("{\"fieldPath\":" + JsonText.Quote(s_field) + "}");

    public void Add_where(string key, Query_OP op, string val) => list_where.Add(FieldFilter(key, op, val));

    public void Set_where(string key, Query_OP op, string val) => s_where = ",\"where\":" + FieldFilter(key, op, val);

    public void set_type_where(string s_type) => s_type_where = s_type;

    /// <summary>
    /// A second call replaces the first, so a query sorts by one field.
    /// </summary>
    public void Add_order(string s_field_orderby, Query_Order_Direction direction) =>
        s_order = ",\"orderBy\":[{\"field\":{\"fieldPath\":" + JsonText.Quote(s_field_orderby) + "},\"direction\":\"" + direction + "\"}]";

    public void Set_limit(int limit) => this.limit = limit;

    /// <summary>
    /// Values go out as stringValue, matching how Tamsel_Server writes plain fields, so ranges
    /// compare as text: "10" comes before "9".
    /// </summary>
    private static string FieldFilter(string key, Query_OP op, string val) =>
        "{\"fieldFilter\":{\"field\":{\"fieldPath\":" + JsonText.Quote(key) + "},\"op\":\"" + op + "\",\"value\":{\"stringValue\":" + JsonText.Quote(val ?? "") + "}}}";

    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\"structuredQuery\":{\"from\":[{\"collectionId\":").Append(JsonText.Quote(collectionId)).Append("}]");
        if (list_select.Count > 0) sb.Append(",\"select\":{\"fields\":[").Append(string.Join(",", list_select)).Append("]}");
        // A filter from Set_where wins: those gathered by Add_where are then left out. Otherwise
        // they are joined under s_type_where, even when there is just one.
        if (s_where.Length > 0) sb.Append(s_where);
        else if (list_where.Count > 0)
            sb.Append(",\"where\":{\"compositeFilter\":{\"op\":").Append(JsonText.Quote(s_type_where)).Append(",\"filters\":[").Append(string.Join(",", list_where)).Append("]}}");
        if (s_order.Length > 0) sb.Append(s_order);
        if (limit != -1) sb.Append(",\"limit\":").Append(limit.ToString(CultureInfo.InvariantCulture));
        sb.Append("}}");
        return sb.ToString();
    }
}
