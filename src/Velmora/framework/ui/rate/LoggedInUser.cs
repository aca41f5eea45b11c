using Velmora.framework.core;

namespace Velmora.framework.ui.rate;

/// <summary>The logged-in user as a rating names them, read from what the account service keeps.</summary>
public static class LoggedInUser
{
    /// <summary>The logged-in identifier, "" when nobody is logged in.</summary>
    public static string id(Tamsel host) => host.user.is_login ? host.user.get_id_user_login() : "";

    public static Tamsel_Rate_user_data of(Tamsel host) => new()
    {
        id = id(host),
        name = host.user.get_data_user_login("name"),
        avatar = host.user.get_data_user_login("avatar"),
        lang = host.user.get_data_user_login("lang") is { Length: > 0 } l ? l : host.lang.s_lang_key,
    };
}
