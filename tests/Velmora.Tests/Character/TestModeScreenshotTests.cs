/*
 * Plays one long scene in the real window: the category box, the dance box, a dance tried in test
 * mode, and a reply tested for the other character, with a picture at each stage. The script runs
 * as a routine inside WindowPictureRun, where Until waits for a condition with a message for when
 * it does not come, Check notes a claim and Shot takes the picture. The stages depend on each
 * other: each closes its box or the test before the next begins, and the last step asks the runner
 * to quit.
 */
using Engine.UI;
using Velmora.framework.ui;
using static Velmora.Tests.Support.WindowPictureRun;

namespace Velmora.Tests.Character;

/// <summary>
/// The real window under a display: the character panel's buttons open the animation list and the
/// dance choice, an animation is tried in test mode and the test bar brings the screen back, and
/// a reply is tested for the other character. The pictures go to the screenshots folder.
/// </summary>
[Collection("raylib in process")]
public class TestModeScreenshotTests
{
    [WithDisplayFact]
    public void The_scene_buttons_open_the_animation_and_dance_boxes_and_test_mode_goes_in_and_out_in_the_real_window()
    {
        using var run = new Support.WindowPictureRun("test mode");
        var app = run.App;
        // Throws with the node's name, so a renamed node is easier to trace than a null reference.
        Engine.Scene.Node Node(string name) => app.Game.Root.Find(name) ?? throw new InvalidOperationException("no node " + name);
        // Calls the button component directly and not through a screen position, so it works even
        // if something covers the button; being shown is checked separately.
        void Press(string name)
        {
            var n = Node(name);
            run.Check(n.ActiveInHierarchy, name + " was not shown when pressed");
            n.GetComponent<Button>()!.Click();
        }
        // Finds a box by its title and skips closed and destroyed ones. A hidden box is still
        // returned, because visibility is not looked at.
        Tamsel_Box? Box(string title) => app.Tamsel.list_Window.Where(w => !w.IsDestroyed).Select(w => w.GetComponent<Tamsel_Box>())
            .OfType<Tamsel_Box>().FirstOrDefault(b => b.txt_title.Text == title && !b.is_closed);
        System.Collections.IEnumerator Script()
        {
            // is_show_text is also false before the greeting begins, so the current chat must
            // exist too for this to mean that the text is finished.
            var e = run.Until(() => app.App.is_loaded && app.Command.data_chat_cur != null && !app.Command.is_show_text, "the greeting was not shown");
            while (e.MoveNext()) yield return null;
            e = Wait(20); while (e.MoveNext()) yield return null;
            // The function buttons come first with this switch; btn_fnc_3 then opens the character
            // panel.
            Press("btn_chat_switch_function");
            Press("btn_fnc_3");
            e = Wait(10); while (e.MoveNext()) yield return null;
            Press("btn_show_list_category");
            e = run.Until(() => Box("List Action Category") != null, "the animations button opened no category box"); while (e.MoveNext()) yield return null;
            // The box exists as soon as Until returns; the extra frames let it settle before the
            // picture is taken.
            e = Wait(30); while (e.MoveNext()) yield return null;
            e = run.Shot("animation-categories.png"); while (e.MoveNext()) yield return null;
            // Closed so that the next picture shows the dance box alone.
            Box("List Action Category")?.close();
            e = Wait(10); while (e.MoveNext()) yield return null;

            Press("btn_show_list_dance");
            e = run.Until(() => Box("Dance") != null, "the dance button opened no dance box"); while (e.MoveNext()) yield return null;
            e = Wait(30); while (e.MoveNext()) yield return null;
            e = run.Shot("dance-box.png"); while (e.MoveNext()) yield return null;

            // the play button beside a dance tries it on the character
            var dance = Box("Dance");
            // The second row is tried. The box is held in a variable so that the checks below look
            // at the same box while it is hidden and after it returns.
            var row = dance?.items().Skip(1).FirstOrDefault();
            // The last button is the test button on every row; the current dance has its mark in
            // front of it, so index 0 would not do.
            row?.area_all_btn_extension.Children[^1].GetComponent<Tamsel_Box_Btn_Item>()!.click();
            e = run.Until(() => Node("panel_inp_command_test").ActiveInHierarchy, "trying an animation did not enter test mode"); while (e.MoveNext()) yield return null;
            run.Check(dance is { is_closed: false } && !dance.Node.ActiveSelf, "the dance box was not kept hidden during the test");
            // Gives the dance time to get going, so the picture shows it in motion.
            e = Wait(90); while (e.MoveNext()) yield return null;
            e = run.Shot("test-mode.png"); while (e.MoveNext()) yield return null;
            Press("btn_close_test_command");
            e = Wait(5); while (e.MoveNext()) yield return null;
            // Closing has to swap the two input bars: the test bar goes and the message bar
            // returns.
            run.Check(!Node("panel_inp_command_test").ActiveInHierarchy && Node("panel_inp_msg").ActiveInHierarchy, "closing the test did not bring the message input back");
            run.Check(dance is { is_closed: false } && dance.Node.ActiveSelf, "closing the test did not bring the dance box back");
            dance?.close();

            // a reply for the boy while the girl is the user's character
            app.App.command_storage.play_one_test_command(new System.Text.Json.Nodes.JsonObject
            {
                ["id"] = "chat_preview", ["key"] = "preview", ["msg"] = "Hi! I am the one who answers this reply.", ["sex_character"] = "0", ["face"] = "3", ["color"] = "#5C6BC0",
            });
            // The reply's sex_character of "0" asks for boy_1. Visible and the name are tested
            // together, so neither a boy still hidden nor the visible girl ends the wait.
            e = run.Until(() => app.App.get_character().get_npc()?.instance is { Visible: true } i && i.Data.Name == "boy_1", "the boy was not loaded for the test"); while (e.MoveNext()) yield return null;
            e = run.Until(() => !app.Command.is_show_text, "the tested reply was not typed out"); while (e.MoveNext()) yield return null;
            e = Wait(20); while (e.MoveNext()) yield return null;
            e = run.Shot("test-mode-reply.png"); while (e.MoveNext()) yield return null;
            Press("btn_close_test_command");
            // The test borrowed the scene for the boy; leaving it must load the user's own
            // character again.
            e = run.Until(() => app.App.get_character().get_npc()?.instance is { Visible: true } i && i.Data.Name == "girl_1", "closing the test did not bring the girl back"); while (e.MoveNext()) yield return null;
            run.Runner.QuitRequested = true;
        }
        // These are the names given to Shot in the script and have to be kept in step with it.
        run.Run(Script, "animation-categories.png", "dance-box.png", "test-mode.png", "test-mode-reply.png");
    }
}
