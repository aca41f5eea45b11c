/*
 * Sends the store requests it must turn down and checks status code, error body and aftermath. Two
 * tables drive most cases: one packs a target and a body into one string, the other splices raw
 * bytes into a body template so that text that is not valid UTF-8 can be sent. Separate tests
 * cover the boundaries for id length, body size and filter count, including the values just inside
 * the limit. The refusal tests for bad requests, broken text and oversized bodies end in one
 * shared helper, which looks for stray documents in collection "c" and then writes and reads
 * elsewhere.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace DocStore.Tests;

/// <summary>Refusals: each answers the store's error shape, stores nothing, and the server goes on serving.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and awaits InitializeAsync
    /// before the test body, so each theory row gets its own server and the null is not seen by a
    /// test. Rows therefore cannot affect one another through stored documents.
    /// </summary>
    private TestServer _server = null!;
    private const string Docs = TestServer.Root;
    private const string Query = TestServer.Root + ":runQuery";

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Joins text without parsing or escaping it, so a deliberately broken query stays broken. The
    /// truncated row passes a query lacking its last brace, and the wrapped body ends up one brace
    /// short.
    /// </summary>
    private static string Q(string structuredQuery) => ("{\"structuredQuery\":" + (structuredQuery) + "}");

    /// <summary>
    /// Builds a query on collection "c" with one filter on field "a". The operator goes between
    /// quotes and the value is pasted as JSON, so a row can make either one wrong while the rest of
    /// the query stays valid.
    /// </summary>
    private static string Filter(string op, string value) =>
        ("{\"from\":[{\"collectionId\":\"c\"}],\"where\":{\"fieldFilter\":{\"field\":{\"fieldPath\":\"a\"},\"op\":\"" + (op) + "\",\"value\":" + (value) + "}}}");

    /// <summary>
    /// The third column holds target and body joined by '|', so a target must not contain that
    /// character; nothing after it means no body. Writes aim at collection "c", because the check
    /// afterwards looks there. The two long ids both come to 1501 bytes: 1501 one-byte letters, or
    /// 750 two-byte letters (1500) plus one "a". The second has only 751 characters, so it fails a
    /// store that counts characters instead of bytes.
    /// </summary>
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

    /// <summary>
    /// Runs one row: split, send, compare the code in the status line with the code and status name
    /// in the JSON, then check that the store is unharmed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_requests_are_refused_in_the_error_shape_and_store_nothing(string name, string method, string targetAndBody, int code, string status)
    {
        // Only the first bar separates, so a body may contain further ones.
        var bar = targetAndBody.IndexOf('|');
        var (target, body) = (targetAndBody[..bar], targetAndBody[(bar + 1)..]);
        // GET rows end in '|' and so send null rather than an empty body. Targets such as "/c/.."
        // and "/c/%2E%2E" have to reach the server as written; a System.Uri built from them would
        // fold the dot segments away and a different path would be tested.
        var (got, text) = await _server.SendRawAsync(method, target, body.Length == 0 ? null : body);
        // A plain equality check would report two numbers only; this form puts the row's name and
        // the server's answer in the failure.
        Assert.True(got == code, $"{name}: {got} {text}");
        var error = JsonNode.Parse(text)!["error"]!;
        Assert.Equal(code, error["code"]!.GetValue<int>());
        Assert.Equal(status, error["status"]!.GetValue<string>());
        // The wording is left open here, but a blank message fails.
        Assert.False(string.IsNullOrWhiteSpace(error["message"]!.GetValue<string>()));

        await AssertNothingStoredAndStillServing();
    }

    /// <summary>
    /// The accepting side of the id limit. Together with the 1501-byte rows it pins the boundary
    /// from both sides.
    /// </summary>
    [Fact]
    public async Task Ids_of_exactly_1500_bytes_are_accepted()
    {
        // 'é' takes two bytes in UTF-8, so 750 of them make 1500 bytes.
        var id = new string('é', 750);
        await _server.PatchAsync("long", id, "{}");
        // Reading it back shows that the id works for lookup as well, not just that the write was
        // answered.
        Assert.NotNull(await _server.GetAsync("long", id));
    }

    /// <summary>
    /// Sends the same oversized body twice, first with its length announced and then chunked, since
    /// the server learns of the excess at a different moment in each case.
    /// </summary>
    [Fact]
    public async Task Bodies_over_one_mebibyte_are_refused_with_413()
    {
        // The string value alone is 1,048,576 bytes and the JSON around it adds 35, so the body
        // passes one mebibyte by a small margin while remaining valid JSON. Size is then the only
        // reason to refuse it.
        var big = """{"fields":{"a":{"stringValue":""" + "\"" + new string('x', 1024 * 1024) + "\"}}}";
        // asking before the body goes out lets the store refuse on the length alone; without it the
        // client may still be writing when the store answers and closes, and see a broken pipe
        using var patch = new HttpRequestMessage(HttpMethod.Patch, TestServer.DocPath("c", "big"))
        {
            Content = new StringContent(big, Encoding.UTF8, "application/json"),
        };
        // The client holds the body back until the server says to continue or answers with a final
        // status.
        patch.Headers.ExpectContinue = true;
        using var response = await _server.Http.SendAsync(patch);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        var error = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!;
        Assert.Equal(413, error["code"]!.GetValue<int>());

        // the same without a length up front (chunked) is cut off once the limit is read; the
        // answer races the rest of the upload, so a connection closed under the writer counts too
        using var chunked = new HttpRequestMessage(HttpMethod.Post, TestServer.Root + ":runQuery")
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big))),
        };
        // A memory stream has a known length, which would otherwise be sent as Content-Length.
        // This header makes HttpClient leave that out.
        chunked.Headers.TransferEncodingChunked = true;
        // Two outcomes pass: a 413 answer, or a send that failed with an IOException inside. The
        // filter is narrow on purpose: a wrong status or a failure with another cause still fails
        // the test.
        try
        {
            using var r2 = await _server.Http.SendAsync(chunked);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r2.StatusCode);
        }
        catch (HttpRequestException e) when (e.InnerException is IOException) { }

        // Needed above all when the upload was cut off, because then no answer was seen and this
        // is what shows the server is still running.
        await AssertNothingStoredAndStillServing();
    }

    /// <summary>
    /// Works on bytes because a C# string cannot carry malformed UTF-8: encoding it would put
    /// replacement characters in place of the fault. With the template "#" in quotes and the byte
    /// 80, the result is 22 80 22.
    /// </summary>
    private static byte[] Body(string template, params byte[] text)
    {
        // '#' in the template stands for the raw bytes, which need not be text at all
        var at = template.IndexOf('#');
        // The text lands between the two halves without escaping, so a backslash in it starts a
        // JSON escape. A template without '#' makes the slice throw.
        return [.. Encoding.UTF8.GetBytes(template[..at]), .. text, .. Encoding.UTF8.GetBytes(template[(at + 1)..])];
    }

    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>
    /// These templates share one layout, method, target and body separated by '|', with a single
    /// '#' where the bad text goes. They place it in different spots: value, field name, nested map
    /// key, query operand, collection id and field path.
    /// </summary>
    private const string PatchValue = "PATCH|" + Docs + "/c/x|" + """{"fields":{"a":{"stringValue":"#"}}}""";
    private const string PatchName = "PATCH|" + Docs + "/c/x|" + """{"fields":{"#":{"stringValue":"x"}}}""";
    private const string PatchNested = "PATCH|" + Docs + "/c/x|" + """{"fields":{"m":{"mapValue":{"fields":{"#":{"nullValue":null}}}}}}""";
    private const string QueryOperand = "POST|" + Query + "|" + """{"structuredQuery":{"from":[{"collectionId":"c"}],"where":{"fieldFilter":{"field":{"fieldPath":"a"},"op":"EQUAL","value":{"stringValue":"#"}}}}}""";
    private const string QueryCollection = "POST|" + Query + "|" + """{"structuredQuery":{"from":[{"collectionId":"#"}]}}""";
    private const string QueryFieldPath = "POST|" + Query + "|" + """{"structuredQuery":{"from":[{"collectionId":"c"}],"orderBy":[{"field":{"fieldPath":"#"}}]}}""";

    /// <summary>
    /// The raw-byte rows are invalid UTF-8. For example, E2 82 opens a three-byte sequence but is
    /// followed by the closing quote, and ED A0 80 would decode to the surrogate D800. The Ascii
    /// rows are valid bytes whose escapes do not form a surrogate pair, so they get past a check of
    /// the bytes alone.
    /// </summary>
    public static TheoryData<string, string, byte[]> BrokenText => new()
    {
        // name, "method|target|body template", the bytes that take the place of '#'
        { "lone continuation byte in a value", PatchValue, [0x80] },
        { "byte FF in a value", PatchValue, [0x61, 0xFF, 0x62] },
        { "overlong slash in a field name", PatchName, [0xC0, 0xAF] },
        { "surrogate encoded as UTF-8", PatchValue, [0xED, 0xA0, 0x80] },
        { "sequence cut short", PatchValue, [0xE2, 0x82] },
        { "invalid byte in a nested map key", PatchNested, [0xFE] },
        { "escaped lone high surrogate in a value", PatchValue, Ascii(@"\ud800") },
        { "escaped lone low surrogate in a field name", PatchName, Ascii(@"\udc00") },
        { "escaped high surrogate before a letter", PatchValue, Ascii(@"\ud83dx") },
        { "escaped surrogates in the wrong order", PatchValue, Ascii(@"\ude00\ud83d") },
        { "escaped lone surrogate in a query operand", QueryOperand, Ascii(@"\ud800") },
        { "invalid byte in a collection id", QueryCollection, [0x63, 0xFF] },
        { "escaped lone surrogate in a field path", QueryFieldPath, Ascii(@"\udfff") },
    };

    /// <summary>
    /// Both kinds of fault must get the same answer, wherever in the body they stand.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenText))]
    public async Task Bodies_with_broken_text_are_refused_as_invalid_arguments(string name, string request, byte[] text)
    {
        // Splits at each bar, so the body template must not contain one. The bad bytes are spliced
        // in afterwards and are not affected.
        var parts = request.Split('|');
        var (got, answer) = await _server.SendRawAsync(parts[0], parts[1], Body(parts[2], text));
        Assert.True(got == 400, $"{name}: {got} {answer}");
        var error = JsonNode.Parse(answer)!["error"]!;
        Assert.Equal("INVALID_ARGUMENT", error["status"]!.GetValue<string>());
        // Pins the reason too. A 400 for, say, an unacceptable collection id would carry the right
        // status but show that the broken text had been let through the JSON stage.
        Assert.Contains("Invalid JSON payload received.", error["message"]!.GetValue<string>());

        await AssertNothingStoredAndStillServing();
    }

    /// <summary>
    /// The counterpart to the broken rows: a check for lone surrogates must not reject a high one
    /// directly followed by a low one.
    /// </summary>
    [Fact]
    public async Task Whole_surrogate_pairs_escaped_or_not_are_kept()
    {
        // The same character is sent in both forms, as the escape pair and as the raw bytes F0 9F
        // 98 80, with a space between them.
        var (status, answer) = await _server.SendRawAsync("PATCH", Docs + "/emoji/x",
            Body("""{"fields":{"a":{"stringValue":"\ud83d\ude00 #"}}}""", 0xF0, 0x9F, 0x98, 0x80));
        Assert.True(status == 200, answer);
        Assert.Equal("\U0001F600 \U0001F600", (await _server.GetAsync("emoji", "x"))!["fields"]!["a"]!["stringValue"]!.GetValue<string>());
    }

    /// <summary>
    /// Makes one composite filter holding the given number of equality filters on fields f0, f1 and
    /// so on, so that no two within a group are the same.
    /// </summary>
    private static string Filters(int count, string op) =>
        "{\"compositeFilter\":{\"op\":\"" + op + "\",\"filters\":[" + string.Join(",", Enumerable.Range(0, count).Select(i =>
            "{\"fieldFilter\":{\"field\":{\"fieldPath\":\"f" + i + "\"},\"op\":\"EQUAL\",\"value\":{\"stringValue\":\"v\"}}}")) + "]}}";

    /// <summary>
    /// 100 passes and 101 does not. In the last row no group is over the limit, yet 11 groups of 10
    /// make 110 filters, so the count has to run across nested groups.
    /// </summary>
    [Theory]
    [InlineData("AND of 100", 100, "AND", 1, 200)]
    [InlineData("AND of 101", 101, "AND", 1, 400)]
    [InlineData("AND of 1001", 1001, "AND", 1, 400)]
    [InlineData("OR of 1001", 1001, "OR", 1, 400)]
    [InlineData("AND of 11 ANDs of 10", 10, "AND", 11, 400)]
    public async Task A_query_holds_at_most_100_filters(string name, int perGroup, string op, int groups, int expected)
    {
        // One group is sent as it is; several are wrapped in an outer AND that repeats the same
        // group text.
        var where = groups == 1 ? Filters(perGroup, op)
            : """{"compositeFilter":{"op":"AND","filters":[""" + string.Join(",", Enumerable.Repeat(Filters(perGroup, op), groups)) + "]}}";
        var (status, answer) = await _server.SendRawAsync("POST", Query, Q("""{"from":[{"collectionId":"c"}],"where":""" + where + "}"));
        Assert.True(status == expected, $"{name}: {status} {answer}");
        if (expected == 400)
        {
            var error = JsonNode.Parse(answer)!["error"]!;
            Assert.Equal("INVALID_ARGUMENT", error["status"]!.GetValue<string>());
            // Shows the query was refused for its filter count and not for some other fault in it.
            Assert.Contains("at most 100 filters", error["message"]!.GetValue<string>());
        }
    }

    /// <summary>
    /// Uses a bare socket, since the point is a request that never finishes: an HTTP client would
    /// insist on sending the body it promised.
    /// </summary>
    [Theory]
    [InlineData("announced length", true)]
    [InlineData("chunked", false)]
    public async Task A_body_refused_as_too_large_closes_the_connection_without_being_read_to_its_end(string name, bool announced)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Host.BaseAddress.Port);
        await using var stream = tcp.GetStream();
        // reads until the server ends the connection; it must not wait for the rest it was promised
        var reading = Task.Run(async () =>
        {
            // The copy ends only when the server closes or resets the connection, so a completed
            // read is itself the proof of closing. It runs beside the writes so that an early
            // answer is collected while they continue.
            var received = new MemoryStream();
            try { await stream.CopyToAsync(received); }
            catch (IOException) { } // a reset after the answer ends it too
            return Encoding.UTF8.GetString(received.ToArray());
        });

        // The announced case promises 64 MiB and sends 128 KiB. The chunked case sends 20 pieces
        // of 64 KiB, 1,310,720 bytes against a limit of 1,048,576, and leaves out the zero-length
        // chunk that would end the body.
        var head = $"PATCH {TestServer.DocPath("c", "big")} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n"
                   + (announced ? $"Content-Length: {64 * 1024 * 1024}\r\n\r\n" : "Transfer-Encoding: chunked\r\n\r\n");
        var piece = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            // a little for the announced length (refused before any of it is read), past the limit in chunks
            for (var i = 0; i < (announced ? 2 : 20); i++)
            {
                // Each chunk is its size in hexadecimal, here 10000, then the data and a line
                // break.
                if (!announced) await stream.WriteAsync(Encoding.ASCII.GetBytes($"{piece.Length:x}\r\n"));
                await stream.WriteAsync(piece);
                if (!announced) await stream.WriteAsync("\r\n"u8.ToArray());
            }
        }
        catch (IOException)
        {
            // the server may close while the rest is still on its way
        }

        // A connection left open makes this throw a TimeoutException, which fails the test.
        var answer = await reading.WaitAsync(TimeSpan.FromSeconds(3)); // well before the server would give up on the rest by itself
        Assert.True(answer.StartsWith("HTTP/1.1 413", StringComparison.Ordinal), $"{name}: {answer}");
        Assert.Contains("Connection: close", answer, StringComparison.OrdinalIgnoreCase);
        // The answer is compared as raw text, so the space after the colon counts.
        Assert.Contains("\"code\": 413", answer);
        await AssertNothingStoredAndStillServing();
    }

    /// <summary>
    /// Depends on callers having aimed their bad writes at "c". The write goes to another
    /// collection and is read back, so storage is exercised as well as the listener.
    /// </summary>
    private async Task AssertNothingStoredAndStillServing()
    {
        Assert.Empty(await _server.QueryIdsAsync("""{"from":[{"collectionId":"c"}]}"""));
        await _server.PatchAsync("ok", "after", """{"a":{"stringValue":"still here"}}""");
        Assert.Equal("still here", (await _server.GetAsync("ok", "after"))!["fields"]!["a"]!["stringValue"]!.GetValue<string>());
    }
}
