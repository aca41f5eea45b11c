/*
 * Checks how the app handles a streamed model reply and how the AI settings are parsed. The stream
 * tests start the app against an AiStandIn, whose gap between events sets the pace, then look at
 * the replies, the error rows and the request sent. The settings tests start no app: they pass
 * arguments, an environment and file paths under /nonexistent straight to DesktopArguments.Parse
 * and compare the options or the error.
 */
using System.Text;
using Velmora.Tests.Support;
using static Velmora.Tests.Ai.AiStandIn;

namespace Velmora.Tests.Ai;

public class OpenAIStreamTests
{
    [Fact]
    public void Streamed_words_show_in_the_loading_row_and_the_whole_answer_is_presented_once()
    {
        var pieces = new[] { "Once", " upon", " a", " time", " there", " was", " a", " cat." };
        // Eight pieces make 11 events, so at 60 ms each the stream lasts about 660 ms, which gives
        // the loop below time to catch a half-built text.
        using var gpt = new AiStandIn(_ => new Answer(AnswerKind.Stream) { Events = OpenAIStream(pieces), Gap = TimeSpan.FromMilliseconds(60) });
        using var t = AiApp.Start(gpt, null, 2, o => o.OpenAIStream = true);
        int before = t.Replies.Count;
        var seen = new List<string>();

        t.Say("tell me a story");
        // Ends at the first new reply. Each turn steps the app once and sleeps 3 ms, so the limit
        // of 3000 turns allows at least 9 seconds.
        for (int i = 0; i < 3000 && t.Replies.Count == before; i++)
        {
            t.Runner.Step(1);
            // The row may be absent or already destroyed, and a text is kept only when it differs
            // from the last one, so seen holds the successive states of the row.
            if (t.App.Command.item_command_loading is { IsDestroyed: false } row && row.GetComponentInChildren<Engine.UI.Label>()!.Text is var text && (seen.Count == 0 || seen[^1] != text)) seen.Add(text);
            Thread.Sleep(3);
        }
        // A second presentation of the same answer would have these steps to turn up in, and the
        // count of before + 1 below would then fail.
        t.Runner.Step(20);

        // Compared byte for byte, so member order and spacing count as well; Single also proves
        // that only one request was made.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"model\":\"gpt-3.5-turbo\",\"messages\":[{\"role\":\"user\",\"content\":\"tell me a story\"}],\"stream\":true}"), Assert.Single(gpt.Requests).BodyBytes);
        Assert.Contains(seen, s => s.StartsWith("Once upon", StringComparison.Ordinal) && s.Length < "Once upon a time there was a cat.".Length); // part of it, before the end
        Assert.Equal(before + 1, t.Replies.Count);
        Assert.Equal("Once upon a time there was a cat.", t.ShownReply());
        var record = t.ReplyRecord(before);
        // The id is the one OpenAIStream puts in its chunks, and the stored copy is looked up by
        // it next.
        Assert.Equal(("chatcmpl-s1", "Gpt", "tell me a story"), ((string)record["id"]!, (string)record["ai"]!, (string)record["key"]!));
        Assert.NotNull(t.App.App.command_storage.get_cm_by_id("chatcmpl-s1"));
    }

    [Theory]
    // the bound leaves a busy or cold test machine room (the first request of a run also waits
    // for its connection): a gap of a sixth of it never ends the stream
    [InlineData(500, null)] // as long as the time bound as a whole, never silent that long
    [InlineData(3600, "GPT did not answer within 3 s.")]
    public void The_time_bound_of_a_stream_is_its_silence(int gapMs, string? errorRow)
    {
        // Six pieces make nine events. At 500 ms they take about 4.5 s, longer than the 3 s bound,
        // yet pass because no single silence reaches it; at 3600 ms the bound runs out before the
        // first event.
        using var gpt = new AiStandIn(_ => new Answer(AnswerKind.Stream) { Events = OpenAIStream(new[] { "a", " slow", " story", " told", " in", " pieces" }), Gap = TimeSpan.FromMilliseconds(gapMs) });
        using var t = AiApp.Start(gpt, null, 2, o => { o.OpenAIStream = true; o.AiTimeoutSeconds = 3; });
        t.Say("a slow story");
        AiApp.WaitSettled(t, 20);
        // The full list of rows is compared, so the slow but steady stream must leave none and the
        // silent one exactly one.
        Assert.Equal(errorRow is null ? Array.Empty<string>() : new[] { errorRow }, AiApp.Rows(t, "error_chat"));
        if (errorRow is null) Assert.Equal("a slow story told in pieces", t.ShownReply());
        else Assert.Null(t.Replies[^1].record);
    }

