using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.ai;
using Velmora.framework.ui;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.Ai;

/// <summary>
/// Reporting a published reply: the box from the report button, the one field written to the
/// reply's document, a concurrent report kept, and what the user sees when the write fails.
/// </summary>
public class ReportTests
{
    /// <summary>
    /// The app's built-in store, written and read as another device would, with this run's key; the
    /// fixtures are published replies, which only a reviewer may write or delete, so it sends the
    /// store's reviewer token.
    /// </summary>
    private sealed class Documents(TestApp t) : IDisposable
    {
        public void Dispose() => _http.Dispose();

        private readonly HttpClient _http = new HttpClient { Timeout = TimeSpan.FromSeconds(10), DefaultRequestHeaders = { { "Authorization", "Bearer " + t.App.EmbeddedStore!.ReviewToken } } };
        private string Url(string id) => t.App.Tamsel.server.base_address + "/v1/projects/" + t.App.Tamsel.server.projectId
                                         + "/databases/(default)/documents/chat-en/" + id + "?key=" + t.App.EmbeddedStore!.ApiKey;

        public JsonObject Put(string id, string fields)
        {
            var answer = _http.PatchAsync(Url(id), new StringContent("{\"fields\":" + fields + "}", Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            return Get(id)!;
        }

        public JsonObject? Get(string id)
        {
            var answer = _http.GetAsync(Url(id)).GetAwaiter().GetResult();
            if (answer.StatusCode == HttpStatusCode.NotFound) return null;
            return (JsonObject)JsonNode.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult())!;
        }

        public void Delete(string id) => Assert.Equal(HttpStatusCode.OK, _http.DeleteAsync(Url(id)).GetAwaiter().GetResult().StatusCode);
    }

    private const string Reply = """
        "key":{"stringValue":"report me"},"msg":{"stringValue":"A reply to report."},"status":{"stringValue":"passed"},
        "views":{"integerValue":"7"},"pinned":{"booleanValue":true},"at":{"timestampValue":"2024-03-01T10:00:00Z"}
        """;

    private const string OldReport = """{"mapValue":{"fields":{"comment":{"stringValue":"spam"},"score":{"integerValue":"3"}}}}""";

    private static JsonArray Values(JsonObject doc) => doc["fields"]!["reports"]!["arrayValue"]!["values"]!.AsArray();

    // the reply on screen and its row in the chat log, as a reply read from the store is shown
    private static Tamsel_Box OpenReportBox(TestApp t, string id)
    {
        t.WaitReplies(1, 15); // the greeting first, so that it does not arrive after this reply
        t.CloseWindows();
        var record = TestApp.Record(id, "report me", "A reply to report.");
        record["reports"] = new JsonArray(new JsonObject { ["comment"] = "spam" });
        t.App.App.command_storage.add_command_offline(record);
        t.App.Command.act_chat(record, true);
        t.ClickNode(t.Find("obj_btn_report_chat"));
        var box = t.TopBox();
        Assert.Equal("box_report", box.Node.Name);
        return box;
    }

    private static string Sent(TestApp t, Tamsel_Box box, string comment)
    {
        box.items().Single(i => i.Node.Name == "item_other_report").set_val(comment);
        t.ClickNode(box.Node.Find("btn_done")!);
        Assert.True(t.Runner.RunUntil(() => t.Host().list_Window.Count > 0 && t.Host().list_Window[^1].GetComponent<Tamsel_Window_Msg>() is { } m && !m.Node.IsDestroyed, 15),
            "no message after Done\n" + t.Log);
        return t.Host().list_Window[^1].GetComponent<Tamsel_Window_Msg>()!.msg_txt.Text;
    }

