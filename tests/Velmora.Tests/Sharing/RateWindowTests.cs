/*
 * Tests the rate window from the opening of the form to the rating stored in the app's document.
 * OpenForm and Send act as the user, while AppDocument reads and writes the same document over
 * HTTP, so a test can add another user's rating behind the form's back. The ratings are one array
 * in that document: a write sends the whole array back, which is why the tests check the other
 * entries as closely as the user's own. Failed and repeated writes are provoked with a raw HTTP
 * server that gives fixed answers. A user has to be logged in before the window opens, or it
 * offers no form.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.framework.ui;
using Velmora.framework.ui.rate;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.Sharing;

/// <summary>
/// The rate window: the store page, the feedback form of a logged-in user, a rating that replaces
/// the user's earlier one while other users' ratings stay, no rating without a chosen star, and
/// what the user sees when the write fails.
/// </summary>
public class RateWindowTests
{
    /// <summary>The app's document in the built-in store, read and written as another device would.</summary>
    private sealed class AppDocument(TestApp t) : IDisposable
    {
        private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
        private string Url => t.App.Tamsel.server.base_address + "/v1/projects/" + t.App.Tamsel.server.projectId
                              + "/databases/(default)/documents/app/Velmora?key=" + t.App.EmbeddedStore!.ApiKey;

        /// <summary>
        /// Blocks the test's thread until the answer is there. The embedded store must therefore
        /// answer without the runner being stepped in the meantime.
        /// </summary>
        public JsonObject Get() => (JsonObject)JsonNode.Parse(_http.GetStringAsync(Url).GetAwaiter().GetResult())!;

        /// <summary>
        /// Replaces the whole array with the given entries, which are raw JSON separated by commas.
        /// The update mask limits the write to this field and leaves the rest of the document as it
        /// was.
        /// </summary>
        public void PutRates(string values)
        {
            var answer = _http.PatchAsync(Url + "&updateMask.fieldPaths=rates", new StringContent("{\"fields\":{\"rates\":{\"arrayValue\":{\"values\":[" + values + "]}}}}", Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        /// <summary>
        /// An array without entries may come without its "values" member, which is read as an empty
        /// list. The rates field itself has to exist, otherwise the lookup throws.
        /// </summary>
        public JsonArray Rates() => Get()["fields"]!["rates"]!["arrayValue"]!["values"] as JsonArray ?? new JsonArray();

        public void Dispose() => _http.Dispose();
    }

    /// <summary>
    /// Written without spaces because the tests compare it with the output of ToJsonString,
    /// character for character. Its user id u2 differs from the u1 that LogIn uses by default.
    /// </summary>
    private const string OtherRating = """{"mapValue":{"fields":{"user":{"mapValue":{"fields":{"id":{"stringValue":"u2"},"name":{"stringValue":"Ana"}}}},"star":{"stringValue":"4"},"comment":{"stringValue":"linda"}}}}""";

    /// <summary>
    /// Sets the login data directly, without a login window or a request. The quotes in the default
    /// name test that it's escaped properly on its way into the stored rating.
    /// </summary>
    internal static void LogIn(TestApp t, string id = "u1", string name = "Lan \"Moon\"")
    {
        t.App.Tamsel.user.set_data_user_login(new JsonObject { ["id"] = id, ["user_id"] = id, ["name"] = name, ["avatar"] = "a3", ["lang"] = "vi" });
    }

    /// <summary>
    /// Needs a logged-in user, since the feedback button is hidden otherwise. It returns only when
    /// the loading window has gone, so that the earlier rating, if there is one, is already in the
    /// form.
    /// </summary>
    private static Tamsel_Window_Rate OpenForm(TestApp t)
    {
        t.Host().show_rate();
        var rate = t.Host().list_Window[^1].GetComponent<Tamsel_Window_Rate>()!;
        Assert.True(rate.button_rate_feeedback.Node.ActiveSelf);
        t.ClickNode(rate.button_rate_feeedback.Node);
        Assert.True(t.Runner.RunUntil(() => t.Host().get_loading_cur() is null, 10), t.Log);
        Assert.True(rate.panel_rate_feedback.ActiveSelf);
        return rate;
    }

    /// <summary>
    /// Fills in the form, presses Send and returns the text of the message that follows. The star
    /// is an index from 0, so 2 means three stars, and a negative value leaves the choice as it is.
    /// Messages are counted before the click so that one already open isn't taken for the answer;
    /// the new one is closed again so that it doesn't cover the form.
    /// </summary>
    private static string Send(TestApp t, Tamsel_Window_Rate rate, int star, string comment)
    {
        if (star >= 0) t.ClickNode(rate.panel_rate_feedback.Find("btn_star_" + star)!);
        rate.inp_review_feedback.Text = comment;
        int before = t.MessageWindows().Count;
        t.ClickNode(rate.btn_submit_feedback.Node);
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > before, 15), "no message after Send\n" + t.Log);
        var msg = t.MessageWindows()[^1];
        var text = msg.msg_txt.Text;
        msg.close();
        return text;
    }

    /// <summary>
    /// Steps over the two wrappers that the store's JSON puts around a nested object.
    /// </summary>
    private static JsonNode Fields(JsonNode value) => value["mapValue"]!["fields"]!;

    [Fact]
    public void A_second_rating_replaces_the_first_and_another_users_rating_stays()
    {
        using var t = new TestApp(o => o.EmbeddedStore = true);
        t.WaitReplies(1, 15);
        t.CloseWindows();
        LogIn(t);
        using var doc = new AppDocument(t);
        doc.PutRates(OtherRating);

        var rate = OpenForm(t);
        Assert.Equal("", rate.inp_review_feedback.Text);
        Assert.Equal("Send your comments to the successful developer. Thanks for your feedback!", Send(t, rate, 2, "Nice & \"warm\""));
        var rates = doc.Rates();
        // The new rating is appended behind the other user's, whose text must come back unchanged.
        // Index 2 was clicked and "3" is stored.
        Assert.Equal(2, rates.Count);
        Assert.Equal(OtherRating, rates[0]!.ToJsonString());
        var mine = Fields(rates[1]!);
        Assert.Equal(new[] { "user", "star", "comment", "date" }, mine.AsObject().Select(p => p.Key));
        Assert.Equal(("3", "Nice & \"warm\"", "u1", "Lan \"Moon\""), (mine["star"]!["stringValue"]!.GetValue<string>(), mine["comment"]!["stringValue"]!.GetValue<string>(),
            Fields(mine["user"]!)["id"]!["stringValue"]!.GetValue<string>(), Fields(mine["user"]!)["name"]!["stringValue"]!.GetValue<string>()));
        rate.close();

        // the form shows the earlier rating, and the next one takes its place
        rate = OpenForm(t);
        // The stored "3" becomes star index 2 again, and the last 1 is the position of the user's
        // own entry in the array. Sending now overwrites that position, so the count stays at 2.
        Assert.Equal(("Nice & \"warm\"", 2, 1), (rate.inp_review_feedback.Text, rate.index_star_feedback, rate.index_rate_edit));
        Assert.Equal(t.Host().color_highlight, rate.img_star_feedback[2].Color);
        Assert.NotEqual(t.Host().color_highlight, rate.img_star_feedback[3].Color);
        Send(t, rate, 4, "Great");
        rates = doc.Rates();
        Assert.Equal(2, rates.Count);
        Assert.Equal(OtherRating, rates[0]!.ToJsonString());
        Assert.Equal(("5", "Great"), (Fields(rates[1]!)["star"]!["stringValue"]!.GetValue<string>(), Fields(rates[1]!)["comment"]!["stringValue"]!.GetValue<string>()));
    }

    [Fact]
    public void Without_a_chosen_star_the_user_is_asked_and_nothing_is_sent()
    {
        using var t = new TestApp(o => o.EmbeddedStore = true);
        t.WaitReplies(1, 15);
        t.CloseWindows();
        LogIn(t);
        using var doc = new AppDocument(t);
        // The store's update time serves as proof that nothing was written, as a write would
        // change it even if the ratings stayed equal.
        var before = doc.Get()["updateTime"]!.GetValue<string>();
        var rate = OpenForm(t);
        Assert.Equal("Please choose how many stars you give first.", Send(t, rate, -1, "no stars"));
        // Gives a wrongly started write some steps to reach the store before the document is read
        // again.
        t.Runner.Step(10);
        Assert.Equal(before, doc.Get()["updateTime"]!.GetValue<string>());
        Assert.Empty(doc.Rates());
        Assert.True(rate.panel_rate_feedback.ActiveSelf);
    }

    [Fact]
    public void A_rating_written_over_an_older_reading_reads_again_and_keeps_the_rating_given_meanwhile()
    {
        using var t = new TestApp(o => o.EmbeddedStore = true);
        t.WaitReplies(1, 15);
        t.CloseWindows();
        LogIn(t);
        using var doc = new AppDocument(t);
        // Taken before the other user's rating is stored, so this copy lacks that rating and
        // carries the older update time.
        var stale = doc.Get().ToJsonString();
        doc.PutRates(OtherRating);
        var rate = OpenForm(t);
        t.ClickNode(rate.panel_rate_feedback.Find("btn_star_0")!);
        rate.inp_review_feedback.Text = "late";
        rate.btn_submit_rate_feedback();
        // The rating is built from the old copy. If its write went through, the other user's entry
        // would be lost, which the count of 2 below rules out.
        rate.Act_load_data_feedback_done(stale); // as if the read had finished just before the other rating
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 15), t.Log);
        var rates = doc.Rates();
        Assert.Equal(2, rates.Count);
        Assert.Equal(OtherRating, rates[0]!.ToJsonString());
        Assert.Equal("late", Fields(rates[1]!)["comment"]!["stringValue"]!.GetValue<string>());
        // the stale write and the form's own read race here, so which of them is refused varies with
        // the machine's load; the retries themselves are shown against a stand-in store below
    }

    // rates a stand-in store holds: an entry without a user, one whose star is no number, the user's own
    private const string OddRates = """
        [{"mapValue":{"fields":{"comment":{"stringValue":"anonymous"}}}},
         {"mapValue":{"fields":{"user":{"mapValue":{"fields":{"id":{"stringValue":"u1"}}}},"star":{"stringValue":"abc"},"comment":{"stringValue":"mine"}}}}]
        """;

    /// <summary>
    /// The third value is the number of writes expected. A version conflict is tried three times in
    /// all before the user is told, whereas another error ends the attempt after one write.
    /// </summary>
    [Theory]
    [InlineData(200, """{"fields":{}}""", 1, "Send your comments to the successful developer. Thanks for your feedback!")]
    [InlineData(400, """{"error":{"code":400,"message":"the stored version (2) does not match the required base version (1)","status":"FAILED_PRECONDITION"}}""", 3, "Your rating was not sent: Other ratings kept arriving while yours was sent; please try again.")]
    [InlineData(500, "garbage <html>", 1, "Your rating was not sent: the store answered with an error (HTTP 500)")]
    public void Odd_ratings_are_kept_and_a_failed_write_keeps_the_form_and_says_why(int status, string answer, int writes, string message)
    {
        var doc = "{\"name\":\"projects/p/databases/(default)/documents/app/Velmora\",\"fields\":{\"name_en\":{\"stringValue\":\"Velmora\"},\"rates\":{\"arrayValue\":{\"values\":" + OddRates + "}}},\"createTime\":\"2024-01-01T00:00:00Z\",\"updateTime\":\"2024-01-01T00:00:00Z\"}";
        // The order of the arms matters: writes first, then the read of the single document, then
        // the list query, recognised by its body. Anything else gets an empty result, so that no
        // unrelated error message appears.
        using var server = new RawHttpServer(r => Encoding.UTF8.GetBytes(r.Method switch
        {
            "PATCH" => RawHttpServer.Http(status, answer),
            "GET" when r.Path.Contains("/app/Velmora", StringComparison.Ordinal) => RawHttpServer.Http(200, doc),
            _ when r.Body.Contains("\"app\"", StringComparison.Ordinal) => RawHttpServer.Http(200, "[{\"document\":" + doc + "}]"),
            _ => RawHttpServer.Http(200, "[{\"readTime\":\"2024-01-01T00:00:00Z\"}]"),
        }));
        using var t = new TestApp(o => o.StoreBaseAddress = server.Address);
        t.CloseWindows();
        LogIn(t);
        var rate = OpenForm(t);
        // the user's own entry is found past the one without a user; its star is no number, so none is lit
        Assert.Equal(("mine", -1, 1), (rate.inp_review_feedback.Text, rate.index_star_feedback, rate.index_rate_edit));

        Assert.Equal(message, Send(t, rate, 3, "keep this text"));
        var patches = server.Received.Where(r => r.Method == "PATCH").ToList();
        Assert.Equal(writes, patches.Count);
        // Each write names the update time of the document it was built from, with the colons
        // escaped as %3A, so the store can refuse it if the document has changed. The server hands
        // out the same document each time, so the repeated writes carry the same time too.
        Assert.All(patches, p => Assert.Contains("/app/Velmora?updateMask.fieldPaths=rates&currentDocument.updateTime=2024-01-01T00%3A00%3A00Z", p.Path, StringComparison.Ordinal));
        // The entry without a user goes back in its old place, and the user's own is replaced at
        // index 1. Star index 3 is sent as "4".
        var values = JsonNode.Parse(patches[0].Body)!["fields"]!["rates"]!["arrayValue"]!["values"]!.AsArray();
        Assert.Equal(2, values.Count);
        Assert.Equal("anonymous", Fields(values[0]!)["comment"]!["stringValue"]!.GetValue<string>());
        Assert.Equal(("4", "keep this text"), (Fields(values[1]!)["star"]!["stringValue"]!.GetValue<string>(), Fields(values[1]!)["comment"]!["stringValue"]!.GetValue<string>()));
        // Holds for the successful case as well: only the message was closed, and the form stays
        // open with its text.
        Assert.False(rate.is_closed);
        Assert.Equal("keep this text", rate.inp_review_feedback.Text);
        Assert.Null(t.Host().get_loading_cur());
    }

    [Fact]
    public void The_store_button_opens_the_makers_page_and_a_user_not_logged_in_gets_no_form()
    {
        // LogIn is left out on purpose, so the window shows its rating panel and no button for the
        // feedback form.
        using var t = new TestApp();
        t.CloseWindows();
        var opener = new ShareWindowTests.RecordingOpener();
        t.App.Platform.UrlOpener = opener;
        t.Host().show_rate();
        var rate = t.Host().list_Window[^1].GetComponent<Tamsel_Window_Rate>()!;
        Assert.Empty(opener.Opened); // nothing opens by itself
        Assert.False(rate.button_rate_feeedback.Node.ActiveSelf);
        Assert.True(rate.panel_rate_rating.ActiveSelf);
        t.ClickNode(rate.btn_rate_store.Node);
        Assert.Equal(new[] { t.Host().mainhost + "?p=app&id=Velmora" }, opener.Opened);
        t.ClickNode(rate.btn_close.Node);
        Assert.Empty(t.Stack());
    }
}
