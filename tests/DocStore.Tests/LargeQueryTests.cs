/*
 * Checks the limits on queries through a running server that holds 100 documents of a little over
 * 1,000 bytes each. InitializeAsync sets a 64 KiB answer cap and a single slot for large queries,
 * and the theories send queries on either side of that cap. The last test takes the slot itself
 * through the server's Host, so that requests sent over HTTP have to compete with it.
 */
using System.Net;
using System.Text.Json.Nodes;
using DocStore.Query;

namespace DocStore.Tests;

/// <summary>Queries whose answers grow with the collection: a cap on the answer, and a few at a time.</summary>
public sealed class LargeQueryTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(o => o.Queries = new QueryLimits
        {
            MaxAnswerBytes = 64 * 1024,
            MaxLargeQueries = 1,
            LargeQueryWait = TimeSpan.FromSeconds(2),
        });
        // The whole collection comes to more than 100,000 bytes against a cap of 65,536. Since
        // group is i % 10, each group has ten documents, about 10 KB, which fits: g3 is d003, d013
        // and so on up to d093.
        for (var i = 0; i < 100; i++)
            await _server.PatchAsync("big", $"d{i:D3}", $$$"""{"group":{"stringValue":"g{{{i % 10}}}"},"n":{"integerValue":"{{{i}}}"},"t":{"stringValue":"{{{new string('x', 1000)}}}"}}""");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Task<(HttpStatusCode Status, JsonNode? Body)> Run(string structuredQuery) =>
        _server.SendAsync(HttpMethod.Post, TestServer.Root + ":runQuery", "{\"structuredQuery\":" + structuredQuery + "}");

    /// <summary>
    /// The last row could return only d095 to d099, about 5 KB, yet it must be refused as well, so
    /// a small result does not excuse a query with so high a limit.
    /// </summary>
    [Theory]
    [InlineData("""{"from":[{"collectionId":"big"}]}""")]
    [InlineData("""{"from":[{"collectionId":"big"}],"where":{"unaryFilter":{"field":{"fieldPath":"t"},"op":"IS_NOT_NULL"}}}""")]
    [InlineData("""{"from":[{"collectionId":"big"}],"offset":95,"limit":1000000}""")]
    public async Task An_answer_larger_than_the_cap_is_refused_and_says_how_to_narrow_it(string query)
    {
        var (status, body) = await Run(query);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        var error = body!["error"]!;
        Assert.Equal("INVALID_ARGUMENT", error["status"]!.GetValue<string>());
        var message = error["message"]!.GetValue<string>();
        Assert.Contains("64 KiB", message);
        Assert.Contains("add a limit", message);
    }

    [Theory]
    [InlineData("""{"from":[{"collectionId":"big"}],"limit":10}""", "d000 d001 d002 d003 d004 d005 d006 d007 d008 d009")]
    [InlineData("""{"from":[{"collectionId":"big"}],"orderBy":[{"field":{"fieldPath":"n"},"direction":"DESCENDING"}],"offset":2,"limit":3}""", "d097 d096 d095")]
    [InlineData("""{"from":[{"collectionId":"big"}],"where":{"fieldFilter":{"field":{"fieldPath":"n"},"op":"GREATER_THAN","value":{"integerValue":"40"}}},"limit":2}""", "d041 d042")]
    [InlineData("""{"from":[{"collectionId":"big"}],"where":{"fieldFilter":{"field":{"fieldPath":"group"},"op":"EQUAL","value":{"stringValue":"g3"}}}}""", "d003 d013 d023 d033 d043 d053 d063 d073 d083 d093")]
    public async Task Limited_or_narrow_queries_over_the_same_documents_are_answered(string query, string expected)
    {
        Assert.Equal(expected, string.Join(' ', await _server.QueryIdsAsync(query)));
    }

    [Fact]
    public async Task Large_queries_wait_for_their_turn_and_small_ones_do_not()
    {
        const string small = """{"from":[{"collectionId":"big"}],"where":{"fieldFilter":{"field":{"fieldPath":"group"},"op":"EQUAL","value":{"stringValue":"g1"}}},"limit":3}""";
        const string large = """{"from":[{"collectionId":"big"}],"where":{"fieldFilter":{"field":{"fieldPath":"group"},"op":"EQUAL","value":{"stringValue":"g1"}}}}""";
        Task<(HttpStatusCode Status, JsonNode? Body)> waiting;
        // Holding the only slot makes the server busy without needing a slow query; leaving the
        // block gives the slot back.
        using (await _server.Host.LargeQueries.EnterAsync(CancellationToken.None))
        {
            // Both queries match the ten g1 documents and differ only in the limit of 3, so it is
            // the missing limit that makes this one large. It gets 503 because the slot stays
            // taken for the whole LargeQueryWait of two seconds.
            var (status, body) = await Run(large);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Equal("UNAVAILABLE", body!["error"]!["status"]!.GetValue<string>());
            Assert.Contains("at most 1 queries", body["error"]!["message"]!.GetValue<string>());
            Assert.Equal("d001 d011 d021", string.Join(' ', await _server.QueryIdsAsync(small)));

            // one that comes while the turn is taken waits, and runs once it is given back
            waiting = Run(large);
            // 100 ms is well inside the two-second wait, so the request should be neither answered
            // nor refused when the block ends.
            await Task.Delay(100);
            Assert.False(waiting.IsCompleted);
        }
        var (late, answer) = await waiting;
        Assert.Equal(HttpStatusCode.OK, late);
        Assert.Equal(10, answer!.AsArray().Count);
    }
}
