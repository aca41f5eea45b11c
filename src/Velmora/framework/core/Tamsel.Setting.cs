/*
 * Builds the settings box and the support box and carries out the switches in them. Create_Setting
 * keeps the app's two callbacks, adds the app's rows, then the standard ones through Setting_row,
 * which also files each row under system or general. Reload_setting closes the box and builds it
 * again from the kept callbacks, while change_lang_in_setting refreshes the open box in place. The
 * fields that point at the open box and its rows are reset when that box is destroyed, so code
 * that uses them must expect null or empty lists.
 */
using Engine.Graphics;
using Engine.UI;
using Velmora.framework.ui;

namespace Velmora.framework.core;

/// <summary>
/// The settings box every app of the framework shares: the app's own rows first, then the
/// framework's standard rows (language, account, rankings, sound, soundtrack, gamepads, vibration,
/// colour theme, rating, sharing, the maker's other apps, developer tools, erase all data) and a
/// support button. Which optional rows show is the host's Setting_Option fields.
/// </summary>
public sealed partial class Tamsel
{
    /// <summary>
    /// The open settings box; null before the first one is built and again after it is destroyed.
    /// </summary>
    public Tamsel_Box? box_setting;
    /// <summary>
    /// Set only when the language row is shown, so it can be null while the box is open.
    /// </summary>
    public Tamsel_Box_Item? item_setting_lang;

    // The maker's support addresses (deployment settings); an empty one is said, never opened.
    public string support_donate_address = "";
    public string support_email = "";
    /// <summary>
    /// May be written with spaces or signs: Show_Support keeps only its digits for the link.
    /// </summary>
    public string support_whatsapp = "";
    public string support_facebook_address = "";
    public string support_x_address = "";

    /// <summary>The framework rows of the open settings box that are about the system (language, sound, theme, data).</summary>
    public List<Tamsel_Box_Item> setting_rows_system = new();

    /// <summary>The framework rows of the open settings box that are general (rating, sharing, other apps).</summary>
    public List<Tamsel_Box_Item> setting_rows_general = new();

    // what the app put into the box, kept so that a rebuild (after a login, say) has its rows again
    private Action<Tamsel_Box>? _setting_app_rows;
    /// <summary>
    /// Runs again on each rebuild, so it must work on a newly built box and not rely on rows of an
    /// earlier one.
    /// </summary>
    private Action<Tamsel_Box>? _setting_arrange;

    /// <summary>
    /// Also forgets callbacks kept from an earlier call, so a later Reload_setting builds the
    /// standard rows only.
    /// </summary>
    public Tamsel_Box Create_Setting() => Create_Setting(null, null);

    /// <summary>
    /// Builds and shows the settings box. <paramref name="app_rows"/> adds the app's rows before the
    /// standard ones; <paramref name="arrange"/> runs once every row is there (the app groups them).
    /// </summary>
    public Tamsel_Box Create_Setting(Action<Tamsel_Box>? app_rows, Action<Tamsel_Box>? arrange = null)
    {
        play_sound_click();
        _setting_app_rows = app_rows;
        _setting_arrange = arrange;
        var box = Create_Box(L("setting", "Setting"));
        box_setting = box;
        box.Node.Name = "Box Setting";
        box.set_icon(model_app == ModelApp.Develope ? icons.sp_icon_dev : icons.sp_icon_setting);
        // Kept so that act_change_model_app can swap the icon while the box is open.
        setting_box_icon = box.img_icon;
        // Takes the button already on the icon, if there is one, so the node does not get a
        // second. The handler counts clicks: the first two only raise the count, and the third
        // brings it above 2 and switches between the developer and publish models.
        var icon_button = box.img_icon.Node.GetComponent<Button>() ?? box.img_icon.Node.AddComponent(new Button());
        icon_button.Clicked += act_check_change_model_app;
        box.Node.Destroyed += _ =>
        {
            // By the time an old box is destroyed, a new one may have taken over these fields;
            // without this check the old box would wipe the new one's rows.
            if (box_setting != box) return;
            box_setting = null;
            item_setting_lang = null;
            setting_rows_system = new();
            setting_rows_general = new();
        };
        // Must come before any row is made, because Setting_row adds to these lists; otherwise
        // rows of the previous box would stay among the new ones.
        setting_rows_system = new();
        setting_rows_general = new();

        app_rows?.Invoke(box);
        Standard_setting_rows(box);

        var support = box.create_btn_menu_header(icons.icon_tamsel_support, true);
        support.Node.Name = "btn_support";
        support.set_glyph("?");
        support.set_act(() => Show_Support());

        // Runs before the row colours and gamepad control are updated, so both see the rows as the
        // app arranged them.
        arrange?.Invoke(box);
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
        return box;
    }

