/*
 * Plays a script in the real window and takes three pictures along the way. The script is a
 * coroutine: it fills the store with tracks and an app document, opens each box, waits until it is
 * ready and then asks for the picture. Waiting steps are enumerators that the script drains by
 * hand, giving a frame back to the window at each yield. The order matters, since the boxes show
 * what was stored before they were opened.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.scene;
using Velmora.Tests.Character;

namespace Velmora.Tests.GameService;

/// <summary>
/// The real window under a display on the built-in store: the soundtrack box, a ranking of two
/// types, and the gamepad panel capturing a key. The pictures go to the screenshots folder.
/// </summary>
[Collection("raylib in process")]
public class GameScreenshotTests
{
    [WithDisplayFact]
    public void The_soundtrack_box_a_two_type_ranking_and_the_gamepad_panel_are_drawn_in_the_real_window()
    {
        using var stand = new SoundtrackStandIn();
        using var run = new Support.WindowPictureRun("game", d => new VelmoraOptions { DataDirectory = d, Language = "en", RandomSeed = 5, Control = TypeControl.GamePad });
        var app = run.App;
        var host = app.Tamsel;
        var shots = new[] { "soundtrack-box.png", "ranking-two-types.png", "gamepad-capture.png" };
        // The box of the topmost window, or null when no window is open or the top one is not a
        // box, so it can be polled while windows come and go.
        Tamsel_Box? Top() => host.list_Window.Count == 0 ? null : host.list_Window[^1].GetComponent<Tamsel_Box>();

        // Turns a request with two callbacks into something the script can wait for. A failure is
        // recorded through Check and still sets done, so the script moves on instead of waiting
        // forever.
        IEnumerator Store(Action<Action<string>, Action<string>> request, string what)
        {
            bool done = false;
            request(_ => done = true, e => { run.Check(false, what + ": " + e); done = true; });
            while (!done) yield return null;
        }

        IEnumerator Script()
        {
            // Beyond loading, this waits for the first chat line to finish showing; text still
            // being written would make the picture depend on timing.
            var e = run.Until(() => app.App.is_loaded && host.is_online() && app.Command.data_chat_cur != null && !app.Command.is_show_text, "the app did not start online");
            while (e.MoveNext()) yield return null;
            host.close_all_window();
            var server = host.server;
            (string id, string name, string file)[] tracks = { ("sea", "Sea breeze", "a.mp3"), ("forest", "Forest walk", "b.mp3"), ("city", "City lights", "a.mp3"), ("rain", "Rain on the roof", "b.mp3") };
            // The four tracks share two sound files. Each is stored before the next is sent, so
            // the box opens on a complete collection.
            foreach (var (id, name, file) in tracks)
            {
                var body = server.Convert_IDictionary_to_json(new JsonObject { ["id"] = id, ["name"] = name, ["mp3"] = stand.Url(file) });
                e = Store((ok, fail) => server.Add_Document_To_Collection("audio", id, body, ok, fail), "the track " + id); while (e.MoveNext()) yield return null;
            }
            host.game.show_list_music_game(null);
            // The loading window must be gone as well as the right box on top, otherwise the
            // picture could catch a half-filled list.
            e = run.Until(() => host.loading is null && Top()?.Node.Name == "box_list_bk_music", "the soundtrack box did not open"); while (e.MoveNext()) yield return null;
            // the second row previews, so the picture shows the pause state beside the others' play
            app.Game.Root.Find("item_bk_music_1")!.Find("btn_play_bk_music")!.GetComponent<Engine.UI.Button>()!.Click();
            e = run.Until(() => host.game.data_music_temp != null, "the preview did not play"); while (e.MoveNext()) yield return null;
            e = Support.WindowPictureRun.Wait(20); while (e.MoveNext()) yield return null;
            e = run.Shot(shots[0]); while (e.MoveNext()) yield return null;
            host.close_all_window();

            JsonObject Entry(string user, string name, string type, string scores) => new()
            {
                ["user"] = new JsonObject { ["id"] = user, ["name"] = name, ["avatar"] = "", ["lang"] = "en" },
                ["type"] = type, ["scores"] = scores, ["date"] = "2026-12-24T10:00:00Z",
            };
            // Four entries are of type 0 and two of type 1, and their scores are not in order. The
            // names use Vietnamese, Greek and Cyrillic letters, so the picture also shows whether
            // the font draws them.
            var rank = new JsonArray(Entry("u1", "Ngọc Ánh", "0", "1280"), Entry("u2", "Leo", "1", "4400"), Entry("u3", "Mia", "0", "960"),
                Entry("u4", "Ελένη", "0", "2210"), Entry("u5", "Дмитрий", "1", "3100"), Entry("u6", "Carlos", "0", "450"));
            var app_doc = server.Convert_IDictionary_to_json(new JsonObject { ["name_en"] = host.Reverudezid_AppId, ["rank"] = rank });
            e = Store((ok, fail) => server.Add_Document_To_Collection("app", host.Reverudezid_AppId, app_doc, ok, fail), "the app document"); while (e.MoveNext()) yield return null;
            // Logs in as u3, who is also in the ranking, so the player's own entry is among those
            // drawn.
            host.user.set_data_user_login(new JsonObject { ["user_id"] = "u3", ["name"] = "Mia", ["avatar"] = "", ["lang"] = "en" });
            host.game.Add_type_rank("Speed", host.icons.icon_tamsel_game);
            host.game.Add_type_rank("Puzzle", host.icons.icon_tamsel_all_category);
            host.game.Show_List_Top_player();
            e = run.Until(() => host.loading is null && Top()?.Node.Name == "box_top_player", "the ranking did not open"); while (e.MoveNext()) yield return null;
            e = Support.WindowPictureRun.Wait(20); while (e.MoveNext()) yield return null;
            e = run.Shot(shots[1]); while (e.MoveNext()) yield return null;
            host.close_all_window();

            var pad = host.game.get_list_gamepad()[0];
            pad.show_setting_gamepad();
            // Starts the capture for slot 8 directly, without a click on its button.
            pad.setup_button_gamepad(8);
            e = Support.WindowPictureRun.Wait(20); while (e.MoveNext()) yield return null;
            e = run.Shot(shots[2]); while (e.MoveNext()) yield return null;
            // Checked after the picture: the capture must still be on, or the picture shows the
            // wrong state.
            run.Check(pad.is_setup_gamepad, "the panel did not wait for a key");
            pad.close_setting_gamepad();
            // The script's last act, which asks the window's loop to end.
            run.Runner.QuitRequested = true;
        }
        run.Run(Script, shots);
    }
}
