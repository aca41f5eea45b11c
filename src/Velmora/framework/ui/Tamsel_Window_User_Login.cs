/*
 * Takes a phone number or e-mail and a password, sends them to the account store and turns a good
 * answer into the logged-in user. On_load must run before the other methods, as they reach
 * settings, texts and the user object through the host it stores. Check_mode_login sets up the
 * name field for the current mode, and btn_user_login checks, sends and handles the answer in two
 * callbacks. Paths that leave the window go through close, which runs once and drops the user
 * object's reference. Build lays out the nodes and ties most texts to language keys that show_lang
 * applies.
 */
using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.cloud;
using Velmora.framework.core;

namespace Velmora.framework.ui;

/// <summary>
/// The login window: a phone number or an e-mail address and the password, checked by the store.
/// Enter logs in, Tab moves between the fields; register, forgotten password and the language are
/// a click away.
/// </summary>
public sealed class Tamsel_Window_User_Login : Component
{
    public Tamsel_UI UI = null!;
    public Tamsel tamsel = null!;
    public Label login_username_title = null!;
    public TextField inp_login_username = null!, inp_login_password = null!;
    public ImageView img_icon_mode_login = null!;
    /// <summary>
    /// Optional; runs last in a successful login, when the window is closed and the user data is
    /// set. A failed login does not call it.
    /// </summary>
    public Action? act_after_login_success;
    /// <summary>
    /// False means phone. The mode decides the field's content type, the saved name to load and the
    /// key the name is sent under.
    /// </summary>
    public bool is_model_login_email;
    public Tamsel_lang_show lang_show = null!;
    public Node card = null!;
    public ImageView img_flag = null!;
    public Label txt_lang = null!;

    /// <summary>
    /// Also read by after_select_lang, since the language list may answer after this window has
    /// gone.
    /// </summary>
    private bool _closed;

    public bool is_closed => _closed;

    /// <summary>
    /// The field must be set before Place, which returns without doing anything while there is no
    /// host.
    /// </summary>
    public void On_load(Tamsel tamsel)
    {
        this.tamsel = tamsel;
        UI.set_theme(tamsel.color_highlight);
        Place();
    }

    /// <summary>
    /// Replaces the name field's text with the one saved for the mode, so text typed but not yet
    /// used for a login is dropped. It runs again after a language change because the name label
    /// depends on the mode and is not bound in lang_show.
    /// </summary>
    public void Check_mode_login()
    {
        if (is_model_login_email)
        {
            inp_login_username.ContentType = ContentType.EmailAddress;
            inp_login_username.Text = tamsel.prefs.GetString("login_username_mail");
            img_icon_mode_login.Image = tamsel.icons.icon_tamsel_mail;
            login_username_title.Text = tamsel.L("user_email", "Email");
        }
        else
        {
            inp_login_username.ContentType = ContentType.IntegerNumber;
            inp_login_username.Text = tamsel.prefs.GetString("login_username_phone");
            img_icon_mode_login.Image = tamsel.icons.icon_tamsel_phone;
            login_username_title.Text = tamsel.L("user_phone", "Phone");
        }
        img_icon_mode_login.Tint = tamsel.color_highlight;
        // Caret and anchor meet at the end, so nothing is selected and typing adds to the saved
        // name.
        inp_login_username.Caret = inp_login_username.Text.Length;
        inp_login_username.SelectionAnchor = inp_login_username.Caret;
        // With a saved name only the password is missing, so the focus goes there; without one it
        // starts at the name.
        tamsel.engine.Ui.Focus(inp_login_username.Text.Length == 0 ? inp_login_username : inp_login_password);
    }

    public void btn_change_mode_login()
    {
        tamsel.play_sound_click();
        is_model_login_email = !is_model_login_email;
        Check_mode_login();
    }

