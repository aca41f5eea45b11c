using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.framework.cloud;

public enum Type_List_Avatar { all = 0, boy = 1, girl = 2 }

/// <summary>
/// User accounts: the logged-in user's data on the device, the login window, the account box, the
/// registration and edit form, the avatar list and the forgotten password. The store checks
/// passwords (accounts endpoint); the device keeps the profile without any password and the login
/// token in the secret store.
/// </summary>
public sealed partial class Tamsel_User
{
    /// <summary>The login token's name in the host's secret store.</summary>
    public const string TokenSecret = "account_token";

    public Tamsel tamsel = null!;
    public Tamsel_Box? box_list, box_list_avatar;

    /// <summary>Called after the data of a logged-in user is stored.</summary>
    public event Action? event_after_login_user;

    public Type_List_Avatar type_list_avatar = Type_List_Avatar.all;
    public ImageSource? icon_user_login_true = TamselIconFiles.Get("icon_user_login_true"), icon_user_login_false = TamselIconFiles.Get("icon_user_login_false"),
        icon_user_name = TamselIconFiles.Get("icon_user_name"), icon_user_status = TamselIconFiles.Get("icon_user_status"),
        icon_user_register = TamselIconFiles.Get("icon_user_register"), icon_user_edit = TamselIconFiles.Get("icon_user_edit"),
        icon_user_info = TamselIconFiles.Get("icon_user_info"), icon_user_logout = TamselIconFiles.Get("icon_user_logout"),
        icon_user_done = TamselIconFiles.Get("icon_user_done"), icon_user_change_password = TamselIconFiles.Get("icon_user_change_password");
    public NodeTemplate window_login_template = new("window_login", Tamsel_Window_User_Login.Build);
    public Action<JsonObject>? act_after_show_view_by_id;
    public string s_data_user_login = "", s_id_user_login = "";
    public bool is_model_nomal = true;
    public Tamsel_Box_Item? item_name, item_phone, item_email, item_sex, item_password, item_rep_password, item_address, item_status_share, item_avatar;
    public Tamsel_Box_Btn_Item? btn_model_nomal, btn_model_advanced;
    public user_tamsel_address user_address = new();
    public string s_data_json_avatar_offline = "";
    public Tamsel_Window_User_Login? cur_window_user_login;

    /// <summary>The account row of the framework settings box, set by the box that makes it.</summary>
    public Tamsel_Box_Item? user_login_item_setting;
    public JsonObject? data_user_temp;

    /// <summary>The store's accounts endpoint.</summary>
    public AccountClient accounts = null!;

    public bool is_login => s_id_user_login.Length > 0;

    public void load(Tamsel host) => On_load(host);

    public void On_load(Tamsel host)
    {
        tamsel = host;
        accounts = new AccountClient { tamsel = host };
        s_data_user_login = tamsel.prefs.GetString("data_user_login");
        s_id_user_login = tamsel.prefs.GetString("id_user_login");
        if (s_data_user_login.Length > 0 && Parse(s_data_user_login) is null)
        {
            tamsel.log("The stored login data could not be read; nobody is logged in");
            s_data_user_login = "";
            s_id_user_login = "";
            tamsel.prefs.DeleteKey("data_user_login");
            tamsel.prefs.DeleteKey("id_user_login");
        }
        else if (s_data_user_login.Length == 0) s_id_user_login = "";
        // the kept list serves only while offline; online it is asked again, once
        tamsel.when_online_known(() => { if (!tamsel.is_online()) s_data_json_avatar_offline = tamsel.prefs.GetString("s_data_json_avatar_offline"); });
        check_btn_login();
        user_address = new user_tamsel_address();
    }

