using System.Text;
using System.Text.Json.Nodes;
using Engine.Platform;
using Velmora.Tests.Support;
using static Velmora.Tests.Ai.AiStandIn;

namespace Velmora.Tests.Ai;

/// <summary>The app with the AI services at loopback stand-ins, online through its built-in store.</summary>
internal static class AiApp
{
    public static TestApp Start(AiStandIn? gpt, AiStandIn? gemini, int priority, Action<Velmora.scene.VelmoraOptions>? more = null)
    {
        var t = new TestApp(o =>
        {
            o.EmbeddedStore = true; // online for real: the app finds its store and asks the services after it, or instead of it
            o.SecretStore = SecretStoreKind.File; // the same store on every machine; the keyring has tests of its own
            o.OpenAIBaseAddress = gpt?.Address ?? "";
            o.GeminiBaseAddress = gemini?.Address ?? "";
            o.AiTimeoutSeconds = 10;
            // Runs after the defaults above, so a test can replace any of them, such as the
            // timeout or a base address.
            more?.Invoke(o);
        });
        t.WaitReplies(1); // the greeting, from the store
        t.App.App.setting.set_index_prioritize(priority);
        // Secrets are loaded while the app runs, so the wait keeps a test from sending its message
        // before the configured keys can be used.
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.secrets!.IsLoaded, 10), "the secrets were not read");
        return t;
    }

    /// <summary>
    /// The query is lazy and reads the live children each time it is enumerated; take a list when
    /// the rows must not change between two checks.
    /// </summary>
    public static IEnumerable<string> Rows(TestApp t, string name) =>
        t.App.Command.area_log_chat.Children.Where(c => c.Name == name).Select(c => c.GetComponentInChildren<Engine.UI.Label>()!.Text);

    /// <summary>Waits until the message has ended: answered, the no-answer text, or abandoned.</summary>
    public static void WaitSettled(TestApp t, double seconds = 15) =>
        Assert.True(t.Runner.RunUntil(() => t.App.Command.awaiting_reply == 0, seconds), "the message never ended\n" + t.Log);
}

public class OpenAIRequestTests
{
    [Theory]
    [InlineData("tell me a joke", "k1")]
    [InlineData("say \"hi\" \\ now\t\u0001 😀 ñ", "k1")] // quotes, a backslash, control characters, an emoji, a mark
    [InlineData("tell me a joke", "")] // a local server needs no key: no Authorization is sent
    public void The_request_is_exactly_the_single_message_and_the_answer_is_presented_then_answered_from_the_device(string message, string keys)
    {
        using var gpt = new AiStandIn(_ => Json(200, OpenAIAnswer("Why did the chicken cross the road?")));
        using var t = AiApp.Start(gpt, null, 2, o => o.OpenAIKeys = keys);
        int before = t.Replies.Count;

        t.App.Command.send_chat(message, true);
        t.WaitReplies(before + 1);

        // The app sends the message trimmed and in lower case, and the same form serves as the
        // record's key and in the log line.
        var routed = message.Trim().ToLowerInvariant();
        var request = Assert.Single(gpt.Requests);
        Assert.Equal(("POST", "/v1/chat/completions"), (request.Method, request.Path));
        Assert.Equal("application/json", request.Header("Content-Type"));
        // With no key the header must be absent altogether, not "Bearer " with nothing after it.
        Assert.Equal(keys.Length == 0 ? null : "Bearer " + keys, request.Header("Authorization"));
        var expected = "{\"model\":\"gpt-3.5-turbo\",\"messages\":[{\"role\":\"user\",\"content\":" + JsonLiteral(routed) + "}]}";
        // Comparing bytes rather than parsed JSON also pins the member order, the missing
        // whitespace and the escaping.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), request.BodyBytes);
        Assert.Contains("Get chat GPT (" + routed + ")", t.App.Tamsel.list_log);

        // The count taken before sending is also the zero-based index of the reply that came after
        // it.
        var record = t.ReplyRecord(before);
        Assert.Equal("Why did the chicken cross the road?", t.ShownReply());
        // Sequence equality checks the order of the members too: those of the service's answer
        // come first, then the app's own. type_command is filtered out, so its presence makes no
        // difference here.
        Assert.Equal(new[] { "id", "object", "created", "model", "choices", "usage", "system_fingerprint", "func", "status", "key", "msg", "face", "action", "color", "sex_user", "sex_character", "date_create", "link", "lang", "icon", "pater", "mp3", "user", "ai" },
            record.Select(p => p.Key).Where(k => k != "type_command"));
        Assert.Equal(("chatcmpl-9aXb2", routed, "pending", "", "Gpt", "en"), ((string)record["id"]!, (string)record["key"]!, (string)record["status"]!, (string)record["pater"]!, (string)record["ai"]!, (string)record["lang"]!));
        // Indexing a JsonObject gives null for a missing member as well; together with the key
        // list above, this shows that choices and usage stay as members but lose their values.
        Assert.Null(record["choices"]);
        Assert.Null(record["usage"]);
        // The face is stored as a string and has to parse to 0 through 17, both ends included.
        Assert.InRange(int.Parse((string)record["face"]!, System.Globalization.CultureInfo.InvariantCulture), 0, 17);
        Assert.Matches("^#[0-9A-F]{6}FF$", (string)record["color"]!);
        Assert.Equal("", t.App.Command.id_cur_chat); // an AI answer is never a parent

        // the same message again: the device store answers and no request is made
        t.App.Command.send_chat(message, true);
        t.WaitReplies(before + 2);
        Assert.Single(gpt.Requests);
        // The repeated answer still carries the "Gpt" mark, so the stored record kept its origin.
        Assert.Equal("Gpt", (string)t.ReplyRecord(before + 1)["ai"]!);
        AiApp.WaitSettled(t);
    }

