using System.Text.Json.Nodes;
using Velmora.framework.cloud;

namespace Velmora.Tests.Cloud;

public class StructuredQueryTests
{
    [Fact]
    public void Query_text_matches_the_wire_form_byte_for_byte()
    {
        var q = new StructuredQuery("app");
        q.Add_where("type", Query_OP.EQUAL, "game");
        q.Add_where("status", Query_OP.EQUAL, "publish");
        q.limit = 20;
        Assert.Equal("{\"structuredQuery\":{\"from\":[{\"collectionId\":\"app\"}],\"where\":{\"compositeFilter\":{\"op\":\"AND\",\"filters\":[{\"fieldFilter\":{\"field\":{\"fieldPath\":\"type\"},\"op\":\"EQUAL\",\"value\":{\"stringValue\":\"game\"}}},{\"fieldFilter\":{\"field\":{\"fieldPath\":\"status\"},\"op\":\"EQUAL\",\"value\":{\"stringValue\":\"publish\"}}}]}},\"limit\":20}}", q.ToJson());
        Assert.Equal("{\"structuredQuery\":{\"from\":[{\"collectionId\":\"C\"}]}}", new StructuredQuery("C").ToJson());
    }

    [Fact]
    public void Set_where_replaces_appended_conditions_and_the_last_order_wins()
    {
        var q = new StructuredQuery("lang_data");
        q.Add_select("en");
        q.Add_where("a", Query_OP.EQUAL, "1");
        q.Set_where("id", Query_OP.GREATER_THAN, "5");
        q.Add_order("x", Query_Order_Direction.ASCENDING);
        q.Add_order("date", Query_Order_Direction.DESCENDING);
        q.set_type_where("OR");
        Assert.Equal("{\"structuredQuery\":{\"from\":[{\"collectionId\":\"lang_data\"}],\"select\":{\"fields\":[{\"fieldPath\":\"en\"}]},\"where\":{\"fieldFilter\":{\"field\":{\"fieldPath\":\"id\"},\"op\":\"GREATER_THAN\",\"value\":{\"stringValue\":\"5\"}}},\"orderBy\":[{\"field\":{\"fieldPath\":\"date\"},\"direction\":\"DESCENDING\"}]}}", q.ToJson());
    }

    [Fact]
    public void Values_with_quotes_backslashes_and_control_characters_stay_valid_json()
    {
        var nasty = "say \"hi\" \\ now\n\t\u0001end";
        var q = new StructuredQuery("chat-en");
        q.Add_where("key", Query_OP.EQUAL, nasty);
        var parsed = JsonNode.Parse(q.ToJson())!;
        Assert.Equal(nasty, parsed["structuredQuery"]!["where"]!["compositeFilter"]!["filters"]![0]!["fieldFilter"]!["value"]!["stringValue"]!.GetValue<string>());
    }
}
