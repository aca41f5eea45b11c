using Engine.Desktop;
using Engine.UI;
using Velmora.framework.ui;
using Velmora.scene;
using Velmora.Tests.Character;

namespace Velmora.Tests.Commands;

/// <summary>
/// The real window under a display: an unknown message, "Teach me", the editor in normal and in
/// advanced mode, the reply tried with the test bar up, then Done. The pictures go to the
/// screenshots folder.
/// </summary>
[Collection("raylib in process")]
public class CommandEditorScreenshotTests
{
    [WithDisplayFact]
    public void Teaching_a_reply_shows_the_editor_in_both_modes_and_its_test_in_the_real_window()
    {
        var folder = Support.Screenshots.Folder();
        var shots = new[] { "editor-normal.png", "editor-advanced.png", "editor-test.png" }.Select(f => Path.Combine(folder, f)).ToArray();
        foreach (var s in shots) if (File.Exists(s)) File.Delete(s);
        var data = Path.Combine(Path.GetTempPath(), "velmora-editor-" + Guid.NewGuid().ToString("N"));
        Support.TestApp.CopySeededStore(data);
        var checks = new List<string>();
        Exception? failure = null;
        var desktop = new DesktopOptions { Width = 720, Height = 1280, Title = "editor", MaxFrames = 6000, VSync = false,
            FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf") };
        using var app = VelmoraApp.Create(new VelmoraOptions { DataDirectory = data, Language = "en", RandomSeed = 5 }, new DesktopDeviceServices());
        var runner = new RaylibDesktopRunner(app.Game, desktop);
        int frame = 0;
        runner.FrameDone = f => frame = f;
        void Check(bool ok, string what) { if (!ok) checks.Add(what); }
        Engine.Scene.Node Node(string name) => app.Game.Root.Find(name) ?? throw new InvalidOperationException("no node " + name);
        void Press(string name)
        {
            var n = Node(name);
            Check(n.ActiveInHierarchy, name + " was not shown when pressed");
            n.GetComponent<Button>()!.Click();
        }
        var storage = app.App.command_storage;
        Tamsel_Box_Item Row(string name) => storage.box_add_chat!.items().First(i => i.Node.Name == name);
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
            int replies = 0;
            app.Command.ReplyPresented += (_, _, _) => replies++;
            app.Command.send_command_by_text("how tall is the moon tower");
            e = Until(() => replies > 0 && Node("obj_btn_new_chat").ActiveInHierarchy, "no Teach me after an unknown message"); while (e.MoveNext()) yield return null;
            e = Wait(10); while (e.MoveNext()) yield return null;
            Press("obj_btn_new_chat");
            e = Until(() => storage.box_add_chat is { is_closed: false }, "Teach me opened no editor"); while (e.MoveNext()) yield return null;
            storage.act_box_add_model_nomal();
            Row("item_msg").set_val("Taller than the sun tower, and much older.");
            e = Wait(30); while (e.MoveNext()) yield return null;
            e = Shot(shots[0]); while (e.MoveNext()) yield return null;

            storage.box_add_chat!.Node.Find("btn_model_advanced")!.GetComponent<Button>()!.Click();
            Check(Row("item_run_control").Node.ActiveSelf, "advanced mode did not show the function row");
            e = Wait(30); while (e.MoveNext()) yield return null;
            e = Shot(shots[1]); while (e.MoveNext()) yield return null;
            storage.act_box_add_model_nomal();

            storage.box_add_chat!.Node.Find("btn_test")!.GetComponent<Button>()!.Click();
            e = Until(() => Node("panel_inp_command_test").ActiveInHierarchy, "Test did not bring up the test bar"); while (e.MoveNext()) yield return null;
            e = Until(() => !app.Command.is_show_text, "the tested reply was not typed out"); while (e.MoveNext()) yield return null;
            e = Wait(20); while (e.MoveNext()) yield return null;
            e = Shot(shots[2]); while (e.MoveNext()) yield return null;
            Press("btn_close_test_command");
            e = Wait(5); while (e.MoveNext()) yield return null;
            Check(storage.box_add_chat is { is_closed: false } box && box.Node.ActiveSelf, "closing the test did not bring the editor back");
            storage.box_add_chat!.Node.Find("btn_done")!.GetComponent<Button>()!.Click();
            e = Until(() => storage.get_cm_offline("how tall is the moon tower", "") != null, "Done kept nothing"); while (e.MoveNext()) yield return null;
            runner.QuitRequested = true;
        }
        runner.WindowReady = () =>
        {
            app.Start();
            app.Game.Routines.Start(Script(), app.Game.Root, "editor pictures");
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