    private static string JsonLiteral(string s) =>
        JsonValue.Create(s)!.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    [Fact]
    public void An_ai_record_submits_as_the_typed_record_with_its_members_in_order_and_an_empty_author()
    {
        using var gpt = new AiStandIn(_ => Json(200, OpenAIAnswer("Typed.")));
        using var t = AiApp.Start(gpt, null, 2);
        t.App.Command.send_chat("typed record", true);
        t.WaitReplies(2);
        // Converting through chat.From drops members that the typed record lacks, such as object,
        // model and ai, and puts the rest in its own order. The colour, link and icon survive,
        // while act comes out empty.
        var typed = JsonNode.Parse(Velmora.app.chat.From(t.ReplyRecord(1)).ToJson())!.AsObject();
        Assert.Equal(new[] { "id", "key", "msg", "act", "face", "limit", "mp3", "sex_user", "sex_character", "status", "pater", "link", "color", "icon", "user", "func", "date_create" }, typed.Select(p => p.Key));
        Assert.Equal(("chatcmpl-9aXb2", "typed record", "Typed.", "", "0"), ((string)typed["id"]!, (string)typed["key"]!, (string)typed["msg"]!, (string)typed["act"]!, (string)typed["func"]!));
        Assert.Equal("{\"id\":\"\",\"name\":\"\",\"avatar\":\"\",\"lang\":\"\"}", typed["user"]!.ToJsonString());
    }

    [Fact]
    public void An_answer_without_an_id_gets_one_of_its_own()
    {
        // This answer has no id member, so the app has to supply one: "chat" followed by 32
        // lower-case hex digits.
        using var gpt = new AiStandIn(_ => Json(200, "{\"object\":\"chat.completion\",\"choices\":[{\"index\":0,\"message\":{\"role\":\"assistant\",\"content\":\"Hello from a local model\"}}]}"));
        using var t = AiApp.Start(gpt, null, 2);
        t.App.Command.send_chat("hello model", true);
        t.WaitReplies(2);
        Assert.Matches("^chat[0-9a-f]{32}$", (string)t.ReplyRecord(1)["id"]!);
        // The lookup shows that the made-up id is also the one the device store filed the record
        // under.
        Assert.NotNull(t.App.App.command_storage.get_cm_by_id((string)t.ReplyRecord(1)["id"]!));
    }
}

