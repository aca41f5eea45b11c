using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;

using Velmora.framework.services;

namespace Velmora.framework.cloud;

public sealed partial class Tamsel_User
{
    public const int MinName = 3;
    public const int MinPassword = 8;
    public const int MaxPassword = 1024;

    private bool _form_is_edit;

    /// <summary>Opens the empty form for a new account. The login stays as it is: the store makes new accounts under ids of its own.</summary>
    public void show_user_register()
    {
        tamsel.play_sound_click();
        Edit_or_add_by_data(null);
    }

    public void Act_show_edit_user(JsonObject data_user) => Edit_or_add_by_data(data_user);

    /// <summary>The form: filled from the data for an edit of the logged-in account, empty for a new one.</summary>
    public Tamsel_Box Edit_or_add_by_data(JsonObject? data)
    {
        Act_close_box();
        _form_is_edit = data != null && is_login;
        string Text(string key) => data is null ? "" : JsonText.Of(data[key]);
        var box = tamsel.Create_Box(_form_is_edit ? tamsel.L("acc_edit", "Update account information") : tamsel.L("register", "Register Account"), icon_user_register);
        box.Node.Name = _form_is_edit ? "acc_edit" : "register";
        box_list = box;
        btn_model_nomal = box.create_btn_menu_header(tamsel.icons.icon_tamsel_nomal, true);
        btn_model_nomal.Node.Name = "btn_model_nomal";
        btn_model_nomal.set_act(Act_model_nomal_register);
        btn_model_advanced = box.create_btn_menu_header(tamsel.icons.icon_tamsel_advanced, true);
        btn_model_advanced.Node.Name = "btn_model_advanced";
        btn_model_advanced.set_act(act_model_advanced_register);

        item_avatar = FormRow(box, "item_avatar", Box_Item_Type.box_value_txt, tamsel.icons.icon_tamsel_avatar, "user_avatar", tamsel.L("user_avatar", "Avatar"), "user_avatar_tip", tamsel.L("user_avatar_tip", "Choose your profile picture"));
        item_avatar.set_val(Text("avatar"));
        var avatar = Text("avatar");
        if (_form_is_edit && tamsel.tool.get_texture_to_prefs("tamsel_user_avatar") is { } kept) item_avatar.set_icon_white(kept);
        else if (avatar.Length > 0) { var row = item_avatar; tamsel.get_img(tamsel.server.resolve_address(avatar), p => { if (p != null) row.set_icon_white(p); }); }
        item_avatar.set_act(Act_show_list_avatar);
        var pick = item_avatar.create_item();
        pick.Node.Name = "btn_avatar_list";
        pick.set_icon(tamsel.icons.icon_tamsel_all_category);
        pick.set_act(Act_show_list_avatar);

        item_name = FormRow(box, "item_name", Box_Item_Type.box_value_input, icon_user_name, "user_name", tamsel.L("user_name", "Full name"), "user_name_tip", tamsel.L("user_name_tip", "Enter your full name"));
        item_name.set_val(Text("name"));
        item_email = FormRow(box, "item_email", Box_Item_Type.box_email_input, tamsel.icons.icon_tamsel_mail, "user_email", tamsel.L("user_email", "Email box (Email)"), "user_email_tip", tamsel.L("user_email_tip", "Enter your email address (Email)"));
        item_email.set_val(Text("email"));
        item_sex = FormRow(box, "item_sex", Box_Item_Type.box_value_dropdown, tamsel.icons.icon_tamsel_sex, "user_sex", tamsel.L("user_sex", "Sex"), "user_sex_tip", tamsel.L("user_sex_tip", "Choose your gender"));
        item_sex.set_val_dropdown(Array.Empty<string>(), new[] { tamsel.L("user_sex_boy", "boy"), tamsel.L("user_sex_girl", "girl") }, Index(Text("sex"), 2));
        item_phone = FormRow(box, "item_phone", Box_Item_Type.box_number_input, tamsel.icons.icon_tamsel_phone, "user_phone", tamsel.L("user_phone", "Phone number"), "user_phone_tip", tamsel.L("user_phone_tip", "Enter your phone number"));
        item_phone.set_val(Text("phone"));
        item_address = FormRow(box, "item_address", Box_Item_Type.box_value_input, tamsel.icons.icon_tamsel_address, "user_address", tamsel.L("user_address", "Your address"), "user_address_tip", tamsel.L("user_address_tip", "Enter your permanent address"));
        var address = data?["address"] as JsonObject;
        user_address = new user_tamsel_address { lon = JsonText.Of(address?["lon"]), lat = JsonText.Of(address?["lat"]), name = JsonText.Of(address?["name"]) };
        item_address.set_val(user_address.name);
        var locate = item_address.create_item();
        locate.Node.Name = "btn_location";
        locate.set_icon(tamsel.icons.icon_tamsel_location);
        locate.set_act(act_get_location);
        item_status_share = FormRow(box, "user_info_status", Box_Item_Type.box_value_dropdown, icon_user_status, "user_info_status", tamsel.L("user_info_status", "Information status"), "user_info_status_tip", tamsel.L("user_info_status_tip", "Select information sharing status"));
        item_status_share.set_val_dropdown(Array.Empty<string>(), new[] { tamsel.L("user_info_status_yes", "Share information"), tamsel.L("user_info_status_no", "Do not share information") }, Index(Text("status_share"), 2));
        item_password = FormRow(box, "item_password", Box_Item_Type.box_password_input, icon_user_change_password, "user_password", tamsel.L("user_password", "Password"), "user_password_tip", tamsel.L("user_password_tip", "Enter your password"));
        item_rep_password = FormRow(box, "item_rep_password", Box_Item_Type.box_password_input, icon_user_change_password, "user_rep_password", tamsel.L("user_rep_password", "Re-enter password"), "user_rep_password_tip", tamsel.L("user_rep_password_tip", "Confirm your password again"));
        // an edit keeps the password unless a new one is typed
        if (_form_is_edit) item_password.txt_placeholder_tip = tamsel.L("user_password_keep", "Leave empty to keep your password");

        var panel = box.create_panel_btn();
        var done = panel.create_btn("btn_done", tamsel.icons.icon_tamsel_done, tamsel.L("done", "Done"), Act_done_register);
        var cancel = panel.create_btn("btn_cancel", tamsel.icons.icon_tamsel_cancel, tamsel.L("cancel", "Cancel"), Act_close_box);
        Apply_model();
        box.update_gamepad_cosonle_control();
        tamsel.engine.Ui.Focus(item_name.inp_val);
        return box;
    }

