using Velmora.framework.core;

namespace Velmora.framework.ui.rate;

/// <summary>The logged-in user as a rating names them, read from what the account service keeps.</summary>
public static class LoggedInUser
{
    /// <summary>The logged-in identifier, "" when nobody is logged in.</summary>
    public static string id(Tamsel host)
    {
        if (!host.user.is_login) return "";
        foreach (var key in new[] { "user_id", "id" })
        {
            var v = host.user.get_data_user_login(key);
            if (v.Length > 0) return v;
        }
        var stored = host.prefs.GetString("id_user_login");
        return stored.Length > 0 ? stored : host.prefs.GetString("user_login_id");
    }

    public static Tamsel_Rate_user_data of(Tamsel host) => new()
    {
        id = id(host),
        name = host.user.get_data_user_login("name"),
        avatar = host.user.get_data_user_login("avatar"),
        lang = host.user.get_data_user_login("lang") is { Length: > 0 } l ? l : host.lang.s_lang_key,
    };
}