public class GeminiRequestTests
{
    [Fact]
    public void The_key_travels_escaped_in_the_query_only_and_the_part_becomes_the_record()
    {
        using var gemini = new AiStandIn(_ => Json(200, GeminiAnswer("The sky is blue because of Rayleigh scattering.")));
        // The key holds an ampersand, a space and a hash on purpose: unescaped, the first would
        // start another parameter and the last a fragment. "AIza&b c#d" has to arrive as
        // AIza%26b%20c%23d.
        using var t = AiApp.Start(null, gemini, 3, o => o.GeminiDefaultKey = "AIza&b c#d");
        t.App.Command.send_chat("Why is the sky \"blue\"?", true);
        t.WaitReplies(2);

        var request = Assert.Single(gemini.Requests);
        Assert.Equal("/v1beta/models/gemini-pro:generateContent?key=AIza%26b%20c%23d", request.Path);
        Assert.Null(request.Header("Authorization"));
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal(Encoding.UTF8.GetBytes("{\"contents\":[{\"parts\":[{\"text\":\"why is the sky \\\"blue\\\"?\"}]}]}"), request.BodyBytes);
        Assert.Contains("Get chat Gemini(why is the sky \"blue\"?)", t.App.Tamsel.list_log);

        var record = t.ReplyRecord(1);
        // The record grows out of the answer's part, so its text member comes first. The part has
        // no id, so one is generated, and the reply is read from msg while text is left null.
        Assert.Equal(new[] { "text", "id", "func", "status", "key", "msg", "face", "action", "color", "sex_user", "sex_character", "date_create", "link", "lang", "icon", "pater", "mp3", "user", "ai" },
            record.Select(p => p.Key).Where(k => k != "type_command"));
        Assert.Matches("^chat[0-9a-f]{32}$", (string)record["id"]!);
        Assert.Null(record["text"]);
        Assert.Equal(("Gemini", "pending", "", "why is the sky \"blue\"?"), ((string)record["ai"]!, (string)record["status"]!, (string)record["pater"]!, (string)record["key"]!));
        Assert.Equal("The sky is blue because of Rayleigh scattering.", t.ShownReply());

        t.App.Command.send_chat("Why is the sky \"blue\"?", true);
        t.WaitReplies(3);
        // Still one request after the second send: the device store answered the repeated
        // question.
        Assert.Single(gemini.Requests);
        // The key is part of the request address, so a log line that printed the address would
        // expose it.
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.Contains("AIza"));
    }
}

public class AiFallbackTests
{
    /// <summary>
    /// Both services fail: each is asked at most once, in the order of the priority and its
    /// fallback, and the message ends with the no-answer text and a row per failure.
    /// </summary>
    [Theory]
    [InlineData(0, true, true, "GPT,Gemini")]
    [InlineData(1, true, true, "Gemini,GPT")]
    [InlineData(2, true, true, "GPT,Gemini")]
    [InlineData(3, true, true, "Gemini,GPT")]
    [InlineData(0, true, false, "GPT")] // the fallback is switched off
    [InlineData(3, false, true, "Gemini")]
    [InlineData(0, false, true, "Gemini")] // Gemini asked first at 0 has no fallback
    [InlineData(1, true, false, "GPT")] // nor GPT asked first at 1
    public void A_failed_service_hands_the_same_message_on_as_the_priority_says(int priority, bool gptOn, bool geminiOn, string asked)
    {
        var order = new List<string>();
        using var gpt = new AiStandIn(r => { lock (order) order.Add("GPT:" + r.Body); return Json(401, OpenAIKeyRefused); });
        using var gemini = new AiStandIn(r => { lock (order) order.Add("Gemini:" + r.Body); return Json(429, GeminiExhausted); });
        using var t = AiApp.Start(gpt, gemini, priority);
        // The preference is inverted: 0 means switched on and 1 switched off. on_load is called
        // afterwards so that the services take up the new values.
        t.App.Platform.Preferences.SetInt("is_active_gpt", gptOn ? 0 : 1);
        t.App.Platform.Preferences.SetInt("is_active_gemini", geminiOn ? 0 : 1);
        t.App.App.open_AI.on_load();
        t.App.App.gemini_AI.on_load();
        int before = t.Replies.Count;

        t.Say("an unknown question");
        AiApp.WaitSettled(t);

        // The body contains colons too, so only the piece before the first one is the name. With
        // priority 0 and both services on, this gives GPT, then Gemini.
        Assert.Equal(asked.Split(','), order.Select(o => o.Split(':')[0]));
        Assert.All(order, o => Assert.Contains("an unknown question", o));
        // A reply without a record is the no-answer text; exactly one is added, however many
        // services failed.
        Assert.Null(t.Replies[^1].record);
        Assert.Equal(before + 1, t.Replies.Count);
        var errors = AiApp.Rows(t, "error_chat").ToList();
        Assert.Equal(order.Count, errors.Count);
        if (order[0].StartsWith("GPT", StringComparison.Ordinal)) Assert.Equal("GPT refused the key.", errors[0]);
        Assert.Empty(AiApp.Rows(t, "loading_chat"));
        // Some cases ask just one service, so either status line is enough.
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("Error: GPT: HTTP/1.1 401", StringComparison.Ordinal) || l.StartsWith("Error: Gemini: HTTP/1.1 429", StringComparison.Ordinal));
    }

    [Fact]
    public void A_service_without_a_base_address_is_never_asked_and_says_so_once()
    {
        using var gemini = new AiStandIn(_ => Json(200, GeminiAnswer("From Gemini.")));
        // Priority 2 would ask GPT first, but its address is empty, so Gemini gets the message
        // without an error reply in between.
        using var t = AiApp.Start(null, gemini, 2);
        t.Say("who are you");
        t.WaitReplies(2);
        Assert.Equal("From Gemini.", t.ShownReply());
        Assert.Single(t.App.Tamsel.list_log, l => l.StartsWith("GPT is never asked: no base address", StringComparison.Ordinal));
    }
}