    // the row keeps its keys so that a change of language can read its texts again
    private static Tamsel_Box_Item FormRow(Tamsel_Box box, string name, Box_Item_Type kind, ImageSource? icon, string key_title, string title, string key_tip, string tip)
    {
        var row = box.create_item(name);
        row.set_type(kind);
        row.set_icon(icon);
        row.set_title(title);
        row.set_tip(tip);
        row.set_lang_data(key_title, key_tip);
        return row;
    }

    private static int Index(string text, int count) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < count ? i : 0;

    public void Act_model_nomal_register()
    {
        tamsel.play_sound_click();
        is_model_nomal = true;
        Apply_model();
    }

    public void act_model_advanced_register()
    {
        tamsel.play_sound_click();
        is_model_nomal = false;
        Apply_model();
    }

    private void Apply_model()
    {
        item_address?.Node.SetActive(!is_model_nomal);
        item_status_share?.Node.SetActive(!is_model_nomal);
        // the header is the highlight colour: the chosen mode is a white button with the highlight glyph
        foreach (var (button, on) in new[] { (btn_model_nomal, is_model_nomal), (btn_model_advanced, !is_model_nomal) })
        {
            if (button is null) continue;
            button.set_color(on ? Color4.White : UiKit.Veil);
            button.set_icon_color(on ? tamsel.color_highlight : new Color4(128, 128, 128));
        }
        box_list?.update_color_table_row();
    }

    /// <summary>Asks the location service for the position for the address row; it says itself why when it has none.</summary>
    public void act_get_location()
    {
        tamsel.play_sound_click();
        tamsel.location.get_location(act_get_location_done, e => tamsel.log("The address row got no position: " + e));
    }

    /// <summary>Takes the device position into the address being edited.</summary>
    public void act_get_location_done(Location_record loc)
    {
        user_address.lat = loc.latitude.ToString(CultureInfo.InvariantCulture);
        user_address.lon = loc.longitude.ToString(CultureInfo.InvariantCulture);
        tamsel.log("The address row took the position " + user_address.lat + ", " + user_address.lon + " (" + loc.source + ")");
    }

