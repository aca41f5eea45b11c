using Velmora.framework.core;

namespace Velmora.framework.cloud;

/// <summary>User accounts. Until someone logs in there is no stored account to clear.</summary>
public sealed class Tamsel_User
{
    private Tamsel _host = null!;

    public bool is_login => _host.engine.Platform.Preferences.GetString("user_login_id").Length > 0;

    public void load(Tamsel host) => _host = host;

    public void delete_data_user_login() => _host.engine.Platform.Preferences.DeleteKey("user_login_id");

    public Action<string, string>? user_window;

    /// <summary>Shows the account a link or a contact names.</summary>
    public void show_user_by_id(string id, string lang)
    {
        if (user_window != null) { user_window(id, lang); return; }
        _host.Show_msg(_host.L("acc_info", "Account information"), _host.L("login_unavailable", "Accounts are not available in this version yet."), Msg_Icon.Alert);
    }

    public Action<Tamsel_User>? login_window;
    public Action<Tamsel_User>? register_window;

    public void show_login()
    {
        if (login_window != null) { login_window(this); return; }
        _host.Show_msg(_host.L("login", "Login"), _host.L("login_unavailable", "Accounts are not available in this version yet."), Msg_Icon.Alert);
    }

    public void show_user_register()
    {
        if (register_window != null) { register_window(this); return; }
        _host.Show_msg(_host.L("register", "Register"), _host.L("login_unavailable", "Accounts are not available in this version yet."), Msg_Icon.Alert);
    }
}