public class AiBadAnswerTests
{
    /// <summary>
    /// The third value separates two kinds of outcome. A failed request or an unreadable answer is
    /// handed on to Gemini, while a readable answer with no text ends the message there, with no
    /// error row.
    /// </summary>
    public static TheoryData<string, string?, bool> Answers => new()
    {
        // answer, the error row (null: none), whether Gemini is asked after it
        { "401", "GPT refused the key.", true },
        { "429", "GPT has had too many requests (rate limit); try again in a moment.", true },
        { "500", "GPT failed (HTTP 500: The server had an error while processing your request. Sorry about that!).", true },
        { "html", "GPT sent something that is not a chat answer.", true },
        { "truncated", "The answer of GPT was cut off.", true },
        { "dropped", "The connection to GPT was lost before its answer came.", true },
        { "refused", "GPT cannot be reached (no connection).", true },
        { "silent", "GPT did not answer within 1 s.", true },
        { "choices-empty", null, false },
        { "choices-missing", null, false },
        { "content-null", null, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Every_answer_ends_the_message_with_a_reply_or_the_no_answer_text(string kind, string? errorRow, bool fallback)
    {
        using var gpt = new AiStandIn(_ => kind switch
        {
            "401" => Json(401, OpenAIKeyRefused),
            "429" => Json(429, OpenAIRateLimit),
            "500" => Json(500, OpenAIServerError),
            "html" => Html("<!DOCTYPE html><html><body>Sign in to the hotel Wi-Fi</body></html>"),
            "truncated" => Truncated(OpenAIAnswer("cut")),
            "dropped" => Dropped,
            "silent" => Silent,
            "choices-empty" => Json(200, "{\"id\":\"c1\",\"object\":\"chat.completion\",\"choices\":[]}"),
            "choices-missing" => Json(200, "{\"id\":\"c1\",\"object\":\"chat.completion\"}"),
            _ => Json(200, "{\"id\":\"c1\",\"choices\":[{\"index\":0,\"message\":{\"role\":\"assistant\",\"content\":null},\"finish_reason\":\"content_filter\"}]}"),
        });
        using var gemini = new AiStandIn(_ => Json(200, GeminiAnswer("Gemini steps in.")));
        using var t = AiApp.Start(gpt, gemini, 2, o =>
        {
            // Replaces the ten seconds from AiApp.Start, so the "silent" case ends soon and its
            // error row reads "within 1 s.".
            o.AiTimeoutSeconds = 1;
            // Nothing listens on a closed port, so the connection itself fails and no HTTP answer
            // is involved.
            if (kind == "refused") o.OpenAIBaseAddress = "http://127.0.0.1:" + RawHttpServer.ClosedPort();
        });
        int before = t.Replies.Count;

        t.Say("a question");
        AiApp.WaitSettled(t);

        Assert.Equal(errorRow is null ? Array.Empty<string>() : new[] { errorRow }, AiApp.Rows(t, "error_chat"));
        Assert.Equal(fallback ? 1 : 0, gemini.Requests.Length);
        Assert.Equal(before + 1, t.Replies.Count);
        if (fallback) Assert.Equal("Gemini steps in.", t.ShownReply());
        else
        {
            // With no fallback the single new reply is the no-answer text, and the log is what
            // tells this apart from a failure.
            Assert.Null(t.Replies[^1].record);
            Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("GPT answered without a reply", StringComparison.Ordinal));
        }
        Assert.Empty(AiApp.Rows(t, "loading_chat"));
    }

    [Theory]
    [InlineData("key", "Gemini refused the key.")]
    [InlineData("candidates-empty", null)]
    [InlineData("withheld", null)]
    public void Gemini_refusals_and_withheld_answers_end_the_message(string kind, string? errorRow)
    {
        using var gemini = new AiStandIn(_ => kind switch
        {
            "key" => Json(400, GeminiKeyRefused),
            "candidates-empty" => Json(200, "{\"candidates\":[],\"usageMetadata\":{\"promptTokenCount\":4}}"),
            _ => Json(200, GeminiWithheld),
        });
        // GPT has no address here, so nothing can step in after Gemini and the no-answer text has
        // to end all three cases.
        using var t = AiApp.Start(null, gemini, 3, o => o.GeminiDefaultKey = "AIzaWrong");
        t.Say("a question");
        AiApp.WaitSettled(t);
        Assert.Equal(errorRow is null ? Array.Empty<string>() : new[] { errorRow }, AiApp.Rows(t, "error_chat"));
        Assert.Null(t.Replies[^1].record);
        if (kind == "withheld") Assert.Contains(t.App.Tamsel.list_log, l => l.Contains("withheld: SAFETY"));
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.Contains("AIzaWrong"));
    }