    [Fact]
    public void A_report_adds_one_entry_to_the_reply_and_changes_nothing_else()
    {
        using var t = new TestApp(o => o.EmbeddedStore = true);
        t.CloseWindows();
        using var store = new Documents(t);
        store.Put("rep1", "{" + Reply + ",\"reports\":{\"arrayValue\":{\"values\":[" + OldReport + "]}}}");
        var before = store.Get("rep1")!;

        var box = OpenReportBox(t, "rep1");
        Assert.Equal(("Report", "A reply to report.", "Detailed description"),
            (box.txt_title.Text, box.items().Single(i => i.Node.Name == "item_report_chat").get_val(), box.items().Single(i => i.Node.Name == "item_other_report").txt_name.Text));
        // a long text with every character that needs escaping on the way
        var comment = string.Concat(Enumerable.Repeat("quote \" back \\ emoji 😀 ", 400)).PadRight(10_000, 'x');
        Assert.Equal("Thank you, your report was sent.", Sent(t, box, comment));
        Assert.True(box.is_closed);

        var after = store.Get("rep1")!;
        foreach (var field in new[] { "key", "msg", "status", "views", "pinned", "at" })
            Assert.Equal(before["fields"]![field]!.ToJsonString(), after["fields"]![field]!.ToJsonString());
        var reports = Values(after);
        Assert.Equal(2, reports.Count);
        Assert.Equal(OldReport, reports[0]!.ToJsonString());
        var added = reports[1]!["mapValue"]!["fields"]!;
        Assert.Equal(comment, added["comment"]!["stringValue"]!.GetValue<string>());
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", added["date"]!["stringValue"]!.GetValue<string>());
        // nobody is logged in: the reporting user's four members are null
        Assert.Equal("""{"id":{"nullValue":null},"name":{"nullValue":null},"avatar":{"nullValue":null},"lang":{"nullValue":null}}""",
            added["user"]!["mapValue"]!["fields"]!.ToJsonString());

        // the row, the reply on screen and the device's copy now show the new report too
        var row = t.App.App.item_cur_log_chat!.GetComponent<Velmora.app.Item_command_chat>()!.idata_chat!;
        Assert.Equal(2, row["reports"]!.AsArray().Count);
        Assert.Equal(2, t.App.Command.data_chat_cur!["reports"]!.AsArray().Count);
        Assert.Equal(comment, t.App.App.command_storage.get_cm_by_id("rep1")!["reports"]![1]!["comment"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("changed")]   // another report was written between the read and the write
    [InlineData("not_a_list")] // "reports" is no list: its value stays, as the first entry
    public void A_report_written_over_an_older_reading_reads_again_and_keeps_what_was_there(string kind)
    {
        using var t = new TestApp(o => o.EmbeddedStore = true);
        t.CloseWindows();
        using var store = new Documents(t);
        store.Put("rep2", "{" + Reply + (kind == "not_a_list" ? ",\"reports\":{\"stringValue\":\"3\"}" : "") + "}");
        var stale = store.Get("rep2")!.ToJsonString();
        if (kind == "changed") store.Put("rep2", "{" + Reply + ",\"reports\":{\"arrayValue\":{\"values\":[" + OldReport + "]}}}");

        // a logged-in user is named in the report
        t.App.Tamsel.user.set_data_user_login(System.Text.Json.Nodes.JsonNode.Parse("""{"id":"u9","user_id":"u9","name":"Lan","avatar":"","lang":"vi"}""")!.AsObject());
        var box = OpenReportBox(t, "rep2");
        box.items().Single(i => i.Node.Name == "item_other_report").set_val("wrong answer");
        t.App.App.report.Get_data_chat_done(stale); // as if the read had finished just before the other write
        Assert.True(t.Runner.RunUntil(() => box.is_closed, 15), "the report was not sent\n" + t.Log);

        var reports = Values(store.Get("rep2")!);
        Assert.Equal(2, reports.Count);
        Assert.Equal(kind == "changed" ? OldReport : """{"stringValue":"3"}""", reports[0]!.ToJsonString());
        Assert.Equal("wrong answer", reports[1]!["mapValue"]!["fields"]!["comment"]!["stringValue"]!.GetValue<string>());
        Assert.Equal("""{"id":{"stringValue":"u9"},"name":{"stringValue":"Lan"},"avatar":{"stringValue":""},"lang":{"stringValue":"vi"}}""",
            reports[1]!["mapValue"]!["fields"]!["user"]!["mapValue"]!["fields"]!.ToJsonString());
        Assert.Contains(t.App.Tamsel.list_log, l => l.Contains(kind == "changed" ? "rep2 changed since it was read; reading it again" : "reports of rep2 are not a list", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reply_deleted_before_the_report_is_written_is_not_made_again()
    {
        using var t = new TestApp(o => o.EmbeddedStore = true);
        t.CloseWindows();
        using var store = new Documents(t);
        store.Put("rep3", "{" + Reply + "}");
        var stale = store.Get("rep3")!.ToJsonString();
        var box = OpenReportBox(t, "rep3");
        store.Delete("rep3");

        t.App.App.report.Get_data_chat_done(stale);
        Assert.True(t.Runner.RunUntil(() => box.is_closed, 15), t.Log);
        Assert.Equal("Document rep3 does not exist!", t.Host().list_Window[^1].GetComponent<Tamsel_Window_Msg>()!.msg_txt.Text);
        Assert.Null(store.Get("rep3"));

        // and one that was never in the store (a reply only on this device) says the same at once
        box = OpenReportBox(t, "only_here");
        Assert.Equal("Document only_here does not exist!", Sent(t, box, "x"));
        Assert.True(box.is_closed);
    }

    // a stand-in store: each request is recorded; reads give a document, writes get the answer of the case
    [Theory]
    [InlineData(200, 400, """{"error":{"code":400,"message":"the stored version (2) does not match the required base version (1)","status":"FAILED_PRECONDITION"}}""", 3, "Your report was not sent: The reply kept changing while your report was sent; please try again.")]
    [InlineData(200, 500, "garbage <html>", 1, "Your report was not sent: the store answered with an error (HTTP 500)")]
    [InlineData(500, 200, "", 0, "Your report was not sent: the store answered with an error (HTTP 500)")] // a read that fails is no missing reply
    public void A_write_that_fails_keeps_the_box_and_its_text_and_says_why(int read, int status, string answer, int writes, string message)
    {
        const string doc = """{"name":"projects/p/databases/(default)/documents/chat-en/rep4","fields":{"msg":{"stringValue":"A reply to report."}},"createTime":"2024-01-01T00:00:00Z","updateTime":"2024-01-01T00:00:00Z"}""";
        using var server = new RawHttpServer(r => Encoding.UTF8.GetBytes(r.Method switch
        {
            "PATCH" => RawHttpServer.Http(status, answer),
            "GET" when r.Path.Contains("/chat-en/rep4", StringComparison.Ordinal) => RawHttpServer.Http(read, read == 200 ? doc : "{}"),
            _ => RawHttpServer.Http(200, "[{\"readTime\":\"2024-01-01T00:00:00Z\"}]"),
        }));
        using var t = new TestApp(o => o.StoreBaseAddress = server.Address);
        t.CloseWindows();
        var box = OpenReportBox(t, "rep4");

        Assert.Equal(message, Sent(t, box, "keep this text"));
        Assert.False(box.is_closed);
        Assert.Equal("keep this text", box.items().Single(i => i.Node.Name == "item_other_report").get_val());
        var patches = server.Received.Where(r => r.Method == "PATCH").ToList();
        Assert.Equal(writes, patches.Count);
        Assert.All(patches, p => Assert.Contains("?updateMask.fieldPaths=reports&currentDocument.updateTime=2024-01-01T00%3A00%3A00Z", p.Path, StringComparison.Ordinal));
        Assert.Equal(Math.Max(1, writes), server.Received.Count(r => r.Method == "GET" && r.Path.Contains("/chat-en/rep4", StringComparison.Ordinal)));
        Assert.Null(t.Host().get_loading_cur());
    }

    [Fact]
    public void The_details_of_a_reply_list_its_reports_titled_with_their_comments()
    {
        using var t = new TestApp();
        var record = TestApp.Record("rep5", "k", "m");
        record["reports"] = new JsonArray(
            new JsonObject { ["user"] = null, ["comment"] = "spam", ["date"] = "2024-01-02T03:04:05Z" },
            new JsonObject { ["comment"] = "rude" },
            new JsonObject { ["comment"] = "", ["date"] = "2024-02-01T00:00:00Z" });
        t.App.Command.box_info_chat(record);
        t.ClickNode(t.TopBox().items().Single(i => i.Node.Name == "item_reports").Node);
        var box = t.TopBox();
        Assert.Equal("box_list_report", box.Node.Name);
        Assert.Equal(new[] { ("report_0", "spam", "2024-01-02T03:04:05Z"), ("report_1", "rude", ""), ("report_2", "", "2024-02-01T00:00:00Z") },
            box.items().Select(i => (i.Node.Name, i.txt_name.Text, i.txt_tip.Text)));
    }
}
