/*
 * Starts the program as a separate process and reads its standard output line by line as JSON, so
 * the order of the lines is what is tested. Two runs share one data folder: the first stores the
 * phrases that the second must recognise and answer.
 */
using System.Text.Json.Nodes;
using Velmora.Tests.Desktop;

namespace Velmora.Tests.Voice;

public class HeadlessVoiceTests
{
    [SkippableFact]
    public void Each_voice_file_is_heard_after_the_greeting_and_printed_before_its_replies_then_standard_input_is_read()
    {
        Skip.IfNot(VoiceClips.HaveTools && VoiceClips.HaveRecogniser, VoiceClips.Missing);
        var data = AppProcess.NewDataFolder();
        Support.TestApp.CopySeededStore(data);
        // a first run answers the phrases from the shared store, which keeps them on the device
        using (var first = new AppProcess("--headless", "--data", data, "--seed", "3"))
        {
            first.NextLine();
            first.Send("tell me a joke");
            first.Send("how are you");
            first.CloseInput();
            // One line for each of the two questions; the greeting was read before they were sent.
            // WaitExit then makes sure the process has ended before the second run opens the same
            // folder.
            first.NextLine();
            first.NextLine();
            Assert.Equal(0, first.WaitExit());
        }

        using var app = new AppProcess("--headless", "--data", data, "--seed", "3", "--voice-device", "none",
            "--voice", VoiceClips.Speech("how are you"), "--voice", VoiceClips.Silence(2));
        var greeting = JsonNode.Parse(app.NextLine())!;
        Assert.StartsWith("hi_", greeting["record"]!["key"]!.GetValue<string>());
        var heard = JsonNode.Parse(app.NextLine())!;
        // The source is "grammar" because the phrase is among those the first run stored.
        Assert.Equal("{\"heard\":\"how are you\",\"source\":\"grammar\"}", heard.ToJsonString());
        var reply = JsonNode.Parse(app.NextLine())!;
        Assert.Equal("how are you", reply["record"]!["key"]!.GetValue<string>());
        var silence = JsonNode.Parse(app.NextLine())!;
        Assert.Null(silence["heard"]);
        Assert.Equal("I didn't hear anything", silence["error"]!.GetValue<string>());
        // Sent only after both voice files have been reported, so its reply must come after
        // theirs.
        app.Send("tell me a joke");
        app.CloseInput();
        var next = JsonNode.Parse(app.NextLine())!;
        if (next["msg"] != null) next = JsonNode.Parse(app.NextLine())!; // the window that says nothing was heard has its own line
        Assert.Equal("tell me a joke", next["record"]!["key"]!.GetValue<string>());
        Assert.Equal(0, app.WaitExit());
    }
}
