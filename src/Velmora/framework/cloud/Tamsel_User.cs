using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.framework.core;

namespace Velmora.framework.cloud;

/// <summary>User accounts. Until someone logs in there is no stored account to clear.</summary>
public sealed class Tamsel_User
{
    private Tamsel _host = null!;

    public bool is_login => _host.prefs.GetString("user_login_id").Length > 0;

    public void load(Tamsel host) => _host = host;

    public void delete_data_user_login() => _host.prefs.DeleteKey("user_login_id");

    public Action<string, string>? user_window;

    /// <summary>Shows the account a link or a contact names.</summary>
    public void show_user_by_id(string id, string lang)
    {
        if (user_window != null) { user_window(id, lang); return; }
        _host.Show_msg(_host.L("acc_info", "Account information"), _host.L("login_unavailable", "Accounts are not available in this version yet."), Msg_Icon.Alert);
    }

    public Action<Tamsel_User>? login_window;
    public Action<Tamsel_User>? register_window;

    /// <summary>What the login window runs once a login succeeded and the user's data is stored; set for each opening.</summary>
    public Action? act_after_login_success;

    public void show_login() => show_login(null);

    public void show_login(Action? act_afte_login)
    {
        act_after_login_success = act_afte_login;
        if (login_window != null) { login_window(this); return; }
        _host.Show_msg(_host.L("login", "Login"), _host.L("login_unavailable", "Accounts are not available in this version yet."), Msg_Icon.Alert);
    }

    /// <summary>A member of the logged-in user's stored data as text; "" when nobody is logged in or it is absent.</summary>
    public string get_data_user_login(string key_data)
    {
        var text = _host.prefs.GetString("data_user_login");
        if (text.Length == 0) return "";
        try { return JsonNode.Parse(text) is JsonObject o ? JsonText.Of(o[key_data]) : ""; }
        catch (JsonException) { return ""; }
    }

    public void show_user_register()
    {
        if (register_window != null) { register_window(this); return; }
        _host.Show_msg(_host.L("register", "Register"), _host.L("login_unavailable", "Accounts are not available in this version yet."), Msg_Icon.Alert);
    }
}
