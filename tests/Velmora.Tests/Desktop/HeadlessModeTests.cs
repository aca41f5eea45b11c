/*
 * Runs the program as a child process in headless mode and checks what it prints, one JSON object
 * per line, and with which exit code it ends. The tests start from a new data folder and read the
 * greeting first, because it comes before any reply and shows that the app is up. They then send
 * lines as typed text and close the input, which lets the app finish with code 0. NextLine takes
 * lines in order, so replies must be read in the order they were sent, and Lines holds what has
 * not been taken yet.
 */
using System.Text.Json.Nodes;

namespace Velmora.Tests.Desktop;

public class HeadlessModeTests
{
    [Fact]
    public void Each_line_is_routed_like_typed_text_and_each_reply_is_one_json_line()
    {
        var data = AppProcess.NewDataFolder();
        using var app = new AppProcess("--headless", "--data", data, "--seed", "3");
        var greeting = JsonNode.Parse(app.NextLine())!;
        Assert.StartsWith("hi_", greeting["record"]!["key"]!.GetValue<string>());
        app.Send("Hello");
        app.Send("tell me a joke");
        app.Send("zzqx unknown words");
        // The end of the input is what lets the app exit, so it must come before WaitExit. The
        // three replies can still be read afterwards, in the order of the three lines sent.
        app.CloseInput();
        var hello = JsonNode.Parse(app.NextLine())!;
        var joke = JsonNode.Parse(app.NextLine())!;
        var unknown = JsonNode.Parse(app.NextLine())!;
        Assert.Equal(0, app.WaitExit());

        Assert.Equal("hello", hello["record"]!["key"]!.GetValue<string>());
        // What is shown is the message text of the matched record, unchanged.
        Assert.Equal(hello["record"]!["msg"]!.GetValue<string>(), hello["shown"]!.GetValue<string>());
        Assert.Equal("tell me a joke", joke["record"]!["key"]!.GetValue<string>());
        // The indexer gives null both for a missing member and for a JSON null, so either form
        // passes as "no record matched".
        Assert.Null(unknown["record"]);
        Assert.Equal("No related answers yet, please teach me!", unknown["shown"]!.GetValue<string>());
        Assert.Equal("#FF0000FF", unknown["border"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("vi")]
    [InlineData("es")]
    public void A_language_named_at_launch_answers_in_that_language(string lang)
    {
        var data = AppProcess.NewDataFolder();
        Support.TestApp.CopySeededStore(data); // the first start's seed load is not what this is about
        using var app = new AppProcess("--headless", "--data", data, "--lang", lang);
        var greeting = JsonNode.Parse(app.NextLine())!;
        // The greeting is already in the named language, so the option takes effect before the
        // first line is written.
        Assert.Equal(lang, greeting["record"]!["lang"]!.GetValue<string>());
        app.Send("zzqx unknown words");
        app.CloseInput();
        var unknown = JsonNode.Parse(app.NextLine())!;
        Assert.Equal(0, app.WaitExit());
        Assert.Null(unknown["record"]);
        Assert.Equal(CommandLineTests.NoAnswerText(lang), unknown["shown"]!.GetValue<string>());
    }

    [Fact]
    public void The_player_and_each_message_window_write_a_line_of_their_own()
    {
        var data = AppProcess.NewDataFolder();
        Support.TestApp.CopySeededStore(data);
        using var app = new AppProcess("--headless", "--data", data, "--seed", "3");
        // Takes the greeting off the list, so that Lines below holds only what the two commands
        // caused. Parsing it also fails the test if it is not JSON.
        JsonNode.Parse(app.NextLine());
        app.Send("my playlist"); // function 7 with nothing saved yet: a message window
        app.Send("play music");  // function 5: a new song of the store
        app.CloseInput();
        Assert.Equal(0, app.WaitExit(60)); // the run ends once the song is no longer loading
        // Collected only after the exit, when no more player lines can come.
        var lines = app.Lines.Select(l => JsonNode.Parse(l)!).ToList();
        // A message window has "msg" at the top level of its line; the "msg" inside a "record"
        // does not count here. Exactly one such line may appear.
        var msg = Assert.Single(lines, l => l["msg"] != null)["msg"]!;
        Assert.Equal("List is empty, no items found!", msg["text"]!.GetValue<string>());
        var players = lines.Where(l => l["player"] != null).Select(l => l["player"]!).ToList();
        Assert.Equal("loading", players[0]["state"]!.GetValue<string>());
        // First throws if no line reached "playing", so a song stuck in loading fails here. The
        // song is not fixed by name: its id prefix and a length above 5 are enough.
        var playing = players.First(p => p["state"]!.GetValue<string>() == "playing");
        Assert.Equal("online", playing["type"]!.GetValue<string>());
        Assert.StartsWith("song_en_", playing["id"]!.GetValue<string>());
        Assert.True(playing["length"]!.GetValue<double>() > 5);
        Assert.Equal("repeat_one", playing["repeat"]!.GetValue<string>());
    }

    [Fact]
    public void SIGTERM_ends_the_app_while_its_built_in_store_runs()
    {
        // no --offline: the built-in store runs in the process, and its web host used to take the signal
        using var app = new AppProcess("--headless", "--data", AppProcess.NewDataFolder());
        // The signal is sent only after a first line has come out, so it meets a running app and
        // not one still starting. The longer wait leaves time for the store to start.
        Assert.StartsWith("{", app.NextLine(60), StringComparison.Ordinal);
        // The input is still open here, so the end of the process has to come from the signal and
        // not from the end of the input.
        app.Terminate();
        app.WaitExit(20);
    }

    [Fact]
    public void A_second_app_on_the_same_data_folder_refuses_or_hands_its_link_over()
    {
        var data = AppProcess.NewDataFolder();
        using var first = new AppProcess("--headless", "--data", data);
        var greeting = JsonNode.Parse(first.NextLine())!;
        // The id comes from a record the first app has just shown, so the link below names one
        // that exists.
        var id = greeting["record"]!["id"]!.GetValue<string>();

        // Without a link there is nothing to hand over, so the second app refuses with code 3. The
        // first app keeps its input open and goes on holding the folder.
        using (var second = new AppProcess("--headless", "--data", data))
        {
            Assert.Equal(3, second.WaitExit());
            Assert.Contains(second.Errors, l => l.Contains("already using"));
        }
        using (var linked = new AppProcess("--data", data, "velmora://show/" + id + "/en"))
            Assert.Equal(0, linked.WaitExit());
        // Nothing was typed into the first app; this line is its answer to the link that the other
        // process handed over before ending with code 0.
        var shown = JsonNode.Parse(first.NextLine())!;
        Assert.Equal(id, shown["record"]!["id"]!.GetValue<string>());

        first.CloseInput();
        Assert.Equal(0, first.WaitExit());
        // the folder opens cleanly again once the first app has gone
        using var again = new AppProcess("--headless", "--data", data, "--offline");
        // Waiting for the greeting shows that the start got through, before the input is closed.
        again.NextLine();
        again.CloseInput();
        Assert.Equal(0, again.WaitExit());
    }

    [Fact]
    public void A_reply_that_quits_in_the_middle_of_the_input_lets_every_line_be_answered_and_links_are_printed_not_opened()
    {
        var data = AppProcess.NewDataFolder();
        Support.TestApp.CopySeededStore(data);
        // a desktop opener that leaves a trace: the headless mode must not start it
        var bin = Path.Combine(data, "bin");
        Directory.CreateDirectory(bin);
        var trace = Path.Combine(data, "opened.txt");
        var opener = Path.Combine(bin, Engine.Platform.ProcessUrlOpener.Program);
        // The script stands under the program name the opener uses and appends its first argument
        // to the trace file, so a single start would leave the file behind.
        File.WriteAllText(opener, "#!/bin/sh\necho \"$1\" >> '" + trace + "'\n");
        // Without the execute bit the script could not be started, and the missing trace would
        // prove nothing. Unix file modes cannot be set on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The test's folder goes first, so a lookup by name finds the script before a real opener.
        var path = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        using var app = new AppProcess(new Dictionary<string, string?> { ["PATH"] = path }, "--headless", "--data", data, "--lang", "en", "--seed", "3");
        app.NextLine(); // the greeting
        app.Send("hello");
        app.Send("exit");
        var hello = JsonNode.Parse(app.NextLine())!;
        var bye = JsonNode.Parse(app.NextLine())!;
        // The value is a JSON string, not a number, so it is read and compared as text.
        Assert.Equal("12", bye["record"]!["func"]!.GetValue<string>());
        // the quit the reply asked for comes due while more lines are still to come
        Thread.Sleep(5000);
        app.Send("recommend a book");
        app.Send("zzqx unknown words");
        app.CloseInput();
        var book = JsonNode.Parse(app.NextLine())!;
        var unknown = JsonNode.Parse(app.NextLine())!;
        Assert.Equal(0, app.WaitExit());

        Assert.Equal("hello", hello["record"]!["key"]!.GetValue<string>());
        Assert.Equal("recommend a book", book["record"]!["key"]!.GetValue<string>());
        // The link of the record is repeated at the top level of the line, which is how it is
        // printed in place of being opened.
        Assert.Equal(book["record"]!["link"]!.GetValue<string>(), book["link"]!.GetValue<string>());
        Assert.StartsWith("https://", book["link"]!.GetValue<string>());
        Assert.Null(hello["link"]);
        Assert.Null(unknown["record"]);
        Assert.Null(unknown["error"]); // the built-in store answered; nothing failed
        Assert.Contains(app.Errors, l => l.Contains("A reply asked to quit; every line of the input is answered first"));
        Assert.False(File.Exists(trace), "the desktop opener was started");
        // Five lines were read: the greeting and four replies. Nothing may be left over, such as a
        // second answer or a line about the quit.
        Assert.Empty(app.Lines);
    }

    [Fact]
    public void A_store_that_refuses_the_key_puts_the_reason_in_an_error_member()
    {
        const string denied = "{\"error\":{\"code\":403,\"message\":\"The request is missing a valid API key.\",\"status\":\"PERMISSION_DENIED\"}}";
        // A local server answers with status 403 and this body, so the refusal does not depend on
        // a real store.
        using var store = new Support.RawHttpServer(Support.RawHttpServer.Http(403, denied));
        var data = AppProcess.NewDataFolder();
        using var app = new AppProcess("--headless", "--data", data, "--store", store.Address, "--api-key", "wrong");
        var greeting = JsonNode.Parse(app.NextLine())!;
        app.Send("hello");
        app.CloseInput();
        var hello = JsonNode.Parse(app.NextLine())!;
        Assert.Equal(0, app.WaitExit());
        // The greeting has no reply to show, so its text carries the reason in a full sentence,
        // while "error" holds the bare reason.
        Assert.Equal("Shared replies are unavailable: the store refused the key.", greeting["shown"]!.GetValue<string>());
        Assert.Equal("the store refused the key", greeting["error"]!.GetValue<string>());
        // The shown text is the same as for an unknown message; only the "error" member tells a
        // refused request from a missing answer.
        Assert.Equal("No related answers yet, please teach me!", hello["shown"]!.GetValue<string>());
        Assert.Equal("the store refused the key", hello["error"]!.GetValue<string>());
        // The key is an ordinary word, so an error line that used it for another purpose would
        // fail this check too.
        Assert.DoesNotContain(app.Errors, l => l.Contains("wrong")); // the key is never written out
    }
}

/// <summary>
/// Checks the "suggest" member of a line without an answer: it lists known messages close to the
/// typed text, and is absent or null when none is close. The order of the input matters, since the
/// first line makes the key known that the second is then compared with.
/// </summary>
public class HeadlessSuggestionTests
{
    [Fact]
    public void The_no_answer_line_carries_the_known_messages_nearest_to_what_was_typed()
    {
        var data = AppProcess.NewDataFolder();
        Support.TestApp.CopySeededStore(data);
        using var app = new AppProcess("--headless", "--data", data, "--lang", "en", "--seed", "3");
        app.NextLine(); // the greeting
        app.Send("tell me a joke"); // the shared reply is kept on the device, so its key is known there
        // Five shared words, "tell me a joke" and "right", would not be enough for a match: the
        // added words make it a different message, so it gets no record, only a suggestion.
        app.Send("tell me a joke right now please");
        app.Send("zzqx unknown words");
        app.CloseInput();
        var joke = JsonNode.Parse(app.NextLine())!;
        var near = JsonNode.Parse(app.NextLine())!;
        var unknown = JsonNode.Parse(app.NextLine())!;
        Assert.Equal(0, app.WaitExit());
        Assert.Equal("tell me a joke", joke["record"]!["key"]!.GetValue<string>());
        Assert.Null(near["record"]);
        // The whole list is compared, so one extra or repeated suggestion would fail.
        Assert.Equal(new[] { "tell me a joke" }, near["suggest"]!.AsArray().Select(k => k!.GetValue<string>()));
        Assert.Null(unknown["suggest"]);
    }
}