    [Fact]
    public void A_newer_message_closes_the_pending_request_which_is_never_shown()
    {
        // The first request is held open with an answer prepared for later; any other request is
        // answered at once.
        using var gpt = new AiStandIn(r => r.Body.Contains("first") ? Silent with { Later = Json(200, OpenAIAnswer("late answer")) } : Json(200, OpenAIAnswer("second answer")));
        using var t = AiApp.Start(gpt, null, 2);
        int before = t.Replies.Count;
        t.Say("first question");
        Assert.True(t.Runner.RunUntil(() => gpt.Held.Count == 1, 10), "the first request never came");

        t.Say("second question");
        t.WaitReplies(before + 1);
        Assert.True(t.Runner.RunUntil(() => gpt.Closed.Count == 1, 10), "the first request's connection stayed open");
        // Releasing after the close and then stepping 30 times gives the late answer a chance to
        // appear, so its absence from the replies means something.
        gpt.Release();
        t.Runner.Step(30);

        Assert.Equal(new[] { "second answer" }, t.Replies.Skip(before).Select(r => r.shown));
        Assert.Equal(0, t.App.Command.awaiting_reply);
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("GPT request for \"first question\" closed", StringComparison.Ordinal));
    }

    [Fact]
    public void An_answer_to_a_message_without_a_row_leaves_the_loading_row_of_the_message_still_waiting()
    {
        // The logged question stays unanswered for the whole test, so its loading row has to
        // outlive the answer to the tip.
        using var gpt = new AiStandIn(r => r.Body.Contains("logged question") ? Silent : Json(200, OpenAIAnswer("an answer to the tip")));
        using var t = AiApp.Start(gpt, null, 2);
        int before = t.Replies.Count;
        t.Say("logged question");
        Assert.True(t.Runner.RunUntil(() => gpt.Held.Count == 1, 10), "the logged request never came");
        var loading = t.App.Command.item_command_loading;
        Assert.NotNull(loading);

        t.App.Command.send_chat_no_father("tip", false); // as the idle tip is sent: no rows, nothing stopped
        t.WaitReplies(before + 1);

        Assert.Equal("an answer to the tip", t.Replies[^1].shown);
        Assert.False(loading!.IsDestroyed);
        Assert.Same(loading, t.App.Command.item_command_loading);
        // The tip's answer settled only its own message; the one still counted is the logged
        // question.
        Assert.Equal(1, t.App.Command.awaiting_reply);
    }
}

