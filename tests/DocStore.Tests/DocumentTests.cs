/*
 * Covers the accepted side of the document interface over HTTP: writing, reading, deleting, and
 * finding documents by value. The tests go through helpers that take just the fields of a
 * document, and drop to plain requests where the status code matters. Expected answers are in the
 * store's normalised form, which can differ from what was sent. Results are mostly confirmed by a
 * second route, a read or a query after the write, so an answer that merely echoes the request
 * does not pass.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace DocStore.Tests;

public sealed class DocumentTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test on a fresh instance, so tests
    /// can reuse ids such as "d" without meeting another test's documents.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    // (value as sent, value as the store answers it)
    public static TheoryData<string, string> Values => new()
    {
        { """{"stringValue":"plain"}""", """{"stringValue":"plain"}""" },
        { """{"stringValue":"quote \" backslash \\ tab \t nl \n nul \u0000 \u00e9 \ud83d\ude00"}""", """{"stringValue":"quote \" backslash \\ tab \t nl \n nul \u0000 é 😀"}""" },
        { """{"integerValue":"9223372036854775807"}""", """{"integerValue":"9223372036854775807"}""" },
        { """{"integerValue":-9223372036854775808}""", """{"integerValue":"-9223372036854775808"}""" },
        { """{"doubleValue":1.5e300}""", """{"doubleValue":1.5E+300}""" },
        { """{"doubleValue":"NaN"}""", """{"doubleValue":"NaN"}""" },
        { """{"doubleValue":"-Infinity"}""", """{"doubleValue":"-Infinity"}""" },
        { """{"doubleValue":2}""", """{"doubleValue":2}""" },
        { """{"booleanValue":false}""", """{"booleanValue":false}""" },
        { """{"nullValue":"NULL_VALUE"}""", """{"nullValue":null}""" },
        { """{"timestampValue":"2024-02-29T23:59:59.123456789+01:30"}""", """{"timestampValue":"2024-02-29T22:29:59.123456Z"}""" },
        { """{"timestampValue":"2024-01-01T00:00:00.500Z"}""", """{"timestampValue":"2024-01-01T00:00:00.500Z"}""" },
        { """{"bytesValue":"AAEC_w"}""", """{"bytesValue":"AAEC/w=="}""" },
        { """{"referenceValue":"projects/p/databases/(default)/documents/c/d"}""", """{"referenceValue":"projects/p/databases/(default)/documents/c/d"}""" },
        { """{"geoPointValue":{"latitude":-33.5,"longitude":151.25}}""", """{"geoPointValue":{"latitude":-33.5,"longitude":151.25}}""" },
        { """{"arrayValue":{"values":[{"stringValue":"a"},{"mapValue":{"fields":{"b":{"arrayValue":{"values":[{"integerValue":"1"}]}}}}}]}}""", """{"arrayValue":{"values":[{"stringValue":"a"},{"mapValue":{"fields":{"b":{"arrayValue":{"values":[{"integerValue":"1"}]}}}}}]}}""" },
        { """{"arrayValue":{"values":[]}}""", """{"arrayValue":{}}""" },
        { """{"mapValue":{"fields":{}}}""", """{"mapValue":{}}""" },
        { """{"mapValue":{"fields":{"z":{"stringValue":"1"},"a":{"stringValue":"2"}}}}""", """{"mapValue":{"fields":{"z":{"stringValue":"1"},"a":{"stringValue":"2"}}}}""" },
    };

    /// <summary>
    /// Sent and answered forms differ where the store normalises. The timestamp
    /// 23:59:59.123456789+01:30 becomes 22:29:59.123456Z: the offset is subtracted and digits
    /// beyond microseconds are cut, not rounded. URL-safe base64 comes back in the standard
    /// alphabet with padding, integers come back as strings, and empty arrays and maps lose their
    /// inner member.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public async Task Every_kind_of_value_round_trips_and_is_found_by_equality(string sent, string answered)
    {
        var written = await _server.PatchAsync("kinds", "doc", ("{\"f\":" + (sent) + "}"));
        var read = await _server.GetAsync("kinds", "doc");
        var expected = JsonNode.Parse(answered);
        // Both the write's answer and a later read are compared, since either could be normalised
        // without the other.
        Assert.True(JsonNode.DeepEquals(expected, written["fields"]!["f"]), $"PATCH answer: {written["fields"]!["f"]!.ToJsonString()}");
        Assert.True(JsonNode.DeepEquals(expected, read!["fields"]!["f"]), $"GET answer: {read!["fields"]!["f"]!.ToJsonString()}");

        // The operand is the value as sent, not as answered, so the query has to normalise it the
        // same way as the write did. This includes NaN and null, which must match themselves under
        // EQUAL.
        var ids = await _server.QueryIdsAsync(("{\"from\":[{\"collectionId\":\"kinds\"}],\"where\":{\"fieldFilter\":{\"field\":{\"fieldPath\":\"f\"},\"op\":\"EQUAL\",\"value\":" + (sent) + "}}}"));
        Assert.Equal(["doc"], ids);
    }

    /// <summary>
    /// The steps build on one document, so their order matters: create, merge, remove one field,
    /// then replace the whole.
    /// </summary>
    [Fact]
    public async Task Patch_without_mask_replaces_and_with_mask_merges_only_the_named_paths()
    {
        var first = await _server.PatchAsync("c", "d", """{"a":{"stringValue":"1"},"b":{"stringValue":"2"},"user":{"mapValue":{"fields":{"name":{"stringValue":"Ann"},"age":{"integerValue":"7"}}}}}""");
        // A new document starts with both times equal, which gives the later comparisons their
        // baseline.
        Assert.Equal(first["createTime"]!.GetValue<string>(), first["updateTime"]!.GetValue<string>());

        // only "a" and "user.name" are written; "ignored" in the body is not named so it is not stored
        var merged = await _server.PatchAsync("c", "d",
            """{"a":{"stringValue":"one"},"ignored":{"stringValue":"x"},"user":{"mapValue":{"fields":{"name":{"stringValue":"Bea"}}}}}""",
            "?updateMask.fieldPaths=a&updateMask.fieldPaths=user.name");
        // Compared as text, so member order counts: a replaced field keeps its place. "b" and the
        // nested "age" stay because the mask does not name them.
        Assert.Equal("""{"a":{"stringValue":"one"},"b":{"stringValue":"2"},"user":{"mapValue":{"fields":{"name":{"stringValue":"Bea"},"age":{"integerValue":"7"}}}}}""",
            merged["fields"]!.ToJsonString());
        Assert.Equal(first["createTime"]!.GetValue<string>(), merged["createTime"]!.GetValue<string>());
        // The update time must have moved strictly forward; an equal one fails.
        Assert.True(string.CompareOrdinal(merged["updateTime"]!.GetValue<string>(), first["updateTime"]!.GetValue<string>()) > 0);

        // a named path absent from the body is removed
        var removed = await _server.PatchAsync("c", "d", "{}", "?updateMask.fieldPaths=b");
        // The body is empty, so the mask alone decides: "b" goes, and the unnamed "a" stays.
        Assert.Null(removed["fields"]!["b"]);
        Assert.NotNull(removed["fields"]!["a"]);

        var replaced = await _server.PatchAsync("c", "d", """{"z":{"booleanValue":true}}""");
        // With no mask, whatever the body lacks is dropped, here both "a" and "user".
        Assert.Equal("""{"z":{"booleanValue":true}}""", replaced["fields"]!.ToJsonString());
        Assert.Equal(replaced.ToJsonString(), (await _server.GetAsync("c", "d"))!.ToJsonString());

        // a mask on a new document creates it with the named fields
        var created = await _server.PatchAsync("c", "new", """{"x":{"stringValue":"1"},"y":{"stringValue":"2"}}""", "?updateMask.fieldPaths=x");
        // "y" was in the body but not in the mask, so it is not stored, even though the document
        // is new.
        Assert.Equal("""{"x":{"stringValue":"1"}}""", created["fields"]!.ToJsonString());
    }

    [Fact]
    public async Task Empty_documents_have_no_fields_member_and_delete_answers_an_empty_object()
    {
        var empty = await _server.PatchAsync("c", "empty", "{}");
        // Checks names and order at once: an empty document leaves "fields" out instead of sending
        // an empty object.
        Assert.Equal(["name", "createTime", "updateTime"], empty.AsObject().Select(p => p.Key));

        var (status, body) = await _server.SendAsync(HttpMethod.Delete, TestServer.DocPath("c", "empty"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("{}", body!.ToJsonString());
        // The helper's null stands for a document that is not there, which confirms that the
        // delete took effect.
        Assert.Null(await _server.GetAsync("c", "empty"));

        // deleting what is not there succeeds too
        (status, body) = await _server.SendAsync(HttpMethod.Delete, TestServer.DocPath("c", "never"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("{}", body!.ToJsonString());
        Assert.Empty(await _server.QueryIdsAsync("""{"from":[{"collectionId":"c"}],"where":{"unaryFilter":{"op":"IS_NOT_NULL","field":{"fieldPath":"x"}}}}"""));
    }

    [Fact]
    public async Task Preconditions_and_response_masks()
    {
        // Requiring existence turns the write into an update only: on a missing document it
        // answers 404, and the read below shows nothing was created.
        var (status, body) = await _server.SendAsync(HttpMethod.Patch, TestServer.DocPath("c", "p") + "?currentDocument.exists=true", """{"fields":{}}""");
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal("NOT_FOUND", body!["error"]!["status"]!.GetValue<string>());
        Assert.Null(await _server.GetAsync("c", "p"));

        // The opposite condition lets the first write create the document; repeating it then
        // conflicts, because the document now exists.
        await _server.PatchAsync("c", "p", """{"a":{"stringValue":"1"},"b":{"stringValue":"2"}}""", "?currentDocument.exists=false");
        (status, body) = await _server.SendAsync(HttpMethod.Patch, TestServer.DocPath("c", "p") + "?currentDocument.exists=false", """{"fields":{}}""");
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("ALREADY_EXISTS", body!["error"]!["status"]!.GetValue<string>());

        (status, body) = await _server.SendAsync(HttpMethod.Get, TestServer.DocPath("c", "p") + "?mask.fieldPaths=b");
        Assert.Equal(HttpStatusCode.OK, status);
        // The response mask narrows the answer to "b", although the document holds "a" as well.
        Assert.Equal("""{"b":{"stringValue":"2"}}""", body!["fields"]!.ToJsonString());
    }

    [Fact]
    public async Task Ids_with_spaces_unicode_and_colons_work_as_single_segments()
    {
        // Each id contains something a URL path can mishandle: a space, characters outside ASCII,
        // a colon like the one before a verb such as :runQuery, and a percent sign that does not
        // begin an escape.
        foreach (var id in new[] { "with space", "ünï😀", "a:b", "x%y" })
        {
            await _server.PatchAsync("c", id, """{"k":{"stringValue":"v"}}""");
            var doc = await _server.GetAsync("c", id);
            // The name must carry the id in its plain form, not percent-encoded.
            Assert.Equal($"projects/test-project/databases/(default)/documents/c/{id}", doc!["name"]!.GetValue<string>());
        }
    }

    [Fact]
    public async Task Concurrent_writes_and_queries_all_land()
    {
        // Select is lazy, so nothing is sent yet. WhenAll walks the joined sequence and starts the
        // 64 writes and then the 16 queries without waiting for any to finish, which makes them
        // overlap.
        var writes = Enumerable.Range(0, 64).Select(i =>
            _server.PatchAsync("burst", $"b{i:D3}", ("{\"group\":{\"stringValue\":\"g" + (i % 4) + "\"},\"i\":{\"integerValue\":\"" + (i) + "\"}}")));
        var reads = Enumerable.Range(0, 16).Select(_ => _server.QueryAsync("""{"from":[{"collectionId":"burst"}]}"""));
        await Task.WhenAll(writes.Cast<Task>().Concat(reads));
        var ids = await _server.QueryIdsAsync("""{"from":[{"collectionId":"burst"}],"where":{"fieldFilter":{"field":{"fieldPath":"group"},"op":"EQUAL","value":{"stringValue":"g1"}}}}""");
        // Group g1 holds the numbers with remainder 1 when divided by 4: b001, b005 and so on up
        // to b061, 16 in all. The sequences are compared in order, so the query must also return
        // them by ascending id; the three-digit padding makes text order match number order.
        Assert.Equal(Enumerable.Range(0, 64).Where(i => i % 4 == 1).Select(i => $"b{i:D3}"), ids);
    }
}
