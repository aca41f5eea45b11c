/*
 * Plays a scripted conversation in a real window and takes two pictures of it. Script is a
 * coroutine stepped by WindowPictureRun.Run, and each yield return null hands a frame back to the
 * app. The waits, the shots and Say are enumerators too, so Script has to step each of them to its
 * end; merely creating one does nothing. The order matters: a picture is taken only after the
 * state it shows has been waited for.
 */
using System.Text.Json.Nodes;
using Velmora.framework.ui;
using Velmora.Tests.Character;
using static Velmora.Tests.Support.WindowPictureRun;

namespace Velmora.Tests.App;

/// <summary>
/// The real window under a display: a conversation in the chat log (the user's rows, replies with
/// their add buttons, an AI service's answer, a song, the offers after the no-answer text and a
/// notice), then the details box of a published reply. The pictures go to the screenshots folder.
/// </summary>
[Collection("raylib in process")]
public class ChatLogScreenshotTests
{
    [WithDisplayFact]
    public void The_chat_log_and_the_details_box_are_drawn_in_the_real_window()
    {
        using var run = new Support.WindowPictureRun("chat log");
        var app = run.App;
        // Raised by the event and read by Say, which is how the script learns that a reply has
        // come.
        int replies = 0;
        app.Command.ReplyPresented += (_, _, _) => replies++;
        System.Collections.IEnumerator Say(string message)
        {
            // Taken before sending, so a reply presented during send_chat itself still counts as
            // new.
            int before = replies;
            app.Command.send_chat(message, true);
            var e = run.Until(() => replies > before, "no reply to " + message);
            while (e.MoveNext()) yield return null;
        }
        System.Collections.IEnumerator Script()
        {
            // The log is cleared after the greeting has been typed out in full, so the pictured
            // conversation starts from an empty log.
            var e = run.Until(() => app.App.is_loaded && app.Command.data_chat_cur != null && !app.Command.is_show_text, "the greeting was not shown");
            while (e.MoveNext()) yield return null;
            app.Command.clear_log_chat();
            e = Say("hello"); while (e.MoveNext()) yield return null;
            e = Say("tell me a joke"); while (e.MoveNext()) yield return null;

            // an answer as an AI service hands it over, then a song the player logged
            app.Command.Add_item_log_chat("how far away is the moon");
            // The loading row goes in first, as in a real request, and the answer's row then takes
            // its place.
            app.Command.Add_item_log_loading();
            app.Command.act_chat(new JsonObject
            {
                ["id"] = "chat8f14e45fceea167a5a36dedd4bea2543", ["key"] = "how far away is the moon",
                ["msg"] = "About 384,400 km on average — light needs a little over a second to get there.", ["ai"] = "Gpt",
            }, true);
            app.Command.add_item_log_music("Blue Sky — Lofi Radio", new JsonObject { ["id"] = "song1", ["name"] = "Blue Sky" });
            // A message without a stored answer brings up the no-answer text and the known
            // messages offered with it; the check below fails the run if none were offered.
            e = Say("tell me another joke please"); while (e.MoveNext()) yield return null;
            run.Check(app.Command.suggested_keys.Count > 0, "no known message was offered");
            app.Command.chat_rows.Tip("Shared replies are unavailable: the store cannot be reached.");
            // The log is opened after the typing has ended, so the reply is no longer changing
            // while the picture is taken.
            e = run.Until(() => !app.Command.is_show_text, "the no-answer text was not typed out"); while (e.MoveNext()) yield return null;
            app.Command.show_chat_log();
            // Some time passes between opening the panel and the shot, so that the panel has been
            // laid out and drawn.
            e = Wait(40); while (e.MoveNext()) yield return null;
            e = run.Shot("chat-log.png"); while (e.MoveNext()) yield return null;

            // Status "passed" is what gives the box its share button, which is checked before the
            // second picture is taken.
            app.Command.box_info_chat(new JsonObject
            {
                ["id"] = "chatd8d4d34e4b82d4286dc14741b0a7b601", ["key"] = "tell me a joke", ["msg"] = "Why did the scarecrow win an award? He was outstanding in his field!",
                ["pater"] = "", ["status"] = "passed", ["sex_user"] = "0", ["sex_character"] = "1", ["face"] = "3", ["action"] = "2", ["color"] = "#E91E63",
                ["func"] = "0", ["user"] = new JsonObject { ["id"] = "velmora", ["name"] = "Velmora", ["lang"] = "en" },
                ["date_create"] = "2025-03-01T08:00:00Z", ["lang"] = "en", ["reports"] = new JsonArray("spam"),
            });
            e = run.Until(() => app.Tamsel.list_Window.Any(w => w.Name == "info_chat"), "the details box did not open"); while (e.MoveNext()) yield return null;
            run.Check(app.Tamsel.list_Window[^1].Find("item_share") != null, "the published reply has no share button");
            e = Wait(30); while (e.MoveNext()) yield return null;
            e = run.Shot("chat-details.png"); while (e.MoveNext()) yield return null;
            app.Tamsel.list_Window[^1].GetComponent<Tamsel_Box>()?.close();
            // Ends the window's loop; without it the app would keep running after the script's
            // last step.
            run.Runner.QuitRequested = true;
        }
        run.Run(Script, "chat-log.png", "chat-details.png");
    }
}
