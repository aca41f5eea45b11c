/*
 * Plays a scripted session in a real window and saves two pictures, one of the pending list and
 * one of a reply's menu. `Script` is a coroutine: it drives each helper's enumerator to its end
 * and yields in between, so the app keeps running while a condition, a pause or a picture is
 * awaited. The steps depend on their order, because the menu needs the list that was opened before
 * it.
 */
using Velmora.framework.ui;
using Velmora.scene;
using Velmora.Tests.Character;

namespace Velmora.Tests.Commands;

/// <summary>
/// The real window under a display, in the developer model on the built-in store: the list of the
/// seeded replies waiting for review, then the menu of one of them. The pictures go to the
/// screenshots folder.
/// </summary>
[Collection("raylib in process")]
public class ConsoleScreenshotTests
{
    [WithDisplayFact]
    public void The_pending_list_and_a_replys_menu_are_drawn_in_the_real_window()
    {
        // A fixed language and random seed keep the pictures comparable between runs.
        using var run = new Support.WindowPictureRun("console", d => new VelmoraOptions { DataDirectory = d, Language = "en", RandomSeed = 5, DeveloperModel = true });
        var app = run.App;
        var shots = new[] { "console-pending.png", "console-menu.png" };
        // Gives null both when no window is open and when the top one is not a box, so the waits
        // can poll it at any time.
        Tamsel_Box? Top() => app.Tamsel.list_Window.Count == 0 ? null : app.Tamsel.list_Window[^1].GetComponent<Tamsel_Box>();
        System.Collections.IEnumerator Script()
        {
            // Waiting until the greeting's text has finished keeps it from changing the screen
            // after the console is open.
            var e = run.Until(() => app.App.is_loaded && app.Tamsel.is_online() && app.Command.data_chat_cur != null && !app.Command.is_show_text, "the app did not start online");
            while (e.MoveNext()) yield return null;
            // Starting from no windows is what lets the later wait take a count of two as the list
            // plus its menu.
            app.Tamsel.close_all_window();
            app.App.command_dev.show();
            e = run.Until(() => app.Tamsel.loading is null && Top()?.txt_title.Text == "Chat Pending (Dev)", "the pending list did not open"); while (e.MoveNext()) yield return null;
            run.Check(app.App.command_dev.length_list_test() >= 15, "fewer than 15 pending replies");
            e = Support.WindowPictureRun.Wait(30); while (e.MoveNext()) yield return null;
            e = run.Shot(shots[0]); while (e.MoveNext()) yield return null;

            var list = Top()!;
            var row = list.area_all_item.Children.First(n => n.Find("btn_father") != null);
            // A row and its record share the same index, so the row's position among the children
            // finds its data. The Sort row has no record but comes last and shifts nothing.
            var record = app.App.command_dev.list_data_test[list.area_all_item.Children.ToList().IndexOf(row)];
            app.App.command_dev.sub_menu(record, row);
            e = run.Until(() => app.Tamsel.list_Window.Count == 2, "the menu did not open"); while (e.MoveNext()) yield return null;
            e = Support.WindowPictureRun.Wait(30); while (e.MoveNext()) yield return null;
            e = run.Shot(shots[1]); while (e.MoveNext()) yield return null;
            app.App.command_dev.close_all_box();
            // Ends the run; without it the window would stay open after the script is over.
            run.Runner.QuitRequested = true;
        }
        run.Run(Script, shots);
    }
}