    /// <summary>
    /// Reached from the button and from Enter in either field. The window stays open on each
    /// failure, so the user can correct the input and try again.
    /// </summary>
    public void btn_user_login()
    {
        // The name is trimmed, so one made of blanks counts as empty and is rejected below; the
        // password is taken exactly as typed, as blanks may belong to it.
        var user = inp_login_username.Text.Trim();
        var password = inp_login_password.Text;
        var title = tamsel.L("login", "Login");
        if (user.Length == 0 || password.Length == 0)
        {
            tamsel.Show_msg(title, tamsel.L("acc_no", "This account information is not in the system!"), Msg_Icon.Alert);
            return;
        }
        // Copied because the answer comes later: the name must be saved under the mode it was sent
        // with, even if the mode has been switched since.
        var email_mode = is_model_login_email;
        var body = new JsonObject { [email_mode ? "email" : "phone"] = user, ["password"] = password };
        var account = tamsel.user;
        tamsel.show_loading(account.accounts.Send("login", body, null, answer =>
        {
            tamsel.hide_loading();
            // Anything but a JSON object under "document" gives null. A missing profile, id or
            // token is then treated as a failed login, before anything has been stored.
            var data = answer["document"] is JsonObject doc ? new Fire_Document(doc).Get_IDictionary() : null;
            var id = JsonText.Of(answer["id"]);
            var token = JsonText.Of(answer["token"]);
            if (data is null || id.Length == 0 || token.Length == 0)
            {
                tamsel.log("The store's login answer had no profile or token");
                tamsel.Show_msg(title, tamsel.L("login_fail", "Login failed, please try again!"), Msg_Icon.Error);
                return;
            }
            // Saved only after a successful login, so a mistyped name does not become the next
            // default. The keys must match those read in Check_mode_login.
            tamsel.prefs.SetString(email_mode ? "login_username_mail" : "login_username_phone", user);
            tamsel.secrets.Set(Tamsel_User.TokenSecret, token);
            // The id is put under both keys before the profile is handed over, so the stored user
            // data and the profile window get it too.
            data["id"] = id;
            data["user_id"] = id;
            account.set_data_user_login(data);
            tamsel.log("Logged in: " + id);
            // The order matters: the login window closes before the profile opens, and the
            // caller's action comes after both.
            var after = act_after_login_success;
            close();
            account.Show_info_user_by_data(data);
            after?.Invoke();
        }, failure =>
        {
            tamsel.hide_loading();
            // Wrong credentials get the same text as empty fields. An unreachable store or
            // RESOURCE_EXHAUSTED gets the account's own text for that failure, and other codes the
            // general one.
            var text = failure.code == "INVALID_LOGIN_CREDENTIALS"
                ? tamsel.L("acc_no", "This account information is not in the system!")
                : failure.is_unavailable || failure.code == "RESOURCE_EXHAUSTED"
                    ? account.FailureTextFor(failure)
                    : tamsel.L("login_fail", "Login failed, please try again!");
            tamsel.Show_msg(title, text, Msg_Icon.Error);
        }));
    }

    public void btn_show_register()
    {
        close();
        tamsel.user.show_user_register();
    }

    public void btn_show_lost_password()
    {
        close();
        tamsel.user.show_window_lost_password();
    }

    public void btn_show_list_lang()
    {
        tamsel.play_sound_click();
        tamsel.show_list_lang(after_select_lang);
    }

    public void after_select_lang(string s_data)
    {
        // Without this check, a language picked after closing would set texts and move the focus
        // to a field of a closed window.
        if (_closed) return;
        show_lang();
        Check_mode_login();
    }

    /// <summary>The window's texts in the current language, and its flag (its key where no flag picture is kept).</summary>
    public void show_lang()
    {
        var flag = tamsel.lang.Get_sp_lang_cur();
        lang_show.load_lang_emp(flag, tamsel.lang);
        // Without a flag picture the button shows the key instead, so "en" appears as "EN"; with
        // one the text is emptied to keep the flag clear.
        txt_lang.Text = flag is null ? tamsel.lang.s_lang_key.ToUpperInvariant() : "";
    }

