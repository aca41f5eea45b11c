/*
 * Exercises filters, ordering, paging and projection by sending structured queries to one server
 * and comparing the ids or JSON that come back. QueryFixture fills three collections once: things,
 * whose v holds many kinds of value, others, as a decoy, and many, 40 documents for paging. Field,
 * Unary and Where assemble the query JSON as text, and QueryIdsAsync or QueryAsync runs it.
 * Because the tests share this data, a write to those collections in one test would change what
 * the others expect.
 */
namespace DocStore.Tests;

/// <summary>One collection whose field "v" holds a value of every kind (or nothing), queried every way.</summary>
public sealed class QueryFixture : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;

    /// <summary>
    /// Ids are listed in ascending order because the default-order test compares this sequence with
    /// the answer as it stands. d01 and d02 hold the same number as integer and double, d04 holds
    /// it as a string, and d07 has no v at all. A document added here also has to be added to the
    /// expected ids of every query it matches.
    /// </summary>
    public static readonly (string Id, string Fields)[] Docs =
    [
        ("d01", """{"v":{"integerValue":"1"},"m":{"mapValue":{"fields":{"k":{"stringValue":"deep"}}}}}"""),
        ("d02", """{"v":{"doubleValue":1.0},"m":{"mapValue":{"fields":{"k":{"stringValue":"other"}}}}}"""),
        ("d03", """{"v":{"doubleValue":2.5}}"""),
        ("d04", """{"v":{"stringValue":"1"}}"""),
        ("d05", """{"v":{"nullValue":null}}"""),
        ("d06", """{"v":{"doubleValue":"NaN"}}"""),
        ("d07", """{"w":{"stringValue":"no v here"}}"""),
        ("d08", """{"v":{"booleanValue":true}}"""),
        ("d09", """{"v":{"arrayValue":{"values":[{"stringValue":"a"},{"integerValue":"1"}]}}}"""),
        ("d10", """{"v":{"mapValue":{"fields":{"x":{"integerValue":"1"}}}}}"""),
        ("d11", """{"v":{"timestampValue":"2024-05-01T10:00:00Z"}}"""),
        ("d13", """{"v":{"stringValue":"b"}}"""),
        ("d14", """{"v":{"arrayValue":{}}}"""),
        ("d15", """{"v":{"integerValue":"3"}}"""),
    ];

    public async Task InitializeAsync()
    {
        Server = await TestServer.StartAsync();
        foreach (var (id, fields) in Docs) await Server.PatchAsync("things", id, fields);
        // a second collection that must never leak into answers about the first
        await Server.PatchAsync("others", "d01", """{"v":{"integerValue":"1"}}""");
        // n runs 0, 1, 2, 3 and starts again, so each value is shared by ten documents and
        // ordering by n meets ties; n = 3, for example, is m03, m07 and so on up to m39.
        for (var i = 0; i < 40; i++)
            await Server.PatchAsync("many", $"m{i:D2}", ("{\"tag\":{\"stringValue\":\"x\"},\"n\":{\"integerValue\":\"" + (i % 4) + "\"}}"));
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

public sealed class QuerySemanticsTests(QueryFixture fixture) : IClassFixture<QueryFixture>
{
    private TestServer Server => fixture.Server;

    /// <summary>
    /// The value is spliced in as raw JSON and has to be a complete typed value. Path and op go in
    /// unescaped, so a quote or backslash in them would break the query.
    /// </summary>
    private static string Field(string path, string op, string value) =>
        ("{\"fieldFilter\":{\"field\":{\"fieldPath\":\"" + (path) + "\"},\"op\":\"" + (op) + "\",\"value\":" + (value) + "}}");

    private static string Unary(string path, string op) =>
        ("{\"unaryFilter\":{\"op\":\"" + (op) + "\",\"field\":{\"fieldPath\":\"" + (path) + "\"}}}");

    private static string Where(string filter) => ("{\"from\":[{\"collectionId\":\"things\"}],\"where\":" + (filter) + "}");

    /// <summary>
    /// Equality compares numbers by value, so 1 and 1.0 match each other but not the string "1".
    /// Range filters stay within the operand's type: below 3 gives d01, d02, d03 and also d06,
    /// since NaN sorts before other numbers. NOT_EQUAL and NOT_IN leave out d07, which lacks v, and
    /// the null in d05, and a null in the NOT_IN list makes it match nothing. The path v.x finds
    /// only d10, the one document whose v is a map.
    /// </summary>
    public static TheoryData<string, string, string> Filters => new()
    {
        // name, filter, expected ids (any order)
        { "integer equals its double", Field("v", "EQUAL", """{"integerValue":"1"}"""), "d01 d02" },
        { "double equals its integer", Field("v", "EQUAL", """{"doubleValue":1}"""), "d01 d02" },
        { "string is not a number", Field("v", "EQUAL", """{"stringValue":"1"}"""), "d04" },
        { "equal null", Field("v", "EQUAL", """{"nullValue":null}"""), "d05" },
        { "equal map", Field("v", "EQUAL", """{"mapValue":{"fields":{"x":{"doubleValue":1}}}}"""), "d10" },
        { "equal empty array", Field("v", "EQUAL", """{"arrayValue":{"values":[]}}"""), "d14" },
        { "equal time in another zone", Field("v", "EQUAL", """{"timestampValue":"2024-05-01T12:00:00.000+02:00"}"""), "d11" },
        { "not equal skips missing and null", Field("v", "NOT_EQUAL", """{"integerValue":"1"}"""), "d03 d04 d06 d08 d09 d10 d11 d13 d14 d15" },
        { "less than stays within numbers, NaN first", Field("v", "LESS_THAN", """{"integerValue":"3"}"""), "d01 d02 d03 d06" },
        { "less or equal", Field("v", "LESS_THAN_OR_EQUAL", """{"integerValue":"3"}"""), "d01 d02 d03 d06 d15" },
        { "greater or equal double", Field("v", "GREATER_THAN_OR_EQUAL", """{"doubleValue":2.5}"""), "d03 d15" },
        { "greater than empty string is every string", Field("v", "GREATER_THAN", """{"stringValue":""}"""), "d04 d13" },
        { "greater than time", Field("v", "GREATER_THAN", """{"timestampValue":"2024-01-01T00:00:00Z"}"""), "d11" },
        { "array contains string", Field("v", "ARRAY_CONTAINS", """{"stringValue":"a"}"""), "d09" },
        { "array contains number as double", Field("v", "ARRAY_CONTAINS", """{"doubleValue":1}"""), "d09" },
        { "in", Field("v", "IN", """{"arrayValue":{"values":[{"integerValue":"1"},{"stringValue":"b"}]}}"""), "d01 d02 d13" },
        { "array contains any", Field("v", "ARRAY_CONTAINS_ANY", """{"arrayValue":{"values":[{"stringValue":"zz"},{"integerValue":"1"}]}}"""), "d09" },
        { "not in skips missing and null", Field("v", "NOT_IN", """{"arrayValue":{"values":[{"integerValue":"1"},{"stringValue":"b"}]}}"""), "d03 d04 d06 d08 d09 d10 d11 d14 d15" },
        { "not in with null matches nothing", Field("v", "NOT_IN", """{"arrayValue":{"values":[{"nullValue":null}]}}"""), "" },
        { "is null", Unary("v", "IS_NULL"), "d05" },
        { "is nan", Unary("v", "IS_NAN"), "d06" },
        { "is not null", Unary("v", "IS_NOT_NULL"), "d01 d02 d03 d04 d06 d08 d09 d10 d11 d13 d14 d15" },
        { "is not nan", Unary("v", "IS_NOT_NAN"), "d01 d02 d03 d04 d08 d09 d10 d11 d13 d14 d15" },
        { "dotted path into a map", Field("m.k", "EQUAL", """{"stringValue":"deep"}"""), "d01" },
        { "backticked path", Field("`m`.`k`", "EQUAL", """{"stringValue":"other"}"""), "d02" },
        { "path through a non-map", Field("v.x", "EQUAL", """{"integerValue":"1"}"""), "d10" },
        { "or", """{"compositeFilter":{"op":"OR","filters":[""" + Field("v", "EQUAL", """{"stringValue":"b"}""") + "," + Field("m.k", "EQUAL", """{"stringValue":"other"}""") + "]}}", "d02 d13" },
        { "and inside or", """{"compositeFilter":{"op":"OR","filters":[{"compositeFilter":{"op":"AND","filters":[""" + Field("v", "EQUAL", """{"integerValue":"1"}""") + "," + Field("m.k", "EQUAL", """{"stringValue":"deep"}""") + "]}}," + Field("v", "EQUAL", """{"booleanValue":true}""") + "]}}", "d01 d08" },
        { "and of lookup and range", """{"compositeFilter":{"op":"AND","filters":[""" + Field("v", "IN", """{"arrayValue":{"values":[{"integerValue":"1"},{"doubleValue":2.5}]}}""") + "," + Field("v", "LESS_THAN", """{"integerValue":"2"}""") + "]}}", "d01 d02" },
        { "or with a range branch", """{"compositeFilter":{"op":"OR","filters":[""" + Field("v", "EQUAL", """{"stringValue":"b"}""") + "," + Field("v", "GREATER_THAN", """{"integerValue":"2"}""") + "]}}", "d03 d13 d15" },
        { "single-member composite", """{"compositeFilter":{"op":"AND","filters":[""" + Field("v", "EQUAL", """{"integerValue":"3"}""") + "]}}", "d15" },
        { "nothing matches", Field("v", "EQUAL", """{"stringValue":"absent"}"""), "" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public async Task Filters_follow_the_stores_semantics(string name, string filter, string expected)
    {
        var ids = await Server.QueryIdsAsync(Where(filter));
        // Both sides are sorted, so only membership counts here. RemoveEmptyEntries turns an
        // expected "" into an empty list; a plain split would give one empty id, and the rows that
        // match nothing would fail.
        Assert.True(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order().SequenceEqual(ids.Order()),
            $"{name}: got [{string.Join(' ', ids)}]");
    }

    [Fact]
    public async Task Empty_answer_is_one_item_with_only_a_read_time()
    {
        var answer = await Server.QueryAsync(Where(Field("v", "EQUAL", """{"stringValue":"absent"}""")));
        var item = Assert.Single(answer)!.AsObject();
        Assert.Equal(["readTime"], item.Select(p => p.Key));
        Assert.EndsWith("Z", item["readTime"]!.GetValue<string>());
    }

    [Fact]
    public async Task Answer_items_carry_documents_as_the_store_sends_them()
    {
        var answer = await Server.QueryAsync(Where(Field("v", "EQUAL", """{"integerValue":"3"}""")));
        var item = Assert.Single(answer)!.AsObject();
        // The keys are compared as a sequence, so their order in the JSON is part of the check.
        Assert.Equal(["document", "readTime"], item.Select(p => p.Key));
        var doc = item["document"]!.AsObject();
        Assert.Equal(["name", "fields", "createTime", "updateTime"], doc.Select(p => p.Key));
        Assert.Equal("projects/test-project/databases/(default)/documents/things/d15", doc["name"]!.GetValue<string>());
        // Integers travel as JSON strings; a bare number here would make GetValue throw.
        Assert.Equal("3", doc["fields"]!["v"]!["integerValue"]!.GetValue<string>());
    }

    [Fact]
    public async Task Order_by_a_field_uses_the_cross_type_order_and_drops_documents_without_it()
    {
        var ids = await Server.QueryIdsAsync("""{"from":[{"collectionId":"things"}],"orderBy":[{"field":{"fieldPath":"v"}}]}""");
        // The kinds come in the order null, boolean, number, timestamp, string, array, map. Among
        // numbers NaN (d06) is first, d01 and d02 tie at 1 and fall back to the id, and 2.5
        // precedes 3. The empty array d14 precedes d09. d07 has no v and is missing.
        Assert.Equal("d05 d08 d06 d01 d02 d03 d15 d11 d04 d13 d14 d09 d10", string.Join(' ', ids));

        var top = await Server.QueryIdsAsync("""{"from":[{"collectionId":"things"}],"orderBy":[{"field":{"fieldPath":"v"},"direction":"DESCENDING"}],"limit":3}""");
        Assert.Equal("d10 d09 d14", string.Join(' ', top));
    }

    [Fact]
    public async Task Inequality_orders_by_its_field_then_name()
    {
        // No orderBy is sent, and the ids are compared in the order received. NaN (d06) sorts
        // below 0, so it is not in this answer although the less-than filters include it.
        var ids = await Server.QueryIdsAsync(Where(Field("v", "GREATER_THAN", """{"integerValue":"0"}""")));
        Assert.Equal("d01 d02 d03 d15", string.Join(' ', ids));
    }

    [Fact]
    public async Task Default_order_is_by_name_and_the_collection_is_exact()
    {
        var ids = await Server.QueryIdsAsync("""{"from":[{"collectionId":"things"}]}""");
        // d07 is expected here too: without a filter or order on v, lacking the field does not
        // exclude a document.
        Assert.Equal(QueryFixture.Docs.Select(d => d.Id), ids);
    }

    /// <summary>
    /// The filter matches all 40 documents, so the paging alone decides the answer. Offset 38
    /// leaves two. With n descending, the tie at 3 is broken by name, descending too, giving m39,
    /// m35, m31. For cursors, startAt with before false begins after m10 and with before true at
    /// m10, while endAt with before false still includes m12.
    /// </summary>
    [Theory]
    [InlineData("""{"offset":3,"limit":4}""", "m03 m04 m05 m06")]
    [InlineData("""{"offset":38,"limit":4}""", "m38 m39")]
    [InlineData("""{"limit":3,"orderBy":[{"field":{"fieldPath":"__name__"},"direction":"DESCENDING"}]}""", "m39 m38 m37")]
    [InlineData("""{"limit":3,"orderBy":[{"field":{"fieldPath":"n"},"direction":"DESCENDING"}]}""", "m39 m35 m31")]
    [InlineData("""{"limit":0}""", "")]
    [InlineData("""{"startAt":{"values":[{"referenceValue":"projects/test-project/databases/(default)/documents/many/m10"}],"before":false},"limit":2}""", "m11 m12")]
    [InlineData("""{"startAt":{"values":[{"referenceValue":"projects/test-project/databases/(default)/documents/many/m10"}],"before":true},"endAt":{"values":[{"referenceValue":"projects/test-project/databases/(default)/documents/many/m12"}],"before":false}}""", "m10 m11 m12")]
    [InlineData("""{"orderBy":[{"field":{"fieldPath":"n"}}],"startAt":{"values":[{"integerValue":"3"}],"before":true},"limit":3}""", "m03 m07 m11")]
    public async Task Paging_over_an_indexed_equality(string paging, string expected)
    {
        // The slice drops the opening brace, so the members of paging continue the outer object
        // and its closing brace ends the query: {"limit":0} contributes "limit":0}. Each row needs
        // at least one member, as the comma before it is put in regardless.
        var query = """{"from":[{"collectionId":"many"}],"where":""" + Field("tag", "EQUAL", """{"stringValue":"x"}""") + "," + paging[1..];
        var ids = await Server.QueryIdsAsync(query);
        Assert.Equal(expected, string.Join(' ', ids));
    }

    [Fact]
    public async Task Offset_past_the_end_reports_skipped_results()
    {
        var answer = await Server.QueryAsync("""{"from":[{"collectionId":"many"}],"offset":100}""");
        // The count is what was really skipped, 40, and not the 100 asked for.
        Assert.Equal(40, Assert.Single(answer)!["skippedResults"]!.GetValue<int>());
    }

    [Fact]
    public async Task Select_returns_only_the_named_paths()
    {
        var answer = await Server.QueryAsync("""{"from":[{"collectionId":"things"}],"select":{"fields":[{"fieldPath":"m.k"}]},"where":""" + Field("v", "EQUAL", """{"integerValue":"1"}""") + "}");
        var fields = answer.Select(i => i!["document"]!["fields"]?.ToJsonString()).ToList();
        // d01 and d02 both match the integer 1. Their v is left out, and m.k keeps its enclosing
        // map instead of becoming a flat key.
        Assert.Equal(["""{"m":{"mapValue":{"fields":{"k":{"stringValue":"deep"}}}}}""", """{"m":{"mapValue":{"fields":{"k":{"stringValue":"other"}}}}}"""], fields);

        var namesOnly = await Server.QueryAsync("""{"from":[{"collectionId":"things"}],"select":{"fields":[{"fieldPath":"__name__"}]},"limit":1}""");
        // Choosing only __name__ gives a document without a fields member.
        Assert.Null(namesOnly[0]!["document"]!["fields"]);
    }

    [Fact]
    public async Task A_query_under_a_document_reads_its_subcollection_only()
    {
        // The note has the same v as things/d01 itself, so the filter alone could not tell them
        // apart. It stays in the shared server, so queries on things must leave it out whichever
        // test runs first.
        var (created, _) = await Server.SendAsync(HttpMethod.Patch, TestServer.Root + "/things/d01/notes/n1", """{"fields":{"v":{"integerValue":"1"}}}""");
        Assert.Equal(System.Net.HttpStatusCode.OK, created);
        var (status, body) = await Server.SendAsync(HttpMethod.Post, TestServer.Root + "/things/d01:runQuery",
            """{"structuredQuery":{"from":[{"collectionId":"notes"}],"where":""" + Field("v", "EQUAL", """{"integerValue":"1"}""") + "}}");
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        Assert.Equal("projects/test-project/databases/(default)/documents/things/d01/notes/n1", body![0]!["document"]!["name"]!.GetValue<string>());
    }
}