public class LateAnswerTests
{
    /// <summary>
    /// Builds a query result with one document. The arguments are put into the JSON unescaped, so
    /// they must hold no quotes or backslashes.
    /// </summary>
    private static string StoreDocument(string id, string key, string msg) =>
        "[{\"document\":{\"name\":\"projects/velmora/databases/(default)/documents/chat-en/" + id + "\",\"fields\":{" +
        "\"id\":{\"stringValue\":\"" + id + "\"},\"key\":{\"stringValue\":\"" + key + "\"},\"msg\":{\"stringValue\":\"" + msg + "\"},\"pater\":{\"stringValue\":\"\"},\"status\":{\"stringValue\":\"passed\"}," +
        "\"sex_user\":{\"stringValue\":\"0\"},\"sex_character\":{\"stringValue\":\"1\"}},\"createTime\":\"2024-01-01T00:00:00Z\",\"updateTime\":\"2024-01-01T00:00:00Z\"},\"readTime\":\"2024-01-01T00:00:00Z\"}]";

    /// <summary>
    /// An entry with a read time and no document is how the query reports that nothing matched.
    /// </summary>
    private const string NoDocument = "[{\"readTime\":\"2024-01-01T00:00:00Z\"}]";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_late_answer_of_the_shared_replies_is_shown_when_it_has_one_and_the_newer_message_keeps_its_loading_row(bool hasReply)
    {
        var release = new ManualResetEventSlim();
        using var store = new RawHttpServer((r, stream) =>
        {
            // The wait stands before hasReply so that both cases are held back; in the other
            // order, the case without a reply would be answered at once. After 20 seconds the wait
            // gives up with NoDocument, so a failed test does not block the handler for good.
            var body = r.Method == "POST" && r.Body.Contains("\"first question\"")
                ? (release.Wait(20_000) && hasReply ? StoreDocument("chatfirst", "first question", "A late shared reply.") : NoDocument)
                : NoDocument;
            stream.Write(Encoding.UTF8.GetBytes(RawHttpServer.Http(r.Method == "POST" ? 200 : 404, r.Method == "POST" ? body : "{\"error\":{\"code\":404,\"status\":\"NOT_FOUND\"}}")));
        });
        using var gpt = new AiStandIn(r => r.Body.Contains("second question") ? Silent : Json(200, OpenAIAnswer("from the model")));
        // AiApp.Start is not used because it switches on the built-in store, and here the test
        // must control when the store answers.
        using var t = new TestApp(o => { o.StoreBaseAddress = store.Address; o.OpenAIBaseAddress = gpt.Address; o.SecretStore = SecretStoreKind.File; });
        t.CloseWindows();
        t.WaitReplies(1, 15); // the greeting: the store has none, the model answers
        // The greeting has already gone to the model, so later requests are counted from this
        // number.
        int before = t.Replies.Count, asked = gpt.Requests.Length;

        t.Say("first question");
        Assert.True(t.Runner.RunUntil(() => store.Requests >= 2, 10)); // the greeting's query and this one
        t.Say("second question");
        // The second message has passed the store and waits at the model while the first is still
        // held at the store, so from here the older answer arrives last.
        Assert.True(t.Runner.RunUntil(() => gpt.Held.Count == 1, 10), "the second message never reached the model\n" + t.Log);
        var loading = t.App.Command.item_command_loading!;
        Assert.StartsWith("Asking GPT…", loading.GetComponentInChildren<Engine.UI.Label>()!.Text);

        release.Set();
        // Two messages are waiting before the release; dropping to one means that the first has
        // ended and the second has not.
        Assert.True(t.Runner.RunUntil(() => t.App.Command.awaiting_reply == 1, 10), "the first message never ended\n" + t.Log);

        // A late result without a document adds nothing, not even the no-answer text, because a
        // newer message has taken over.
        Assert.Equal(hasReply ? new[] { "A late shared reply." } : Array.Empty<string>(), t.Replies.Skip(before).Select(r => r.shown));
        Assert.Equal(asked + 1, gpt.Requests.Length); // the first message never went to the model
        Assert.False(loading.IsDestroyed);
        Assert.Same(loading, t.App.Command.item_command_loading);
        Assert.Equal("second question", t.App.Command.s_command_chat_last);
    }

    [Fact]
    public void Clearing_the_log_forgets_the_reply_row_it_destroyed()
    {
        using var gpt = new AiStandIn(_ => Json(200, OpenAIAnswer("a reply")));
        using var t = AiApp.Start(gpt, null, 2);
        t.Say("anything");
        t.WaitReplies(2);
        Assert.NotNull(t.App.App.item_cur_log_chat);
        t.App.Command.clear_log_chat();
        // The field must be cleared along with the rows, or later code could reach a destroyed row
        // through it.
        Assert.Null(t.App.App.item_cur_log_chat);
    }
}