    public void Act_done_register()
    {
        if (item_name is null || item_password is null || item_rep_password is null) return;
        var title = _form_is_edit ? tamsel.L("acc_edit", "Update account information") : tamsel.L("register", "Register Account");
        var name = item_name.get_val().Trim();
        var password = item_password.get_val();
        var repeat = item_rep_password.get_val();
        if (name.Length < MinName) { tamsel.Show_msg(title, tamsel.L("error_name", "The account name needs at least 3 characters."), Msg_Icon.Alert); return; }
        bool new_password = !_form_is_edit || password.Length > 0 || repeat.Length > 0;
        if (new_password && password.Trim().Length < MinPassword) { tamsel.Show_msg(title, tamsel.L("error_password", "The password needs at least 8 characters."), Msg_Icon.Alert); return; }
        if (new_password && password.Length > MaxPassword) { tamsel.Show_msg(title, tamsel.L("error_password_long", "The password can have at most 1024 characters."), Msg_Icon.Alert); return; }
        // compared as typed: that is what the store keeps
        if (new_password && password != repeat) { tamsel.Show_msg(title, tamsel.L("error_rep_password", "Re-enter the password does not match."), Msg_Icon.Alert); return; }
        var email = item_email!.get_val().Trim();
        var phone = item_phone!.get_val().Trim();
        if (email.Length == 0 && phone.Length == 0) { tamsel.Show_msg(title, tamsel.L("error_contact", "Enter an e-mail address or a phone number to log in with."), Msg_Icon.Alert); return; }

        user_address.name = item_address!.get_val().Trim();
        var lang = tamsel.lang.s_lang_key;
        var doc = new user_tamsel_data
        {
            name = name, email = email, phone = phone, sex = item_sex!.get_val(), status_share = item_status_share!.get_val(),
            // the avatar row shows a text as it came from the store; control characters never go back
            address = user_address, lang = lang, avatar = new string(item_avatar!.get_val().Where(c => !char.IsControl(c)).ToArray()),
            date_create = DateTime.Now.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        };
        data_user_temp = doc.ToJson();
        var body = new JsonObject { ["lang"] = lang, ["document"] = JsonNode.Parse(tamsel.server.Convert_IDictionary_to_json(data_user_temp)) };
        if (new_password) body["password"] = password;
        var edit = _form_is_edit;
        var form = box_list;
        // the token is read from the secret store, which a start reads on a worker
        tamsel.secrets.WhenLoaded(() => Send_form(edit, form, title, body));
    }

    private void Send_form(bool edit, Tamsel_Box? form, string title, JsonObject body)
    {
        tamsel.show_loading(accounts.Send(edit ? "update" : "register", body, edit ? token : null, answer =>
        {
            tamsel.hide_loading();
            if (edit)
            {
                var saved = data_user_temp!;
                saved["id"] = s_id_user_login;
                saved["user_id"] = s_id_user_login;
                // the account box keeps the picture by the user's id: a new avatar must not show the old one
                if (JsonText.Of(saved["avatar"]) != get_data_user_login("avatar")) PictureKeys.Delete(tamsel.prefs, "avatar_user_" + s_id_user_login);
                set_data_user_login(saved);
                tamsel.Show_msg(tamsel.L("register", "Register Account"), tamsel.L("acc_edit_success", "Successful account information update!"), Msg_Icon.Success);
            }
            else tamsel.Show_msg(tamsel.L("register", "Register Account"), tamsel.L("register_success", "Account registration is successful!"), Msg_Icon.Success);
            tamsel.log((edit ? "Account updated: " : "Account registered: ") + JsonText.Of(answer["id"]));
            if (ReferenceEquals(box_list, form)) Act_close_box();
        }, failure =>
        {
            tamsel.hide_loading();
            tamsel.Show_msg(title, FailureText(failure, failure.error), Msg_Icon.Error);
            if (failure.code == "UNAUTHENTICATED")
            {
                // the token is gone or was ended by a reset: log in again, the form's values are lost with the box
                delete_data_user_login();
                check_and_show_item_login_setting();
            }
        }));
    }
}
