/*
 * Checks that a server configured with an API key demands it for documents, queries and files, and
 * that starting without one on an open address is warned about. xUnit creates a new instance per
 * test case, so InitializeAsync gives each case its own server with the key set, and DisposeAsync
 * shuts it down. The key may come as the key query parameter or in the x-goog-api-key header.
 */
using System.Net;

namespace DocStore.Tests;

public sealed class ApiKeyTests : IAsyncLifetime
{
    private const string Key = "k3y-s3cr3t-value";
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => o.ApiKey = Key);
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A 404 counts as passing the key check: the document does not exist, but the request got far
    /// enough to look for it. Deleting the missing document gives 200. The row with an extra "x"
    /// shows that a matching prefix is not enough.
    /// </summary>
    [Theory]
    [InlineData("GET", "", null, 403)]
    [InlineData("GET", "?key=wrong", null, 403)]
    [InlineData("GET", "?key=" + Key + "x", null, 403)]
    [InlineData("GET", "?key=" + Key, null, 404)]
    [InlineData("GET", "", Key, 404)]
    [InlineData("DELETE", "", null, 403)]
    [InlineData("DELETE", "?key=" + Key, null, 200)]
    [InlineData("PATCH", "", null, 403)]
    [InlineData("PATCH", "?key=" + Key, null, 200)]
    public async Task Document_requests_need_the_key(string method, string query, string? header, int expected)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), TestServer.DocPath("c", "d") + query);
        if (method == "PATCH") request.Content = new StringContent("""{"fields":{}}""");
        if (header is not null) request.Headers.Add("x-goog-api-key", header);
        using var response = await _server.Http.SendAsync(request);
        Assert.Equal(expected, (int)response.StatusCode);
        if (expected == 403)
            Assert.Contains("PERMISSION_DENIED", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Queries_need_the_key_and_the_key_never_reaches_the_log()
    {
        const string body = """{"structuredQuery":{"from":[{"collectionId":"c"}]}}""";
        var (status, _) = await _server.SendAsync(HttpMethod.Post, TestServer.Root + ":runQuery", body);
        Assert.Equal(HttpStatusCode.Forbidden, status);
        (status, _) = await _server.SendAsync(HttpMethod.Post, TestServer.Root + ":runQuery?key=" + Key, body);
        Assert.Equal(HttpStatusCode.OK, status);
        await _server.SendAsync(HttpMethod.Get, TestServer.DocPath("c", "x") + "?key=" + Key);

        lock (_server.LogLines)
        {
            // Proves that requests are logged at all, so the absence of the key in the next check
            // means something.
            Assert.Contains(_server.LogLines, l => l.Contains(":runQuery"));
            Assert.DoesNotContain(_server.LogLines, l => l.Contains(Key) || l.Contains("key="));
        }
    }

    [Theory]
    [InlineData("GET", "", null, 403)]
    [InlineData("GET", "?key=wrong", null, 403)]
    [InlineData("HEAD", "", null, 403)]
    [InlineData("GET", "?key=" + Key, null, 200)]
    [InlineData("GET", "", Key, 200)]
    [InlineData("HEAD", "?key=" + Key, null, 200)]
    public async Task Files_need_the_key_as_well(string method, string query, string? header, int expected)
    {
        // Written straight into the served folder, so the only request under test is the read.
        File.WriteAllText(Path.Combine(_server.DataDirectory, "files", "picture.png"), "not for everyone");
        using var request = new HttpRequestMessage(new HttpMethod(method), "/files/picture.png" + query);
        if (header is not null) request.Headers.Add("x-goog-api-key", header);
        using var response = await _server.Http.SendAsync(request);
        Assert.Equal(expected, (int)response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        if (expected == 403) Assert.DoesNotContain("not for everyone", body);
        // A HEAD reply has no body, so the content is compared only for GET.
        if (expected == 200 && method == "GET") Assert.Equal("not for everyone", body);
    }

    [Theory]
    [InlineData("http://0.0.0.0:0", null, true)]
    [InlineData("http://0.0.0.0:0", Key, false)]
    [InlineData("http://127.0.0.1:0", null, false)]
    public async Task Listening_beyond_this_machine_without_a_key_is_warned_about_on_start(string urls, string? key, bool warned)
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.Urls = urls;
            o.ApiKey = key;
        });
        lock (server.LogLines)
        {
            var warning = server.LogLines.FirstOrDefault(l => l.StartsWith("warning:", StringComparison.Ordinal));
            // Checks both directions at once, a missing warning and an unwanted one, and prints
            // the log on failure.
            Assert.True(warned == (warning is not null), string.Join("\n", server.LogLines));
            if (warned) Assert.Contains("no API key", warning);
        }
    }
}
