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
        using var run = new Support.WindowPictureRun("editor");
        var app = run.App;
        var shots = new[] { "editor-normal.png", "editor-advanced.png", "editor-test.png" };
        Engine.Scene.Node Node(string name) => app.Game.Root.Find(name) ?? throw new InvalidOperationException("no node " + name);
        void Press(string name)
        {
            var n = Node(name);
            run.Check(n.ActiveInHierarchy, name + " was not shown when pressed");
            n.GetComponent<Button>()!.Click();
        }
        var storage = app.App.command_storage;
        Tamsel_Box_Item Row(string name) => storage.box_add_chat!.items().First(i => i.Node.Name == name);
        System.Collections.IEnumerator Script()
        {
            var e = run.Until(() => app.App.is_loaded && app.Command.data_chat_cur != null && !app.Command.is_show_text, "the greeting was not shown");
            while (e.MoveNext()) yield return null;
            int replies = 0;
            app.Command.ReplyPresented += (_, _, _) => replies++;
            app.Command.send_command_by_text("how tall is the moon tower");
            e = run.Until(() => replies > 0 && Node("obj_btn_new_chat").ActiveInHierarchy, "no Teach me after an unknown message"); while (e.MoveNext()) yield return null;
            e = Support.WindowPictureRun.Wait(10); while (e.MoveNext()) yield return null;
            Press("obj_btn_new_chat");
            e = run.Until(() => storage.box_add_chat is { is_closed: false }, "Teach me opened no editor"); while (e.MoveNext()) yield return null;
            storage.act_box_add_model_nomal();
            Row("item_msg").set_val("Taller than the sun tower, and much older.");
            e = Support.WindowPictureRun.Wait(30); while (e.MoveNext()) yield return null;
            e = run.Shot(shots[0]); while (e.MoveNext()) yield return null;

            storage.box_add_chat!.Node.Find("btn_model_advanced")!.GetComponent<Button>()!.Click();
            run.Check(Row("item_run_control").Node.ActiveSelf, "advanced mode did not show the function row");
            e = Support.WindowPictureRun.Wait(30); while (e.MoveNext()) yield return null;
            e = run.Shot(shots[1]); while (e.MoveNext()) yield return null;
            storage.act_box_add_model_nomal();

            storage.box_add_chat!.Node.Find("btn_test")!.GetComponent<Button>()!.Click();
            e = run.Until(() => Node("panel_inp_command_test").ActiveInHierarchy, "Test did not bring up the test bar"); while (e.MoveNext()) yield return null;
            e = run.Until(() => !app.Command.is_show_text, "the tested reply was not typed out"); while (e.MoveNext()) yield return null;
            e = Support.WindowPictureRun.Wait(20); while (e.MoveNext()) yield return null;
            e = run.Shot(shots[2]); while (e.MoveNext()) yield return null;
            Press("btn_close_test_command");
            e = Support.WindowPictureRun.Wait(5); while (e.MoveNext()) yield return null;
            run.Check(storage.box_add_chat is { is_closed: false } box && box.Node.ActiveSelf, "closing the test did not bring the editor back");
            storage.box_add_chat!.Node.Find("btn_done")!.GetComponent<Button>()!.Click();
            e = run.Until(() => storage.get_cm_offline("how tall is the moon tower", "") != null, "Done kept nothing"); while (e.MoveNext()) yield return null;
            run.Runner.QuitRequested = true;
        }
        run.Run(Script, shots);
    }
}
