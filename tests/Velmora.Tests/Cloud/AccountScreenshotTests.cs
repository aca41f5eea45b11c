/*
 * Drives the app in a real window through registering, logging in, editing and choosing an avatar,
 * and takes a picture at four of those points. The nested iterator holds the whole scenario: each
 * yield hands control back to the run, and each waiting helper is itself an enumerator that must
 * be stepped to its end before the next action. The order matters, because the login needs the
 * registered account and the later boxes need the login.
 */
using System.Text.Json.Nodes;
using Velmora.framework.cloud;
using Velmora.framework.ui;
using Velmora.scene;
using Velmora.Tests.Character;

namespace Velmora.Tests.Cloud;

/// <summary>The real window on the built-in store: the login window, the account box, the form in advanced mode and the avatar grid.</summary>
[Collection("raylib in process")]
public class AccountScreenshotTests
{
    [WithDisplayFact]
    public void The_login_window_account_box_form_and_avatar_grid_are_drawn_in_the_real_window()
    {
        // The fixed language and random seed keep the pictures comparable between runs.
        using var run = new Support.WindowPictureRun("accounts", d => new VelmoraOptions
            { DataDirectory = d, Language = "en", RandomSeed = 5, SecretStore = Engine.Platform.SecretStoreKind.File });
        var app = run.App;
        var user = app.Tamsel.user;
        var shots = new[] { "account-login.png", "account-box.png", "account-form.png", "account-avatars.png" };
        Tamsel_Box? Top(string name) => app.Tamsel.list_Window.LastOrDefault(w => !w.IsDestroyed && w.Name == name)?.GetComponent<Tamsel_Box>();
        // No loading box counts as idle, as does one that was already closed.
        bool Idle() => app.Tamsel.loading is null || app.Tamsel.loading.is_closed;
        System.Collections.IEnumerator Script()
        {
            // Also waits until the first reply is no longer being written, so its text is not
            // still changing behind the boxes.
            var e = run.Until(() => app.App.is_loaded && app.Tamsel.is_online() && app.Command.data_chat_cur != null && !app.Command.is_show_text, "the app did not start online", 1500);
            while (e.MoveNext()) yield return null;
            app.Tamsel.close_all_window();
            var doc = new user_tamsel_data { name = "Lan Tran", email = "lan@example.com", phone = "0901234567", sex = "1", status_share = "0", lang = "en", avatar = "files/avatars/avatar_girl_05.png" };
            doc.address.name = "12 Tide Lane, Da Nang";
            // The profile is turned into JSON text and parsed again, so that it nests in the
            // request as an object and not as a string.
            var body = new JsonObject { ["lang"] = "en", ["password"] = "correct horse", ["document"] = JsonNode.Parse(app.Tamsel.server.Convert_IDictionary_to_json(doc.ToJson())) };
            var registered = false;
            // Registers without the form; the success callback sets the flag the next wait looks
            // at, and a failure is reported with its code.
            app.Tamsel.StartRoutine(user.accounts.Send("register", body, null, _ => registered = true, f => run.Check(false, "register failed: " + f.code)), "register");
            e = run.Until(() => registered, "the account was not registered"); while (e.MoveNext()) yield return null;

            app.App.btn_show_login();
            var login = user.cur_window_user_login!;
            // The window opens in phone mode, so it is switched before the e-mail address goes in.
            login.btn_change_mode_login();
            login.inp_login_username.Text = "lan@example.com";
            login.inp_login_password.Text = "correct horse";
            e = Support.WindowPictureRun.Wait(20); while (e.MoveNext()) yield return null;
            e = run.Shot(shots[0]); while (e.MoveNext()) yield return null;

            login.btn_user_login();
            e = run.Until(() => Idle() && Top("acc_info") != null && user.is_login, "the account box did not open after the login"); while (e.MoveNext()) yield return null;
            e = Support.WindowPictureRun.Wait(60); while (e.MoveNext()) yield return null;
            e = run.Shot(shots[1]); while (e.MoveNext()) yield return null;

            user.Show_user_cur_info()!.Node.Find("btn_edit")!.GetComponent<Tamsel_Button_Item>()!.act!.Invoke();
            user.act_model_advanced_register();
            e = run.Until(() => Top("acc_edit") != null, "the form did not open"); while (e.MoveNext()) yield return null;
            e = Support.WindowPictureRun.Wait(40); while (e.MoveNext()) yield return null;
            e = run.Shot(shots[2]); while (e.MoveNext()) yield return null;

            user.Act_show_list_avatar();
            e = run.Until(() => Idle() && Top("list_avatar") is { } g && g.items().Count() >= 12, "the avatar grid did not fill"); while (e.MoveNext()) yield return null;
            e = Support.WindowPictureRun.Wait(90); while (e.MoveNext()) yield return null;
            e = run.Shot(shots[3]); while (e.MoveNext()) yield return null;
            app.Tamsel.close_all_window();
            // Ends the run once the last picture is taken.
            run.Runner.QuitRequested = true;
        }
        run.Run(Script, shots);
    }
}
