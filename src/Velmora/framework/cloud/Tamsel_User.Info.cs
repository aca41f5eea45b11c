using System.Text.Json.Nodes;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.framework.cloud;

public sealed partial class Tamsel_User
{
    public Tamsel_Box? Show_user_cur_info()
    {
        var data = Parse(s_data_user_login);
        if (data is null) { delete_data_user_login(); return null; }
        return Show_info_user_by_data(data);
    }

    /// <summary>The account box of a user's data; the logged-in user's own has edit, log out and cancel.</summary>
    public Tamsel_Box? Show_info_user_by_data(JsonObject data_user)
    {
        Act_close_box();
        string Text(string key) => JsonText.Of(data_user[key]);
        var id = Text("user_id").Length > 0 ? Text("user_id") : Text("id");
        bool mine = is_login && Text("user_id") == s_id_user_login;
        if (Text("name").Length == 0)
        {
            // only the user's own data, broken, ends the login; someone else's is simply not there
            if (mine) { Act_logout(); return null; }
            tamsel.Show_msg(tamsel.L("acc_info", "Account Information"), tamsel.L("acc_not_found", "Account not found"), Msg_Icon.Alert);
            return null;
        }
        var box = tamsel.Create_Box(tamsel.L("acc_info", "Account Information"), icon_user_info);
        box.Node.Name = "acc_info";
        box_list = box;
        var avatar = Text("avatar");
        if (avatar.Length > 0 && id.Length > 0)
        {
            var row = Row(box, "info_avatar", tamsel.icons.icon_tamsel_avatar, tamsel.L("user_avatar", "Avatar"), avatar);
            var key = "avatar_user_" + id;
            if (tamsel.tool.get_texture_to_prefs(key) is { } kept) row.set_icon_white(kept);
            else tamsel.get_img_and_save_prefs(tamsel.server.resolve_address(avatar), row.img_icon, key, _ => row.img_icon.Tint = Engine.UI.Color4.White, e => tamsel.log("An avatar could not be loaded: " + e));
        }
        Row(box, "info_name", icon_user_name, tamsel.L("user_name", "Full name"), Text("name"));
        if (Text("email").Length > 0) Row(box, "info_email", tamsel.icons.icon_tamsel_mail, tamsel.L("user_email", "Email box (Email)"), Text("email"));
        if (data_user.ContainsKey("sex"))
            Row(box, "info_sex", tamsel.icons.icon_tamsel_sex, tamsel.L("user_sex", "Gender"), Text("sex") == "0" ? tamsel.L("user_sex_boy", "Boy") : tamsel.L("user_sex_girl", "Girl"));
        if (Text("phone").Length > 0) Row(box, "info_phone", tamsel.icons.icon_tamsel_phone, tamsel.L("user_phone", "Phone number"), Text("phone"));
        var address = data_user["address"] is JsonObject a ? JsonText.Of(a["name"]) : "";
        if (address.Length > 0) Row(box, "info_address", tamsel.icons.icon_tamsel_address, tamsel.L("user_address", "Your address"), address);
        if (data_user.ContainsKey("status_share"))
            Row(box, "info_status", icon_user_status, tamsel.L("user_info_status", "Information status"),
                Text("status_share") == "0" ? tamsel.L("user_info_status_yes", "Share information") : tamsel.L("user_info_status_no", "Do not share information"));
        if (mine)
        {
            var panel = box.create_panel_btn();
            var edit = panel.create_btn("btn_edit");
            edit.set_icon_white(tamsel.icons.icon_tamsel_done);
            edit.set_label(tamsel.L("edit", "Edit"));
            var copy = data_user.DeepClone().AsObject();
            edit.set_act_click(() => Act_show_edit_user(copy));
            var logout = panel.create_btn("btn_logout", icon_user_logout, tamsel.L("logout", "Log out"), Act_logout);
            var cancel = panel.create_btn("btn_cancel", tamsel.icons.icon_tamsel_cancel, tamsel.L("cancel", "Cancel"), Act_close_box);
            foreach (var b in new[] { edit, logout, cancel }) b.set_label_color(Engine.UI.Color4.White);
        }
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
        var after = act_after_show_view_by_id;
        act_after_show_view_by_id = null;
        after?.Invoke(data_user);
        return box;
    }

    private static Tamsel_Box_Item Row(Tamsel_Box box, string name, Engine.Graphics.ImageSource? icon, string title, string tip)
    {
        var row = box.create_item(name);
        row.set_icon(icon);
        row.set_title(title);
        row.set_tip(tip);
        return row;
    }

    public void show_user_by_id(string s_id_user, string s_lang_user) => show_user_by_id(s_id_user, s_lang_user, null);

    /// <summary>Shows another user's account, read from the store; <paramref name="act_after"/> gets its data once the box is shown.</summary>
    public void show_user_by_id(string s_id_user, string s_lang_user, Action<JsonObject>? act_after)
    {
        tamsel.play_sound_click();
        var title = tamsel.L("acc_info", "Account Information");
        if (s_id_user.Length == 0 || s_lang_user.Length == 0)
        {
            tamsel.Show_msg(title, tamsel.L("acc_not_found", "Account not found"), Msg_Icon.Alert);
            return;
        }
        if (is_login && s_id_user == s_id_user_login)
        {
            // the user's own, as the device keeps it: the store would leave out what they do not share
            act_after_show_view_by_id = act_after;
            Show_user_cur_info();
            return;
        }
        tamsel.show_loading();
        tamsel.server.Get_doc_by_path("user-" + s_lang_user, s_id_user, text =>
        {
            tamsel.hide_loading();
            var data = new Fire_Document(text).Get_IDictionary();
            if (data is null || JsonText.Of(data["id"]).Length == 0)
            {
                tamsel.Show_msg(title, tamsel.L("acc_not_found", "Account not found"), Msg_Icon.Alert);
                return;
            }
            act_after_show_view_by_id = act_after;
            Show_info_user_by_data(data);
        }, error =>
        {
            tamsel.hide_loading();
            if (tamsel.server.last_failure is { is_not_found: true })
            {
                tamsel.Show_msg(title, tamsel.L("acc_not_found", "Account not found"), Msg_Icon.Alert);
                return;
            }
            tamsel.log("An account could not be read (user-" + s_lang_user + "/" + s_id_user + "): " + error);
            tamsel.Show_msg(title, tamsel.L("acc_read_fail", "The operation failed, please try again next time!"), Msg_Icon.Error);
        });
    }
}
