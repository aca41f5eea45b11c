/*
 * Exercises the calls that change one document: add, update of a single field, and delete. Against
 * the embedded store each step waits for its answer before the next, and the document is read back
 * to see what was really written. Against a raw server that replies with status 500, the failure
 * must arrive in the fail callback.
 */
using System.Text.Json.Nodes;
using Velmora.framework.cloud;
using Velmora.Tests.Support;

namespace Velmora.Tests.Cloud;

/// <summary>Field updates and deletes of single documents, against the real store and a broken one.</summary>
public class DocumentWriteTests
{
    /// <summary>
    /// Fetches the document through the client, waits for the answer text and parses it. It is
    /// meant for documents that exist; absence is tested with a separate call.
    /// </summary>
    private static JsonObject Read(TestApp t, string collection, string id) =>
        new Fire_Document(t.Answer((ok, fail) => t.App.Tamsel.server.Get_doc_by_path(collection, id, ok, fail))).Get_IDictionary()!;

    [Fact]
    public void An_update_writes_only_the_named_field_and_a_delete_removes_the_document()
    {
        // approving and deleting a reply are the reviewer's: the developer model sends the token
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.DeveloperModel = true; });
        var server = t.App.Tamsel.server;
        var record = new JsonObject { ["id"] = "w1", ["key"] = "ping", ["msg"] = "Say \"pong\"", ["status"] = "pending" };
        t.Answer((ok, fail) => server.Add_Document_To_Collection("chat-test", "w1", server.Convert_IDictionary_to_json(record), ok, fail));

        // Two fields are sent but the call names only `status`. The stored msg must therefore
        // remain Say "pong", which shows that the field name, not the body, decides what is
        // written.
        var change = new JsonObject { ["status"] = "passed", ["msg"] = "ignored: not in the mask" };
        var answer = t.Answer((ok, fail) => server.Update_Field_Document("chat-test", "w1", "status", server.Convert_IDictionary_to_json(change), ok, fail));
        // The answer to an update is itself a document, so it can be parsed like one that was
        // read.
        Assert.Equal("passed", new Fire_Document(answer).Get_IDictionary()!["status"]!.GetValue<string>());
        var stored = Read(t, "chat-test", "w1");
        Assert.Equal("passed", stored["status"]!.GetValue<string>());
        Assert.Equal("Say \"pong\"", stored["msg"]!.GetValue<string>());
        Assert.Equal("ping", stored["key"]!.GetValue<string>());

        Assert.Equal("", t.Answer((ok, fail) => server.Delete_Doc("chat-test", "w1", ok, fail)));
        string? missing = null;
        // Absence shows as a call to the fail callback; a success here ends the test at once.
        server.Get_doc_by_path("chat-test", "w1", _ => Assert.Fail("the deleted document is still there"), e => missing = e);
        Assert.True(t.Runner.RunUntil(() => missing != null, 10));
    }

    [Theory]
    [InlineData("update")]
    [InlineData("delete")]
    public void A_write_to_a_broken_store_reaches_the_fail_callback_with_the_error_text(string operation)
    {
        using var store = new RawHttpServer(RawHttpServer.Http(500, "{\"error\":{\"code\":500,\"status\":\"INTERNAL\"}}"));
        // The HTTP limit of 5 seconds is shorter than the 10 seconds waited below, so even a
        // stalled request would end before the test gives up.
        using var t = new TestApp(o => { o.StoreBaseAddress = store.Address; o.HttpTimeout = TimeSpan.FromSeconds(5); });
        var server = t.App.Tamsel.server;
        string? done = null, failed = null;
        if (operation == "update") server.Update_Field_Document("chat-test", "w1", "status", "{\"fields\":{}}", s => done = s, e => failed = e);
        else server.Delete_Doc("chat-test", "w1", s => done = s, e => failed = e);
        // Waiting for either callback lets a wrong success show up in the check on `done` instead
        // of as a timeout.
        Assert.True(t.Runner.RunUntil(() => done != null || failed != null, 10));
        Assert.Null(done);
        Assert.Contains("500", failed);
    }
}
