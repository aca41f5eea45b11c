using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace DocStore.Tests;

/// <summary>Refusals: each answers the store's error shape, stores nothing, and the server goes on serving.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private const string Docs = TestServer.Root;
    private const string Query = TestServer.Root + ":runQuery";

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static string Q(string structuredQuery) => ("{\"structuredQuery\":" + (structuredQuery) + "}");

    private static string Filter(string op, string value) =>
        ("{\"from\":[{\"collectionId\":\"c\"}],\"where\":{\"fieldFilter\":{\"field\":{\"fieldPath\":\"a\"},\"op\":\"" + (op) + "\",\"value\":" + (value) + "}}}");

    public static TheoryData<string, string, string, int, string> Cases => new()
    {
        // name, method, raw target, body, status code, status
        { "query body not JSON", "POST", Query + "|{not json", 400, "INVALID_ARGUMENT" },
        { "query body truncated", "POST", Query + "|" + Q("""{"from":[{"collectionId":"c"}]"""), 400, "INVALID_ARGUMENT" },
        { "query without structuredQuery", "POST", Query + "|{}", 400, "INVALID_ARGUMENT" },
        { "unknown operator", "POST", Query + "|" + Q(Filter("LIKE", """{"stringValue":"x"}""")), 400, "INVALID_ARGUMENT" },
        { "unspecified operator", "POST", Query + "|" + Q(Filter("OPERATOR_UNSPECIFIED", """{"stringValue":"x"}""")), 400, "INVALID_ARGUMENT" },
        { "from with two collections", "POST", Query + "|" + Q("""{"from":[{"collectionId":"a"},{"collectionId":"b"}]}"""), 400, "INVALID_ARGUMENT" },
        { "from empty", "POST", Query + "|" + Q("""{"from":[]}"""), 400, "INVALID_ARGUMENT" },
        { "collection group", "POST", Query + "|" + Q("""{"from":[{"collectionId":"c","allDescendants":true}]}"""), 400, "INVALID_ARGUMENT" },
        { "unknown member", "POST", Query + "|" + Q("""{"from":[{"collectionId":"c"}],"wher":{}}"""), 400, "INVALID_ARGUMENT" },
        { "value with no type", "POST", Query + "|" + Q(Filter("EQUAL", "{}")), 400, "INVALID_ARGUMENT" },
        { "value with two types", "POST", Query + "|" + Q(Filter("EQUAL", """{"stringValue":"x","integerValue":"1"}""")), 400, "INVALID_ARGUMENT" },
        { "value of wrong JSON type", "POST", Query + "|" + Q(Filter("EQUAL", """{"stringValue":5}""")), 400, "INVALID_ARGUMENT" },
        { "IN without an array", "POST", Query + "|" + Q(Filter("IN", """{"stringValue":"x"}""")), 400, "INVALID_ARGUMENT" },
        { "IN with an empty array", "POST", Query + "|" + Q(Filter("IN", """{"arrayValue":{}}""")), 400, "INVALID_ARGUMENT" },
        { "range on null", "POST", Query + "|" + Q(Filter("LESS_THAN", """{"nullValue":null}""")), 400, "INVALID_ARGUMENT" },
        { "empty field path segment", "POST", Query + "|" + Q("""{"from":[{"collectionId":"c"}],"orderBy":[{"field":{"fieldPath":"a..b"}}]}"""), 400, "INVALID_ARGUMENT" },
        { "negative limit", "POST", Query + "|" + Q("""{"from":[{"collectionId":"c"}],"limit":-1}"""), 400, "INVALID_ARGUMENT" },
        { "unsupported verb", "POST", Docs + ":commit|{}", 400, "INVALID_ARGUMENT" },
        { "patch body not JSON", "PATCH", Docs + "/c/x|nope", 400, "INVALID_ARGUMENT" },
        { "patch integer not a number", "PATCH", Docs + "/c/x|" + """{"fields":{"a":{"integerValue":"12.5"}}}""", 400, "INVALID_ARGUMENT" },
        { "patch unknown value type", "PATCH", Docs + "/c/x|" + """{"fields":{"a":{"textValue":"x"}}}""", 400, "INVALID_ARGUMENT" },
        { "patch array in array", "PATCH", Docs + "/c/x|" + """{"fields":{"a":{"arrayValue":{"values":[{"arrayValue":{}}]}}}}""", 400, "INVALID_ARGUMENT" },
        { "patch reserved field name", "PATCH", Docs + "/c/x|" + """{"fields":{"__a__":{"stringValue":"x"}}}""", 400, "INVALID_ARGUMENT" },
        { "patch empty field name", "PATCH", Docs + "/c/x|" + """{"fields":{"":{"stringValue":"x"}}}""", 400, "INVALID_ARGUMENT" },
        { "patch bad timestamp", "PATCH", Docs + "/c/x|" + """{"fields":{"a":{"timestampValue":"2024-13-01T00:00:00Z"}}}""", 400, "INVALID_ARGUMENT" },
        { "patch bad reference", "PATCH", Docs + "/c/x|" + """{"fields":{"a":{"referenceValue":"c/x"}}}""", 400, "INVALID_ARGUMENT" },
        { "patch latitude out of range", "PATCH", Docs + "/c/x|" + """{"fields":{"a":{"geoPointValue":{"latitude":91}}}}""", 400, "INVALID_ARGUMENT" },
        { "patch empty mask path", "PATCH", Docs + "/c/x?updateMask.fieldPaths=|{}", 400, "INVALID_ARGUMENT" },
        { "patch unknown query parameter", "PATCH", Docs + "/c/x?foo=1|{}", 400, "INVALID_ARGUMENT" },
        { "id with encoded slash", "PATCH", Docs + "/c/a%2Fb|{}", 400, "INVALID_ARGUMENT" },
        { "id dot dot", "PATCH", Docs + "/c/..|{}", 400, "INVALID_ARGUMENT" },
        { "id encoded dot dot", "PATCH", Docs + "/c/%2E%2E|{}", 400, "INVALID_ARGUMENT" },
        { "id single dot", "PATCH", Docs + "/c/.|{}", 400, "INVALID_ARGUMENT" },
        { "reserved id", "PATCH", Docs + "/c/__x__|{}", 400, "INVALID_ARGUMENT" },
        { "empty segment", "PATCH", Docs + "/c//x|{}", 400, "INVALID_ARGUMENT" },
        { "collection path only", "PATCH", Docs + "/c|{}", 400, "INVALID_ARGUMENT" },
        { "id over 1500 bytes", "PATCH", Docs + "/c/" + new string('a', 1501) + "|{}", 400, "INVALID_ARGUMENT" },
        { "id of 1500 bytes in two-byte letters plus one", "PATCH", Docs + "/c/" + Uri.EscapeDataString(new string('é', 750) + "a") + "|{}", 400, "INVALID_ARGUMENT" },
        { "get missing", "GET", Docs + "/c/missing|", 404, "NOT_FOUND" },
        { "get collection", "GET", Docs + "/c|", 400, "INVALID_ARGUMENT" },
        { "other database", "GET", "/v1/projects/p/databases/other/documents/c/x|", 404, "NOT_FOUND" },
        { "unknown route", "GET", "/v2/anything|", 404, "NOT_FOUND" },
        { "unknown method", "PUT", Docs + "/c/x|{}", 404, "NOT_FOUND" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_requests_are_refused_in_the_error_shape_and_store_nothing(string name, string method, string targetAndBody, int code, string status)
    {
        var bar = targetAndBody.IndexOf('|');
        var (target, body) = (targetAndBody[..bar], targetAndBody[(bar + 1)..]);
        var (got, text) = await _server.SendRawAsync(method, target, body.Length == 0 ? null : body);
        Assert.True(got == code, $"{name}: {got} {text}");
        var error = JsonNode.Parse(text)!["error"]!;
        Assert.Equal(code, error["code"]!.GetValue<int>());
        Assert.Equal(status, error["status"]!.GetValue<string>());
        Assert.False(string.IsNullOrWhiteSpace(error["message"]!.GetValue<string>()));

        await AssertNothingStoredAndStillServing();
    }

    [Fact]
    public async Task Ids_of_exactly_1500_bytes_are_accepted()
    {
        var id = new string('é', 750);
        await _server.PatchAsync("long", id, "{}");
        Assert.NotNull(await _server.GetAsync("long", id));
    }

    [Fact]
    public async Task Bodies_over_one_mebibyte_are_refused_with_413()
    {
        var big = """{"fields":{"a":{"stringValue":""" + "\"" + new string('x', 1024 * 1024) + "\"}}}";
        using var content = new StringContent(big, Encoding.UTF8, "application/json");
        using var response = await _server.Http.PatchAsync(TestServer.DocPath("c", "big"), content);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        var error = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!;
        Assert.Equal(413, error["code"]!.GetValue<int>());

        // the same without a length up front (chunked) is cut off the same way
        using var chunked = new HttpRequestMessage(HttpMethod.Post, TestServer.Root + ":runQuery")
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big))),
        };
        chunked.Headers.TransferEncodingChunked = true;
        using var r2 = await _server.Http.SendAsync(chunked);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r2.StatusCode);

        await AssertNothingStoredAndStillServing();
    }

    private async Task AssertNothingStoredAndStillServing()
    {
        Assert.Empty(await _server.QueryIdsAsync("""{"from":[{"collectionId":"c"}]}"""));
        await _server.PatchAsync("ok", "after", """{"a":{"stringValue":"still here"}}""");
        Assert.Equal("still here", (await _server.GetAsync("ok", "after"))!["fields"]!["a"]!["stringValue"]!.GetValue<string>());
    }
}
