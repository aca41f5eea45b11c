/*
 * Checks which writes a server with a ReviewToken accepts without that token. InitializeAsync
 * starts the server and stores one passed reply, chat-en/old; each case then goes through Send,
 * which builds the raw request and returns the status code. The theory covers single requests, and
 * the last test a sequence whose effects on the store and the log matter.
 */
using System.Net;

namespace DocStore.Tests;

public sealed class ReviewTokenTests : IAsyncLifetime
{
    private const string Token = "r3view-t0ken";
    private const string Pending = """{"fields":{"key":{"stringValue":"hi"},"status":{"stringValue":"pending"}}}""";
    private const string Passed = """{"fields":{"key":{"stringValue":"hi"},"status":{"stringValue":"passed"}}}""";
    private const string Reports = """{"fields":{"reports":{"arrayValue":{"values":[{"stringValue":"rude"}]}}}}""";
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(o => o.ReviewToken = Token);
        // xUnit makes a new instance for every row, so this setup runs before each one, and a row
        // that deletes old does not take it away from the next.
        Assert.Equal(HttpStatusCode.OK, await Send("PATCH", "chat-en", "old", "", Passed, Token));
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A null body sends no content and a null bearer no Authorization header. Each 403 is also
    /// checked for its error body, where the space after the colons is part of the match.
    /// </summary>
    private async Task<HttpStatusCode> Send(string method, string collection, string id, string query, string? body, string? bearer)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), TestServer.DocPath(collection, id) + query);
        if (body is not null) request.Content = new StringContent(body);
        if (bearer is not null) request.Headers.Add("Authorization", "Bearer " + bearer);
        using var response = await _server.Http.SendAsync(request);
        if (response.StatusCode == HttpStatusCode.Forbidden)
        {
            var text = await response.Content.ReadAsStringAsync();
            Assert.Contains("\"status\": \"PERMISSION_DENIED\"", text);
            Assert.Contains("\"code\": 403", text);
        }
        return response.StatusCode;
    }

    /// <summary>
    /// Without the token, a write to chat-en passes only if it creates a pending reply or if its
    /// mask is reports alone; adding key to the mask gives 403. The refusal comes before other
    /// errors: a body that is not JSON gets 403, not a parse error. A report is let through to the
    /// existence check, so for gone it ends in 404. The name chat-log shares the prefix but is not
    /// guarded.
    /// </summary>
    [Theory]
    // a new reply for review and a report go without the token
    [InlineData("PATCH", "chat-en", "new", "", Pending, null, HttpStatusCode.OK)]
    [InlineData("PATCH", "chat-en", "old", "?updateMask.fieldPaths=reports", Reports, null, HttpStatusCode.OK)]
    // approving, overwriting, editing other fields and deleting need it
    [InlineData("PATCH", "chat-en", "new", "", Passed, null, HttpStatusCode.Forbidden)]
    [InlineData("PATCH", "chat-en", "old", "", Pending, null, HttpStatusCode.Forbidden)]
    [InlineData("PATCH", "chat-en", "old", "?updateMask.fieldPaths=status", Pending, null, HttpStatusCode.Forbidden)]
    [InlineData("PATCH", "chat-en", "old", "?updateMask.fieldPaths=reports&updateMask.fieldPaths=key", Reports, null, HttpStatusCode.Forbidden)]
    [InlineData("PATCH", "chat-en", "new", "?currentDocument.exists=true", Pending, null, HttpStatusCode.Forbidden)]
    [InlineData("PATCH", "chat-en", "new", "", "not json", null, HttpStatusCode.Forbidden)]
    [InlineData("DELETE", "chat-en", "old", "", null, null, HttpStatusCode.Forbidden)]
    [InlineData("DELETE", "chat-en", "old", "", null, "wrong", HttpStatusCode.Forbidden)]
    [InlineData("DELETE", "chat-en", "old", "", null, Token, HttpStatusCode.OK)]
    [InlineData("PATCH", "chat-en", "old", "", Passed, Token, HttpStatusCode.OK)]
    // a report on a reply that is not there creates nothing
    [InlineData("PATCH", "chat-en", "gone", "?updateMask.fieldPaths=reports", Reports, null, HttpStatusCode.NotFound)]
    // other collections are not the reviewers'
    [InlineData("DELETE", "block", "en", "", null, null, HttpStatusCode.OK)]
    [InlineData("PATCH", "music", "x", "", Passed, null, HttpStatusCode.OK)]
    [InlineData("PATCH", "chat-log", "log1", "", Passed, null, HttpStatusCode.OK)]
    public async Task Only_a_new_pending_reply_or_a_report_goes_without_the_reviewer(string method, string collection, string id, string query, string? body, string? bearer, HttpStatusCode expected)
    {
        Assert.Equal(expected, await Send(method, collection, id, query, body, bearer));
    }

    [Fact]
    public async Task A_refused_write_changes_nothing_and_reads_stay_open()
    {
        Assert.Equal(HttpStatusCode.Forbidden, await Send("PATCH", "chat-en", "old", "", Pending, null));
        var (status, text) = await _server.SendAsync(HttpMethod.Get, TestServer.DocPath("chat-en", "old"));
        Assert.Equal(HttpStatusCode.OK, status);
        // Pending and Passed differ only in status, so finding the word passed shows that the
        // stored reply was not replaced.
        Assert.Contains("passed", text!.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, await Send("PATCH", "chat-en", "fresh", "", Pending, null));
        // submitted once, the pending reply is no longer the client's to replace
        Assert.Equal(HttpStatusCode.Forbidden, await Send("PATCH", "chat-en", "fresh", "", Pending, null));
        // The token was sent during InitializeAsync, so it had a chance to reach the log. The lock
        // is held while the lines are enumerated, since one added meanwhile could make that throw.
        lock (_server.LogLines) Assert.DoesNotContain(_server.LogLines, l => l.Contains(Token));
    }
}