    /// <summary>
    /// Reads options, flags and model once, while building: a later change of a Setting_Option
    /// field shows only after a rebuild. Sound, rating, sharing, other apps and erasing data have
    /// no condition.
    /// </summary>
    private void Standard_setting_rows(Tamsel_Box box)
    {
        if (setting_lang == Setting_Option.Show)
        {
            // the tip is the language key itself, not a text to translate
            var lang_row = Setting_row(box, "lang", null, "sel_lang_app", L("sel_lang_app", "Change application language"), "", lang.Get_key_lang(), true);
            lang_row.set_icon_white(lang.Get_sp_lang_cur());
            // Choosing a language calls change_lang_in_setting, which updates the open box without
            // rebuilding it.
            lang_row.set_act(() => show_list_lang(change_lang_in_setting));
            item_setting_lang = lang_row;
        }
        if (setting_login == Setting_Option.Show)
        {
            var login_row = Setting_row(box, "setting_login", icons.icon_tamsel_avatar, "login", L("login", "Login"), "login_tip", L("login_tip", "Sign in to your tamsel account to manage data, and use many other services"), true);
            // the account service fills the row with the account's state and its after-login rebuild
            user.user_login_item_setting = login_row;
            user.check_and_show_item_login_setting();
        }
        if (setting_rank == Setting_Option.Show)
        {
            var rank_row = Setting_row(box, "top_player", icons.icon_tamsel_game, "top_player", L("top_player", "Player rankings"), "top_player_tip", L("top_player_tip", "User score leaderboard"), true);
            rank_row.set_act(game.Show_List_Top_player);
        }
        var sound_row = Setting_row(box, "sound", is_sound ? icons.sp_icon_sound_on : icons.sp_icon_sound_off, "sound_app", L("sound_app", "Sound"), "sound_app_tip", L("sound_app_tip", "On or Off Sound click"), true);
        // The row is handed to its own action so that the switch can change the icon on it.
        sound_row.set_act(() => Change_status_sound(sound_row));
        if (setting_soundtrack == Setting_Option.Show)
        {
            var music_row = Setting_row(box, "list_bk_music", icons.sp_icon_bk_music, "list_bk_music", L("list_bk_music", "Soundtrack"), "list_bk_music_tip", L("list_bk_music_tip", "Select and change background music"), true);
            music_row.set_act(() => game.show_list_music_game(music_row));
            // The delete button appears only while a chosen soundtrack file exists. After
            // deleting, the rebuild makes this check again, which is what removes the button.
            if (tool.check_file_exist("music_bk"))
            {
                var delete = music_row.create_item();
                delete.Node.Name = "btn_del_bk_music";
                delete.set_icon(icons.sp_icon_del_data);
                delete.set_glyph("✕");
                delete.set_act(() => { game.delete_bk_music(); Reload_setting(); });
            }
        }
        // The game service makes these rows itself, without Setting_row, so they are put into the
        // system list here.
        if (type_control != TypeControl.None) setting_rows_system.AddRange(game.create_setting_rows(box));
        if (setting_vibrate == Setting_Option.Show)
        {
            var vibrate_row = Setting_row(box, "vibrate", is_vibrate ? icons.sp_icon_vibrate_on : icons.sp_icon_vibrate_off, "vibrate_app", L("vibrate_app", "Vibrate"), "vibrate_app_tip", L("vibrate_app_tip", "Turn vibration on or off"), true);
            vibrate_row.set_act(() => change_status_vibrate(vibrate_row));
        }
        if (setting_theme == Setting_Option.Show)
        {
            var theme_row = Setting_row(box, "theme", icons.sp_icon_theme_color, "", "Choose a color theme", "", "Change the main color theme of the app", true);
            theme_row.set_act(() => theme.show_list_theme());
        }
        var rate_row = Setting_row(box, "rate", icons.sp_icon_rate, "rate", L("rate", "Evaluate"), "rate_tip", L("rate_tip", "Please take a moment of your time to rate this app."), false);
        rate_row.set_act(show_rate);
        var share_row = Setting_row(box, "share", icons.sp_icon_share, "share", L("share", "Share"), "share_tip", L("share_tip", "Choose the platform below to share this great app with your friends or others"), false);
        share_row.set_act(show_share);
        var apps_row = Setting_row(box, "Item_Box", icons.sp_icon_more_app, "list_app_tamsel", L("list_app_tamsel", "Applications from the developer"), "exit_app_other", L("exit_app_other", "Perhaps you will love our other apps"), false);
        apps_row.set_act(show_list_tamsel_app);
        // act_change_model_app swaps only the icon of an open box, so this row comes or goes the
        // next time the box is built.
        if (model_app == ModelApp.Develope)
        {
            var bug_row = Setting_row(box, "Item_Box", icons.icon_tamsel_bug, "tamsel_bug", L("tamsel_bug", "Programming tools"), "tamsel_bug_tip", L("tamsel_bug_tip", "Review the application activity log"), true);
            bug_row.set_act(show_log);
            var info = bug_row.create_item();
            info.Node.Name = "btn_dev_info";
            info.set_icon(icons.icon_tamsel_avatar);
            info.set_glyph("i");
            info.set_color(color_highlight);
            info.set_act(Show_box_dev_info);
            var ads_test = bug_row.create_item();
            ads_test.Node.Name = "btn_ads_test";
            ads_test.set_icon(icons.icon_tamsel_ads);
            ads_test.set_glyph("A");
            ads_test.set_color(color_highlight);
            ads_test.set_act(() => forwarders.Run(this, "ads_test", forwarders.show_ads_test));
        }
        var delete_row = Setting_row(box, "Item_Box", icons.sp_icon_del_data, "delete_all_data", L("delete_all_data", "Clear all application data"), "delete_all_data_tip", L("delete_all_data_tip", "Erase all data and reinstall the app"), true);
        // Nothing is erased on this click: Delete_all_data asks first and does its work in the yes
        // action.
        delete_row.set_act(Delete_all_data);
    }

