using System.Text.Json.Nodes;
using Engine.Desktop;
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
        var folder = Support.Screenshots.Folder();
        var shots = new[] { "report-box.png", "live-replay.png" }.Select(f => Path.Combine(folder, f)).ToArray();
        foreach (var s in shots) if (File.Exists(s)) File.Delete(s);
        var data = Path.Combine(Path.GetTempPath(), "velmora-report-" + Guid.NewGuid().ToString("N"));
        Support.TestApp.CopySeededStore(data);
        var checks = new List<string>();
        Exception? failure = null;
        var desktop = new DesktopOptions { Width = 720, Height = 1280, Title = "report and replay", MaxFrames = 6000, VSync = false,
            FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf") };
        using var app = VelmoraApp.Create(new VelmoraOptions { DataDirectory = data, Language = "en", RandomSeed = 5, VoiceInputDevice = "none" }, new DesktopDeviceServices());
        var runner = new RaylibDesktopRunner(app.Game, desktop);
        int frame = 0;
        runner.FrameDone = f => frame = f;
        void Check(bool ok, string what) { if (!ok) checks.Add(what); }
        System.Collections.IEnumerator Wait(int frames) { for (int i = 0; i < frames; i++) yield return null; }
        System.Collections.IEnumerator Until(Func<bool> done, string what, int frames = 1200)
        {
            for (int i = 0; i < frames && !done(); i++) yield return null;
            Check(done(), what);
        }
        System.Collections.IEnumerator Shot(string path)
        {
            desktop.ScreenshotPath = path;
            desktop.ScreenshotFrame = frame + 2;
            while (!File.Exists(path) && frame <= desktop.ScreenshotFrame + 2) yield return null;
        }
        System.Collections.IEnumerator Script()
        {
            var e = Until(() => app.App.is_loaded && app.Command.data_chat_cur != null && !app.Command.is_show_text, "the greeting was not shown");
            while (e.MoveNext()) yield return null;
            app.Command.act_chat(new JsonObject
            {
                ["id"] = "chat_report_shot", ["key"] = "tell me a joke", ["msg"] = "Why did the scarecrow win an award? He was outstanding in his field!",
                ["status"] = "passed", ["face"] = "3", ["action"] = "2", ["color"] = "#E91E63",
            }, true);
            e = Until(() => !app.Command.is_show_text, "the reply was not typed out"); while (e.MoveNext()) yield return null;
            app.App.show_report();
            e = Until(() => app.Tamsel.list_Window.Any(w => w.Name == "box_report"), "the report box did not open"); while (e.MoveNext()) yield return null;
            app.App.report.item_other_report?.set_val("The joke is told twice in a row.");
            e = Wait(30); while (e.MoveNext()) yield return null;
            e = Shot(shots[0]); while (e.MoveNext()) yield return null;
            app.Tamsel.list_Window[^1].GetComponent<Tamsel_Box>()?.close();

            app.App.voice.change_mode();
            e = Wait(5); while (e.MoveNext()) yield return null;
            foreach (var w in app.Tamsel.list_Window.ToList()) w.GetComponent<Tamsel_Window_Msg>()?.close();
            foreach (var s in new[] { "Once upon a time there was a fox", "The fox met a crow with some cheese", "And the crow sang" })
            {
                app.Command.send_chat(s, true);
                e = Until(() => !app.Command.is_show_text, "the sentence was not said"); while (e.MoveNext()) yield return null;
            }
            app.Command.show_chat_log();
            app.Command.btn_play_all_live_chat();
            Check(app.Command.is_live, "the replay did not start");
            e = Wait(40); while (e.MoveNext()) yield return null;
            e = Shot(shots[1]); while (e.MoveNext()) yield return null;
            runner.QuitRequested = true;
        }
        runner.WindowReady = () =>
        {
            app.Start();
            app.Game.Routines.Start(Script(), app.Game.Root, "report and replay pictures");
        };
        try { runner.Run(); }
        catch (Exception ex) { failure = ex; }
        Assert.Null(failure);
        Assert.True(checks.Count == 0, string.Join("\n", checks) + "\nactivity log:\n  " + string.Join("\n  ", app.Tamsel.list_log));
        foreach (var s in shots)
        {
            Assert.True(File.Exists(s), "no picture " + s);
            Assert.True(new FileInfo(s).Length > 10_000, s + " is nearly empty");
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