    [Fact]
    public void A_server_that_does_not_stream_is_read_as_one_answer()
    {
        // The app asks for a stream but gets a plain JSON body, so it has to go by the answer and
        // not by its own setting.
        using var gpt = new AiStandIn(_ => Json(200, OpenAIAnswer("Not streamed.")));
        using var t = AiApp.Start(gpt, null, 2, o => o.OpenAIStream = true);
        t.Say("hi stream");
        // The greeting is the first reply, so the model's answer is the second.
        t.WaitReplies(2);
        Assert.Equal("Not streamed.", t.ShownReply());
    }
}

public class AiSettingsTests
{
    [Fact]
    public void Each_ai_setting_comes_from_the_environment_and_the_command_line_wins()
    {
        var env = new Dictionary<string, string?>
        {
            ["VELMORA_OPENAI_BASE_ADDRESS"] = "http://127.0.0.1:8080",
            ["VELMORA_OPENAI_MODEL"] = "llama3",
            ["VELMORA_OPENAI_KEYS"] = "k1, k2",
            ["VELMORA_GEMINI_BASE_ADDRESS"] = "https://generativelanguage.googleapis.com",
            ["VELMORA_GEMINI_DEFAULT_KEY"] = "AIza-env",
            ["VELMORA_AI_TIMEOUT_SECONDS"] = "30",
            ["VELMORA_SECRET_STORE"] = "file",
            ["VELMORA_OPENAI_STREAM"] = "1",
            ["VELMORA_TRANSLATOR_BASE_ADDRESS"] = "https://translate.example",
            ["VELMORA_MAIN_HOST"] = "https://velmora.example",
        };
        // The OpenAI address, the timeout and the secret store are set in both places, so these
        // three prove the precedence: 30 gives way to 5, and "file" to "keyring". The Gemini model
        // comes from the command line alone, the rest from the environment.
        var a = Velmora.Desktop.DesktopArguments.Parse(["--openai-base-address", "http://localhost:11434", "--gemini-model", "gemini-1.5-flash", "--ai-timeout", "5", "--secret-store", "keyring"], env, "/nonexistent/appsettings.json", "/nonexistent/user/appsettings.json");
        Assert.Null(a.Error);
        var o = a.Options;
        // The keys stay one unsplit text, "k1, k2", and the stream setting "1" is read as true.
        Assert.Equal(("http://localhost:11434", "llama3", "k1, k2", true), (o.OpenAIBaseAddress, o.OpenAIModel, o.OpenAIKeys, o.OpenAIStream));
        Assert.Equal(("https://generativelanguage.googleapis.com", "gemini-1.5-flash", "AIza-env"), (o.GeminiBaseAddress, o.GeminiModel, o.GeminiDefaultKey));
        Assert.Equal((5, Engine.Platform.SecretStoreKind.Keyring), (o.AiTimeoutSeconds, o.SecretStore));
        Assert.Equal(("https://translate.example", "https://velmora.example"), (o.TranslatorBaseAddress, o.MainHost));
    }

    [Theory]
    [InlineData("--ai-timeout", "0", "AiTimeoutSeconds")]
    [InlineData("--secret-store", "vault", "SecretStore")]
    public void A_wrong_value_is_refused_with_the_setting_named(string option, string value, string named)
    {
        var a = Velmora.Desktop.DesktopArguments.Parse([option, value], new Dictionary<string, string?>(), "/nonexistent/appsettings.json", "/nonexistent/user/appsettings.json");
        Assert.NotNull(a.Error);
        // The error must name the option property, not the switch typed: 0 for --ai-timeout is
        // reported under AiTimeoutSeconds.
        Assert.Contains(named, a.Error);
    }

    [Fact]
    public void Without_settings_no_service_is_asked_and_the_models_are_the_usual_ones()
    {
        var a = Velmora.Desktop.DesktopArguments.Parse([], new Dictionary<string, string?>(), "/nonexistent/appsettings.json", "/nonexistent/user/appsettings.json");
        // Seven defaults are compared as one tuple, so a change to any of them, such as the 60
        // second timeout, has to be made here too.
        Assert.Equal(("", "gpt-3.5-turbo", "", "gemini-pro", "", 60, false), (a.Options.OpenAIBaseAddress, a.Options.OpenAIModel, a.Options.GeminiBaseAddress, a.Options.GeminiModel, a.Options.GeminiDefaultKey, a.Options.AiTimeoutSeconds, a.Options.OpenAIStream));
    }
}