    public void close()
    {
        if (_closed) return;
        _closed = true;
        tamsel.play_sound_click();
        // Only this window's own reference is cleared, so a login window opened later keeps its
        // place.
        if (tamsel.user.cur_window_user_login == this) tamsel.user.cur_window_user_login = null;
        UI.close();
    }

    public void set_enable_gamepad_console(bool is_user_console)
    {
        if (is_user_console) tamsel.game.set_list_btn_console(UI.get_list_btn(), 100);
    }

    /// <summary>
    /// Placing the card on each frame lets it follow a change of screen size.
    /// </summary>
    protected override void Update(float deltaTime) => Place();

    private void Place()
    {
        if (tamsel is null) return;
        var screen = tamsel.engine.Screen;
        // Takes 92 % of the screen up to 560: a screen 500 wide gives 460, one 1000 wide gives
        // 560. The height is fixed because the bands in Build end at 458, which leaves 12 below
        // them.
        float w = MathF.Min(560, screen.Width * 0.92f), h = 470;
        UiKit.Centre(card, w, h);
    }

    public static Node Build()
    {
        var root = new Node("window_login");
        root.AddComponent(new Panel { Color = UiKit.Dim });
        root.AddComponent(new ModalRoot());
        var ui = root.AddComponent(new Tamsel_UI());
        var w = root.AddComponent(new Tamsel_Window_User_Login { UI = ui });
        w.card = UiKit.Panel(root, "card", UiKit.Surface, UiKit.CardRadius);
        var header = UiKit.WindowHeader(w.card, ui, 60);
        var icon = UiKit.Image(header, "img_icon", TamselIconFiles.Get("icon_user_login_true"), Color4.White);
        icon.Node.Layout.Fixed(16, 12, 36, 36);
        var title = UiKit.Label(header, "txt_title", "Login", 23, Color4.White);
        title.Wrap = false;
        title.Node.Layout.Stretch(64, 0, 120, 0);

        var lang = UiKit.Button(header, "btn_show_list_lang", "", UiKit.Veil, Color4.White, 16);
        lang.Node.Layout.AnchorMin = new(1, 0); lang.Node.Layout.AnchorMax = new(1, 0);
        // Ends 60 from the right edge, 8 before the close button begins at 52. The title's right
        // inset of 120 clears both buttons.
        lang.Node.Layout.OffsetMin = new(-108, 10); lang.Node.Layout.OffsetMax = new(-60, 50);
        lang.Clicked += () => w.btn_show_list_lang();
        w.img_flag = UiKit.Image(lang.Node, "img_flag", null);
        w.img_flag.Node.Layout.Stretch(8, 8, 8, 8);
        w.txt_lang = UiKit.Label(lang.Node, "txt_lang", "", 16, Color4.White, TextAlign.Center);
        w.txt_lang.Wrap = false;
        w.txt_lang.Node.Layout.Stretch();
        var close = UiKit.Button(header, "btn_close", "✕", UiKit.Veil, Color4.White, 20);
        close.Node.Layout.AnchorMin = new(1, 0); close.Node.Layout.AnchorMax = new(1, 0);
        close.Node.Layout.OffsetMin = new(-52, 10); close.Node.Layout.OffsetMax = new(-12, 50);
        close.Clicked += () => w.close();

        var mode = UiKit.Button(w.card, "btn_change_mode_login", "", UiKit.PanelBack, UiKit.Text, 18);
        // The bands run down the card by fixed offsets: mode 76 to 120, name 130 to 184, password
        // 196 to 250, login 270 to 324, links 342 to 390, tip 402 to 458. Moving or growing one
        // means shifting those below it and the height in Place.
        UiKit.TopBand(mode.Node, 76, 44, 24, 24);
        mode.Clicked += () => w.btn_change_mode_login();
        w.img_icon_mode_login = UiKit.Image(mode.Node, "img_icon_mode_login", null);
        w.img_icon_mode_login.Node.Layout.Fixed(10, 8, 28, 28);
        w.login_username_title = UiKit.Label(mode.Node, "login_username_title", "Phone", 18, UiKit.Text);
        w.login_username_title.Wrap = false;
        w.login_username_title.Node.Layout.Stretch(48, 0, 10, 0);
        var swap = UiKit.Label(mode.Node, "txt_change_mode", "⇄", 20, UiKit.Muted, TextAlign.End);
        swap.Node.Layout.Stretch(0, 0, 14, 0);

        w.inp_login_username = Field(w.card, "inp_login_username", 130);
        w.inp_login_password = Field(w.card, "inp_login_password", 196);
        w.inp_login_password.ContentType = ContentType.Password;
        w.inp_login_password.Placeholder = "Password";
        w.inp_login_username.Placeholder = "Enter your data here ...";
        w.inp_login_username.Submitted += _ => w.btn_user_login();
        w.inp_login_password.Submitted += _ => w.btn_user_login();

        var login = UiKit.Button(w.card, "btn_user_login", "Login", UiKit.Accent, Color4.White, 21);
        UiKit.TopBand(login.Node, 270, 54, 24, 24);
        ui.emp_theme.Add(login.Node.GetComponent<Panel>()!);
        login.Clicked += () => w.btn_user_login();

        var links = w.card.AddChild("area_links");
        UiKit.TopBand(links, 342, 48, 24, 24);
        var register = UiKit.Button(links, "btn_show_register", "Register Account", UiKit.PanelBack, UiKit.Text, 17);
        register.Clicked += () => w.btn_show_register();
        var lost = UiKit.Button(links, "btn_show_lost_password", "Forgot password", UiKit.PanelBack, UiKit.Text, 17);
        lost.Clicked += () => w.btn_show_lost_password();
        UiKit.Row(links, 12);

        var hint = UiKit.Label(w.card, "txt_login_tip", "Sign in to your tamsel account to manage data, and use many other services", 15, UiKit.Muted, TextAlign.Center);
        UiKit.TopBand(hint.Node, 402, 56, 24, 24);

        // The English texts above stand until show_lang loads the bound keys. A new label needs a
        // bind here, or it keeps its built-in text when the language changes.
        w.lang_show = root.AddComponent(new Tamsel_lang_show());
        w.lang_show.bind("login", title);
        w.lang_show.bind("login", login.Node.GetComponentInChildren<Label>()!);
        w.lang_show.bind("register", register.Node.GetComponentInChildren<Label>()!);
        w.lang_show.bind("forgot_password", lost.Node.GetComponentInChildren<Label>()!);
        w.lang_show.bind("login_tip", hint);
        w.lang_show.bind_placeholder("user_password", w.inp_login_password);
        w.lang_show.bind_placeholder("inp_tip", w.inp_login_username);
        // show_lang does not set img_flag itself; it passes the flag to lang_show, where the
        // picture is registered here.
        w.lang_show.List_img_change_icon_lang.Add(w.img_flag);
        ui.area_btns.Add(w.card);
        return root;
    }

    /// <summary>
    /// Makes one input row, 54 high and inset 24 on both sides, with top counted from the card's
    /// upper edge. Panel and TextField share a node, so the returned field's node is the whole box.
    /// </summary>
    private static TextField Field(Node card, string name, float top)
    {
        var field = UiKit.Panel(card, name, UiKit.FieldBack, UiKit.FieldRadius, true);
        field.GetComponent<Panel>()!.BorderColor = UiKit.Border;
        field.GetComponent<Panel>()!.BorderWidth = 1;
        UiKit.TopBand(field, top, 54, 24, 24);
        return field.AddComponent(new TextField { FontSize = 20, TextColor = UiKit.Text, Padding = 12 });
    }
}
