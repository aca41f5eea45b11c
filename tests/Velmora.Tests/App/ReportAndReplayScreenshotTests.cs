using System.Text.Json.Nodes;
using Velmora.framework.ui;
using Velmora.scene;
using Velmora.Tests.Character;

namespace Velmora.Tests.App;

/// <summary>
/// The real window under a display: the report box of a published reply with a description typed
/// in, then live narration replaying its sentences. The pictures go to the screenshots folder.
/// </summary>
[Collection("raylib in process")]
public class ReportAndReplayScreenshotTests
{
    [WithDisplayFact]
    public void The_report_box_and_a_narration_replay_are_drawn_in_the_real_window()
    {
        using var run = new Support.WindowPictureRun("report and replay", d => new VelmoraOptions { DataDirectory = d, Language = "en", RandomSeed = 5, VoiceInputDevice = "none" });
        var app = run.App;
        var shots = new[] { "report-box.png", "live-replay.png" };
        System.Collections.IEnumerator Script()
        {
            var e = run.Until(() => app.App.is_loaded && app.Command.data_chat_cur != null && !app.Command.is_show_text, "the greeting was not shown");
            while (e.MoveNext()) yield return null;
            app.Command.act_chat(new JsonObject
            {
                ["id"] = "chat_report_shot", ["key"] = "tell me a joke", ["msg"] = "Why did the scarecrow win an award? He was outstanding in his field!",
                ["status"] = "passed", ["face"] = "3", ["action"] = "2", ["color"] = "#E91E63",
            }, true);
            e = run.Until(() => !app.Command.is_show_text, "the reply was not typed out"); while (e.MoveNext()) yield return null;
            app.App.show_report();
            e = run.Until(() => app.Tamsel.list_Window.Any(w => w.Name == "box_report"), "the report box did not open"); while (e.MoveNext()) yield return null;
            app.App.report.item_other_report?.set_val("The joke is told twice in a row.");
            e = Support.WindowPictureRun.Wait(30); while (e.MoveNext()) yield return null;
            e = run.Shot(shots[0]); while (e.MoveNext()) yield return null;
            app.Tamsel.list_Window[^1].GetComponent<Tamsel_Box>()?.close();

            app.App.voice.change_mode();
            e = Support.WindowPictureRun.Wait(5); while (e.MoveNext()) yield return null;
            foreach (var w in app.Tamsel.list_Window.ToList()) w.GetComponent<Tamsel_Window_Msg>()?.close();
            foreach (var s in new[] { "Once upon a time there was a fox", "The fox met a crow with some cheese", "And the crow sang" })
            {
                app.Command.send_chat(s, true);
                e = run.Until(() => !app.Command.is_show_text, "the sentence was not said"); while (e.MoveNext()) yield return null;
            }
            app.Command.show_chat_log();
            app.Command.btn_play_all_live_chat();
            run.Check(app.Command.is_live, "the replay did not start");
            e = Support.WindowPictureRun.Wait(40); while (e.MoveNext()) yield return null;
            e = run.Shot(shots[1]); while (e.MoveNext()) yield return null;
            run.Runner.QuitRequested = true;
        }
        run.Run(Script, shots);
    }
}
