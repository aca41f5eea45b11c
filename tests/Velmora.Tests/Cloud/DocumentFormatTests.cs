/*
 * Pins the translation between the app's JSON records and the typed JSON of the document store, in
 * both directions and without any network. `Convert_IDictionary_to_json` wraps plain values on the
 * way out, `Fire_Document` unwraps a single document, and `Fire_Collection` splits a query answer
 * into documents. The two directions are not mirror images: writing turns numbers and booleans
 * into strings, whereas reading drops values typed as such.
 */
using System.Text.Json.Nodes;
using Velmora.framework.cloud;

namespace Velmora.Tests.Cloud;

public class DocumentFormatTests
{
    // the conversions read none of the client's collaborators
    private static readonly Tamsel_Server Server = new()
    {
        tamsel = null!, http = null!, reachability = null!, diagnostics = _ => { },
        random = new Random(1), is_ready = () => true, ready_progress = () => 0,
    };

    [Fact]
    public void Records_become_string_map_and_array_values_as_the_store_expects()
    {
        // The expected text is compared whole, so the order of the properties counts as well as
        // their wrapping.
        var record = new JsonObject { ["id"] = "42", ["msg"] = "Hi", ["user"] = new JsonObject { ["name"] = "Ann" } };
        Assert.Equal("{\"fields\":{\"id\":{\"stringValue\":\"42\"},\"msg\":{\"stringValue\":\"Hi\"},\"user\":{\"mapValue\":{\"fields\":{\"name\":{\"stringValue\":\"Ann\"}}}}}}", Server.Convert_IDictionary_to_json(record));

        // Covers the special cases: 3 is written as "3", true as "True" in .NET spelling, and a
        // null as an empty string, except under `address`, where no value is written. At the top
        // level `reports` and `rates` become arrays, and an empty one still gets its `values`
        // list.
        var typed = new JsonObject
        {
            ["n"] = 3, ["flag"] = true, ["none"] = null, ["reports"] = new JsonArray(new JsonObject { ["why"] = "spam" }),
            ["rates"] = new JsonArray(), ["user"] = new JsonObject { ["rates"] = new JsonArray(new JsonObject()) }, ["address"] = null,
        };
        var body = JsonNode.Parse(Server.Convert_IDictionary_to_json(typed))!["fields"]!;
        Assert.Equal("3", body["n"]!["stringValue"]!.GetValue<string>());
        Assert.Equal("True", body["flag"]!["stringValue"]!.GetValue<string>());
        Assert.Equal("", body["none"]!["stringValue"]!.GetValue<string>());
        Assert.Equal("spam", body["reports"]!["arrayValue"]!["values"]![0]!["mapValue"]!["fields"]!["why"]!["stringValue"]!.GetValue<string>());
        Assert.Equal("{\"values\":[]}", body["rates"]!["arrayValue"]!.ToJsonString());
        Assert.NotNull(body["user"]!["mapValue"]!["fields"]!["rates"]!["stringValue"]); // inside a map "rates" is plain text
        Assert.Null(body["address"]);
    }

    [Fact]
    public void Reading_keeps_strings_maps_and_arrays_drops_other_kinds_and_takes_the_id_from_the_name()
    {
        // The field `id` says "stale" while the name ends in "real-id"; the last segment of the
        // name has to win.
        var doc = new Fire_Document("""
        {"name":"projects/p/databases/(default)/documents/chat-en/real-id","fields":{
          "id":{"stringValue":"stale"},"msg":{"stringValue":"say \"hi\""},"count":{"integerValue":"3"},"ok":{"booleanValue":true},
          "user":{"mapValue":{"fields":{"name":{"stringValue":"Ann"},"age":{"integerValue":"9"}}}},"empty":{"mapValue":{}},
          "reports":{"arrayValue":{"values":[{"stringValue":"a"},{"mapValue":{"fields":{"x":{"stringValue":"y"}}}},{"arrayValue":{"values":[{"stringValue":"n"}]}},{"doubleValue":1.5}]}},
          "none":{"arrayValue":{}}}}
        """);
        var r = doc.Get_IDictionary()!;
        Assert.Equal("real-id", r["id"]!.GetValue<string>());
        Assert.Equal("say \"hi\"", r["msg"]!.GetValue<string>());
        Assert.False(r.ContainsKey("count"));
        Assert.False(r.ContainsKey("ok"));
        // The filter on kinds also works inside maps: `age` is an integerValue and disappears,
        // `name` stays.
        Assert.Equal("{\"name\":\"Ann\"}", r["user"]!.ToJsonString());
        Assert.Equal("{}", r["empty"]!.ToJsonString());
        // Four values go in and three come out: the string, the map and the nested array are kept
        // in order, and the doubleValue 1.5 is skipped without leaving a gap.
        Assert.Equal("[\"a\",{\"x\":\"y\"},[\"n\"]]", r["reports"]!.ToJsonString());
        Assert.Equal("[]", r["none"]!.ToJsonString());
        // Text that is not JSON gives null rather than an exception, so a caller has to check for
        // it.
        Assert.Null(new Fire_Document("not json").Get_IDictionary());
    }

    /// <summary>
    /// `is_null` and an empty list are different things. An entry with just a readTime, an error
    /// object and a page of HTML all count as null, while "[]" is not null and yet holds no
    /// documents. A caller that needs a document must therefore look at the count too.
    /// </summary>
    [Theory]
    [InlineData("[{\"readTime\":\"2026-01-01T00:00:00Z\"}]", true, 0)]
    [InlineData("[]", false, 0)]
    [InlineData("{\"error\":{}}", true, 0)]
    [InlineData("<html>", true, 0)]
    [InlineData("[{\"document\":{\"name\":\"a/b/c/d1\",\"fields\":{}}},{\"document\":{\"name\":\"a/b/c/d2\",\"fields\":{}}}]", false, 2)]
    public void Query_answers_are_read_as_documents_or_as_nothing(string answer, bool isNull, int count)
    {
        var c = new Fire_Collection(answer);
        Assert.Equal(isNull, c.is_null);
        Assert.Equal(count, c.fire_document.Count);
    }
}