    private static JsonObject? Parse(string text)
    {
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    public void show_login() => show_login(null);

    public void show_login(Action? act_afte_login)
    {
        tamsel.play_sound_click();
        if (is_login) Show_user_cur_info();
        else show_window_login(act_afte_login);
    }

    public Tamsel_Window_User_Login show_window_login(Action? act_login_success)
    {
        cur_window_user_login?.close();
        var window = tamsel.create_window(window_login_template);
        window.Name = "window_login";
        var login = window.GetComponent<Tamsel_Window_User_Login>()!;
        login.On_load(tamsel);
        login.act_after_login_success = act_login_success;
        login.show_lang();
        login.Check_mode_login();
        login.set_enable_gamepad_console(tamsel.type_control != TypeControl.None);
        cur_window_user_login = login;
        return login;
    }

    /// <summary>Keeps a logged-in user: the data without any password, in memory and in the preferences.</summary>
    public void set_data_user_login(JsonObject data_user)
    {
        var data = data_user.DeepClone().AsObject();
        data.Remove("password");
        s_data_user_login = data.ToJsonString();
        s_id_user_login = JsonText.Of(data["user_id"]);
        tamsel.prefs.SetString("data_user_login", s_data_user_login);
        tamsel.prefs.SetString("id_user_login", s_id_user_login);
        var avatar = JsonText.Of(data["avatar"]);
        if (avatar.Length == 0) PictureKeys.Delete(tamsel.prefs, "tamsel_user_avatar");
        else if (tamsel.img_btn_login != null)
            tamsel.get_img_and_save_prefs(tamsel.server.resolve_address(avatar), tamsel.img_btn_login, "tamsel_user_avatar", _ => { check_btn_login(); check_and_show_item_login_setting(); }, e => tamsel.log("The avatar could not be loaded: " + e));
        check_btn_login();
        check_and_show_item_login_setting();
        event_after_login_user?.Invoke();
    }

    public string get_id_user_login() => s_id_user_login;

    /// <summary>A member of the logged-in user's stored data as text; "" when nobody is logged in or it is absent.</summary>
    public string get_data_user_login(string key_data) =>
        s_data_user_login.Length == 0 ? "" : Parse(s_data_user_login) is { } o ? JsonText.Of(o[key_data]) : "";

    public string get_lang_user_login() => get_data_user_login("lang");

    /// <summary>The login token the store gave; "" when none is kept.</summary>
    public string token => tamsel.secrets.Get(TokenSecret) ?? "";

    public void delete_data_user_login()
    {
        s_data_user_login = "";
        s_id_user_login = "";
        tamsel.prefs.DeleteKey("data_user_login");
        tamsel.prefs.DeleteKey("id_user_login");
        // the picture is kept under the pictures' own names; the next user must not wear this one
        PictureKeys.Delete(tamsel.prefs, "tamsel_user_avatar");
        tamsel.secrets.Delete(TokenSecret);
        check_btn_login();
    }

    /// <summary>What else changes with a logout (the app's buttons for logged-in users).</summary>
    public Action? act_after_logout;

    public void Act_logout()
    {
        var ended = token;
        // the store forgets the token too; the device is logged out whatever it answers
        if (ended.Length > 0) tamsel.StartRoutine(accounts.Send("logout", new JsonObject(), ended, _ => { }, _ => { }), "accounts:logout");
        delete_data_user_login();
        check_and_show_item_login_setting();
        Act_close_box();
        act_after_logout?.Invoke();
    }

    public void Act_close_box()
    {
        box_list?.close();
        box_list = null;
    }

    public void check_btn_login()
    {
        if (tamsel.img_btn_login != null) load_avatar_user_login(tamsel.img_btn_login);
    }

    public void load_avatar_user_login(ImageView img_emp_user)
    {
        if (is_login)
        {
            if (tamsel.tool.get_texture_to_prefs("tamsel_user_avatar") is { } picture)
            {
                img_emp_user.Image = picture;
                img_emp_user.Tint = Color4.White;
                return;
            }
            img_emp_user.Image = icon_user_login_true;
        }
        else img_emp_user.Image = icon_user_login_false;
        img_emp_user.Tint = tamsel.color_highlight;
    }

    /// <summary>What a failed accounts request means to the user; a failure without a meaning of its own is the login failure.</summary>
    public string FailureTextFor(AccountFailure f) => FailureText(f, tamsel.L("login_fail", "Login failed, please try again!"));

    /// <summary>What a failed accounts request means to the user.</summary>
    private string FailureText(AccountFailure f, string otherwise) => f.code switch
    {
        _ when f.is_unavailable => tamsel.L("acc_unavailable", "This store does not keep accounts. Ask its operator to update it."),
        "RESOURCE_EXHAUSTED" => tamsel.L("login_locked", "Too many failed attempts. Please wait 15 minutes and try again."),
        "EMAIL_EXISTS" => tamsel.L("error_email_exists", "Another account already uses this e-mail address."),
        "PHONE_EXISTS" => tamsel.L("error_phone_exists", "Another account already uses this phone number."),
        "WEAK_PASSWORD" => tamsel.L("error_password", "The password needs at least 8 characters."),
        "PASSWORD_TOO_LONG" => tamsel.L("error_password_long", "The password can have at most 1024 characters."),
        "INVALID_NAME" => tamsel.L("error_name", "The account name needs at least 3 characters."),
        "INVALID_EMAIL" => tamsel.L("error_email", "The e-mail address is not valid."),
        "INVALID_PHONE" => tamsel.L("error_phone", "The phone number is not valid."),
        "MISSING_CONTACT" => tamsel.L("error_contact", "Enter an e-mail address or a phone number to log in with."),
        "INVALID_CODE" => tamsel.L("error_code", "The code is wrong, used or expired."),
        "UNAUTHENTICATED" => tamsel.L("acc_login_again", "Your login has ended. Please log in again."),
        _ => otherwise,
    };
}

/// <summary>The members of a user document, in the order they are written.</summary>
public sealed class user_tamsel_data
{
    public string name = "", email = "", phone = "", sex = "0", status_share = "0";
    public user_tamsel_address address = new();
    public string lang = "", avatar = "", date_create = "";

    public JsonObject ToJson() => new()
    {
        ["name"] = name, ["email"] = email, ["phone"] = phone, ["sex"] = sex, ["status_share"] = status_share,
        ["address"] = address.ToJson(), ["lang"] = lang, ["avatar"] = avatar, ["date_create"] = date_create,
    };
}

public sealed class user_tamsel_address
{
    public string lon = "", lat = "", name = "";

    public JsonObject ToJson() => new() { ["lon"] = lon, ["lat"] = lat, ["name"] = name };
}