    /// <summary>
    /// The title and tip arrive already translated, and their keys are stored beside them so that
    /// load_lang_data can read the texts again after a language change. An app row made directly on
    /// the box skips this method and is in neither list.
    /// </summary>
    private Tamsel_Box_Item Setting_row(Tamsel_Box box, string name, ImageSource? icon, string title_key, string title, string tip_key, string tip, bool is_system)
    {
        var item = box.create_item(name);
        item.set_icon(icon);
        item.set_title(title);
        item.set_tip(tip);
        item.set_lang_data(title_key, tip_key);
        (is_system ? setting_rows_system : setting_rows_general).Add(item);
        return item;
    }

    /// <summary>Closes and rebuilds the settings box, with the app's rows and its close action.</summary>
    public Tamsel_Box Reload_setting()
    {
        // The login window is closed only if there is one and its node still lives.
        if (user.cur_window_user_login is { Node.IsDestroyed: false } login) login.close();
        var old = box_setting;
        // Both actions are read before they are cleared below. With no box open both are null, and
        // the call simply opens a new box.
        Action? close_action = old?.get_act_before_closing();
        var change_action = old?.get_act_before_closing_change();
        if (old != null)
        {
            // the old box goes without running its close action: the new box takes it over
            old.act_close = null;
            old.act_close_change_parameter = null;
            old.close();
        }
        var box = Create_Setting(_setting_app_rows, _setting_arrange);
        // Only one action moves to the new box: the plain one if it is set, otherwise the one that
        // takes the change parameter.
        if (close_action != null) box.set_act_before_closing(close_action);
        else if (change_action != null) box.set_act_before_closing(change_action);
        return box;
    }

    /// <summary>
    /// Flips the click sound, stores it and, in a game, tells the game service. The row may be
    /// null, so the switch also works without an open settings box.
    /// </summary>
    public void Change_status_sound(Tamsel_Box_Item? item_status_sound)
    {
        if (is_sound)
        {
            item_status_sound?.set_icon(icons.sp_icon_sound_off);
            // The stored number is the reverse of the flag: 1 means off and 0 means on. Code that
            // reads or writes this key must keep to that.
            prefs.SetInt("is_sound", 1);
            is_sound = false;
            if (type_app == TypeApp.Game) game.sound_switched(false);
        }
        else
        {
            item_status_sound?.set_icon(icons.sp_icon_sound_on);
            prefs.SetInt("is_sound", 0);
            is_sound = true;
            // Has to follow the line that sets is_sound, since play_sound_click does nothing while
            // the flag is false. Switching on is therefore heard and switching off is silent.
            play_sound_click();
            if (type_app == TypeApp.Game) game.sound_switched(true);
        }
        // Marks the row as changed in both directions.
        item_status_sound?.set_change_status(true);
    }

