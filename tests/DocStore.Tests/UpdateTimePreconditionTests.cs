/*
 * Sends PATCH requests to a running test server and checks how the currentDocument.updateTime
 * query parameter decides whether a write is applied. xUnit makes a new instance for each test
 * case and awaits InitializeAsync before it and DisposeAsync after it, so a case starts its own
 * server. The tests take updateTime from one answer, put it escaped into the next query, and judge
 * the outcome by status code, error body and a later read.
 */
using System.Net;

namespace DocStore.Tests;

/// <summary>
/// A writer that names the update time it read gets its write only while nobody else wrote in
/// between; a late writer is refused and reads again, so two concurrent list appends both stay.
/// </summary>
public sealed class UpdateTimePreconditionTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Comments go into the JSON unescaped, so pass text without quotes, backslashes or control
    /// characters. Reports("a", "b") yields an array of two mapValue entries.
    /// </summary>
    private static string Reports(params string[] comments) =>
        """{"fields":{"reports":{"arrayValue":{"values":[""" + string.Join(",", comments.Select(c => """{"mapValue":{"fields":{"comment":{"stringValue":""" + "\"" + c + "\"}}}}")) + "]}}}}";

    [Fact]
    public async Task A_write_from_a_stale_read_is_refused_and_one_from_a_fresh_read_goes_through()
    {
        var first = await _server.PatchAsync("chat-en", "r1", """{"msg":{"stringValue":"hi"},"count":{"integerValue":"7"}}""");
        var read = first["updateTime"]!.GetValue<string>();
        // The mask limits the write to reports, which is why msg and count are still there at the
        // end. The next two writes share this path because both must name the same first version.
        var path = TestServer.DocPath("chat-en", "r1") + "?updateMask.fieldPaths=reports&currentDocument.updateTime=" + Uri.EscapeDataString(read);

        var (status, _) = await _server.SendAsync(HttpMethod.Patch, path, Reports("a"));
        Assert.Equal(HttpStatusCode.OK, status);

        // the same base version again: someone wrote since, so this writer must read again
        (status, var body) = await _server.SendAsync(HttpMethod.Patch, path, Reports("b"));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(400, body!["error"]!["code"]!.GetValue<int>());
        Assert.Equal("FAILED_PRECONDITION", body["error"]!["status"]!.GetValue<string>());
        Assert.Contains("does not match the required base version", body["error"]!["message"]!.GetValue<string>());

        var now = await _server.GetAsync("chat-en", "r1");
        var fresh = now!["updateTime"]!.GetValue<string>();
        (status, _) = await _server.SendAsync(HttpMethod.Patch,
            TestServer.DocPath("chat-en", "r1") + "?updateMask.fieldPaths=reports&currentDocument.updateTime=" + Uri.EscapeDataString(fresh), Reports("a", "b"));
        Assert.Equal(HttpStatusCode.OK, status);

        // The last write sent the whole list, so two entries remain; appending to the stored "a"
        // would have made three.
        var doc = await _server.GetAsync("chat-en", "r1");
        Assert.Equal("""{"integerValue":"7"}""", doc!["fields"]!["count"]!.ToJsonString());
        Assert.Equal("hi", doc["fields"]!["msg"]!["stringValue"]!.GetValue<string>());
        Assert.Equal(2, doc["fields"]!["reports"]!["arrayValue"]!["values"]!.AsArray().Count);
    }

    [Theory]
    [InlineData("?currentDocument.updateTime=2024-01-01T00:00:00Z", HttpStatusCode.NotFound, "NOT_FOUND")]
    [InlineData("?currentDocument.updateTime=yesterday", HttpStatusCode.BadRequest, "INVALID_ARGUMENT")]
    [InlineData("?currentDocument.updateTime=2024-01-01T00:00:00Z&currentDocument.exists=true", HttpStatusCode.BadRequest, "INVALID_ARGUMENT")]
    public async Task A_missing_document_or_a_broken_precondition_writes_nothing(string query, HttpStatusCode expected, string status)
    {
        var (code, body) = await _server.SendAsync(HttpMethod.Patch, TestServer.DocPath("chat-en", "gone") + query, Reports("a"));
        Assert.Equal(expected, code);
        Assert.Equal(status, body!["error"]!["status"]!.GetValue<string>());
        // A PATCH can create a document, as the first one to r1 did, so the refusal is complete
        // only if a read still finds nothing.
        Assert.Null(await _server.GetAsync("chat-en", "gone"));
    }
}
