/*
 * Connects the main screen's buttons and menus to the framework object tamsel, and holds the
 * callbacks that bring the app back in step after a language choice or a login. Those callbacks
 * write the preferences first and then have the settings loaded again. Contacts found for a reply
 * open either as one account or as a box of rows, and both ways end in the same account lookup.
 * The colour lists hold the labels and panels that are repainted when the highlight colour
 * changes.
 */
using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Velmora.commands;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.app;

public sealed partial class App
{
    public List<Node> btn_fnc_menu = new();
    public ImageSource? icon_pc_chat_boy = TamselIconFiles.Get("icon_tamsel_sex_boy"), icon_pc_chat_girl = TamselIconFiles.Get("icon_tamsel_sex_girl"), icon_contacts;
    public Color4 color_nomal = UiKit.MenuIdle;
    public List<Label> txt_change_color = new();
    public List<Panel> img_change_color = new();

    /// <summary>The settings box and the report window plug in here when they are part of the build.</summary>
    public Action? setting_window, report_window;

    public void btn_show_list_lang() => tamsel.show_list_lang(act_after_load_lang);

    public void act_after_load_lang(string s_data)
    {
        // The sexes are reset only while this preference is "0" or missing; any other value leaves
        // both as they are.
        if (prefs.GetString("app_function_sex_character", "0") == "0")
        {
            // The character gets the opposite of the user's sex: with nothing stored, sex becomes
            // "0" and character_sex "1"; a stored sex other than "0" gives "1" and "0".
            if (prefs.GetString("sex", "0") == "0") { prefs.SetString("character_sex", "1"); prefs.SetString("sex", "0"); }
            else { prefs.SetString("character_sex", "0"); prefs.SetString("sex", "1"); }
            setting.load_setting();
        }
        Load("");
        command.clear_log_chat();
        // The voice language has its own preference, separate from "lang", and this call sets it
        // for both recognition and speech.
        voice.set_DetectionLanguage(prefs.GetString("key_voice", "en"));
        tamsel.lang.Load_lang_emp();
    }

    public void btn_show_login() => tamsel.show_login(event_where_after_login);

    /// <summary>After a login: the account's name becomes the user's name, and the developer console looks again.</summary>
    public void event_where_after_login()
    {
        prefs.SetString("ten_user", tamsel.user.get_data_user_login("name"));
        setting.load_setting();
        command_dev.check();
    }

    public void rate_app() => tamsel.show_rate();
    public void share_app() => tamsel.show_share();
    public void show_list_app_tamsel() => tamsel.show_list_tamsel_app();
    public void show_setting() => Hook("show_setting", setting_window);
    public void show_report() => Hook("show_report", report_window);
    public void set_item_cur_log_chat(Node item) => item_cur_log_chat = item;

    /// <summary>
    /// A window that is not plugged in arrives here as null and is handed on with its name, so
    /// functions.Run has to cope with null.
    /// </summary>
    private void Hook(string name, Action? target) => functions.Run(name, target);

    public ImageSource? get_icon_sex_user() => prefs.GetString("sex", "0") == "0" ? icon_pc_chat_boy : icon_pc_chat_girl;

    /// <summary>Repaints what carries the highlight colour after it changed.</summary>
    public void update_color_select()
    {
        foreach (var t in txt_change_color) t.Color = tamsel.color_highlight;
        foreach (var i in img_change_color) i.Color = tamsel.color_highlight;
        sel_func_app();
    }

    /// <summary>Shows an account at once, or a box of accounts to choose from.</summary>
    public void show_list_contact(List<JsonObject> list)
    {
        if (list.Count == 0) return;
        if (list.Count == 1) { show_acc_by_id(CommandRecord.Text(list[0], "id_device")); return; }
        var box = tamsel.Create_Box(tamsel.L("acc_info", "Account information"), icon_contacts);
        foreach (var contact in list)
        {
            var item = box.create_item("contact");
            item.set_title(CommandRecord.Text(contact, "name"));
            item.set_tip(CommandRecord.Text(contact, "sdt") + " - " + CommandRecord.Text(contact, "address"));
            item.set_icon(icon_contacts);
            var avatar = CommandRecord.Text(contact, "avatar");
            // A contact without an avatar keeps the general icon set above.
            if (avatar.Length > 0) tamsel.get_img(tamsel.server.resolve_address(avatar), item.img_icon);
            // Read while the row is built, so each row's click opens its own account.
            var id = CommandRecord.Text(contact, "id_device");
            item.set_act(() => show_acc_by_id(id));
        }
        box.update_color_table_row();
    }

    public void show_acc_by_id(string s_id_user) =>
        tamsel.user.show_user_by_id(s_id_user, prefs.GetString("lang", "en"));
}