    /// <summary>
    /// Works like the sound switch, with a row that may be null, but the click is played before the
    /// flag changes and the game service is not told.
    /// </summary>
    public void change_status_vibrate(Tamsel_Box_Item? item_status_vibrate)
    {
        play_sound_click();
        item_status_vibrate?.set_change_status(true);
        if (!is_vibrate)
        {
            // Reversed in the store like the sound setting: 0 for on, 1 for off.
            prefs.SetInt("is_vibrate", 0);
            item_status_vibrate?.set_icon(icons.sp_icon_vibrate_on);
            is_vibrate = true;
            play_sound_click();
        }
        else
        {
            prefs.SetInt("is_vibrate", 1);
            item_status_vibrate?.set_icon(icons.sp_icon_vibrate_off);
            is_vibrate = false;
        }
    }

    /// <summary>After a language change: the language row shows the new key and flag, and every row reads its texts again.</summary>
    public void change_lang_in_setting(string s_data)
    {
        // The box may have been closed before the language was chosen; then there is nothing to
        // refresh, and the next box is built with the new texts anyway.
        if (box_setting is null || box_setting.Node.IsDestroyed) return;
        if (item_setting_lang != null && !item_setting_lang.Node.IsDestroyed)
        {
            item_setting_lang.set_tip(lang.Get_key_lang());
            var flag = lang.Get_sp_lang_cur();
            item_setting_lang.set_icon_white(flag);
            item_setting_lang.set_change_status(true);
        }
        box_setting.set_title(L("setting", "Setting"));
        // Each row reads its texts by the keys that set_lang_data stored in it.
        foreach (var item in box_setting.items()) item.load_lang_data();
        // Group headings are not among the rows, so they are looked for in the item area. Only a
        // group with a language key is translated, and its present text is passed as the fallback.
        foreach (var child in box_setting.area_all_item.Children)
            if (child.GetComponent<Tamsel_Box_Item_group>() is { s_lang_title.Length: > 0 } group)
                group.set_title(L(group.s_lang_title, group.txt_name.Text));
    }

    /// <summary>The support box: the maker's donation page, e-mail, messenger and social pages.</summary>
    public Tamsel_Box Show_Support()
    {
        play_sound_click();
        var box = Create_Box(L("support", "Support"), icons.icon_tamsel_support);
        box.Node.Name = "Box Support";
        Support_row(box, "Donate", icons.icon_tamsel_donation, "donate_tip", L("donate_tip", "Please contribute to the cost of maintaining the server and developing tools to serve everyone"), support_donate_address);
        // An empty address must stay empty: "mailto:" alone has seven characters, would pass the
        // empty check in open_setting_address and be handed to the desktop.
        Support_row(box, "Email", icons.icon_tamsel_mail, "email_dev", L("email_dev", "Email contact the developer"), support_email.Length == 0 ? "" : "mailto:" + support_email);
        // The link takes digits only, so "+00 (123) 45-67" gives "001234567".
        Support_row(box, "WhatsApp", icons.icon_tamsel_app, "whatsapp_dev", L("whatsapp_dev", "Call or text to talk directly with the developer"),
            support_whatsapp.Length == 0 ? "" : "https://wa.me/" + new string(support_whatsapp.Where(char.IsAsciiDigit).ToArray()));
        Support_row(box, "Facebook", icons.icon_tamsel_facebook, "facebook_dev", L("facebook_dev", "Follow the developer's news page on social network Facebook"), support_facebook_address);
        Support_row(box, "X", icons.icon_tamsel_cancel, "x_dev", L("x_dev", "Follow the developer's news page on social network X"), support_x_address);
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
        return box;
    }

    /// <summary>
    /// The row is made even when its address is empty; that is checked on the click, where the user
    /// is told. The address is the one passed in when the box was built, so a later change of the
    /// setting needs a new box.
    /// </summary>
    private void Support_row(Tamsel_Box box, string title, ImageSource? icon, string tip_key, string tip, string address)
    {
        var item = box.create_item("Item_Box");
        item.set_icon(icon);
        item.set_title(title);
        item.set_tip(tip);
        // The title has no key because it is a fixed name; only the tip follows the language.
        item.set_lang_data("", tip_key);
        item.set_act(() =>
        {
            play_sound_click();
            open_setting_address(address, title);
        });
    }

    /// <summary>Opens an address the deployment configured; one it left empty is said plainly.</summary>
    public bool open_setting_address(string address, string s_title)
    {
        // Blanks alone count as empty. The result is true only when the desktop took the address:
        // false comes back both here and when open_address fails and offers the address for
        // copying.
        if (address.Trim().Length == 0)
        {
            log("No address is configured for " + s_title);
            Show_msg(s_title, L("address_not_set", "No address is set for this in this version."), Msg_Icon.Alert);
            return false;
        }
        return open_address(address.Trim(), s_title);
    }
}
