using Engine.Graphics;

namespace Velmora.framework.core;

/// <summary>
/// The host's shared icons. Each is an image handle of the backend (a texture on the desktop) or
/// null where no picture is loaded, in which case windows show their text alone.
/// </summary>
public sealed class TamselIcons
{
    public ImageSource? icon_tamsel, icon_tamsel_all_category, icon_tamsel_app, icon_tamsel_game, icon_tamsel_search, icon_tamsel_write,
        icon_tamsel_gamepad, icon_tamsel_bug, icon_tamsel_d_pad, icon_tamsel_ads, icon_tamsel_link, icon_tamsel_download, sp_icon_setting,
        sp_icon_dev, icon_tamsel_gamepad_off, icon_tamsel_gamepad_on, icon_tamsel_done, icon_tamsel_cancel, icon_tamsel_visible_off,
        icon_tamsel_visible_on, icon_tamsel_nomal, icon_tamsel_advanced, icon_tamsel_add, icon_tamsel_mail, icon_tamsel_phone,
        icon_tamsel_address, icon_tamsel_avatar, icon_tamsel_sex, icon_tamsel_sex_boy, icon_tamsel_sex_girl, icon_tamsel_location,
        icon_tamsel_database, icon_tamsel_support, sp_icon_sound_on, sp_icon_sound_off, sp_icon_rate, sp_icon_share, sp_icon_more_app,
        sp_icon_del_data, sp_icon_bk_music, sp_icon_vibrate_on, sp_icon_vibrate_off, sp_icon_theme_color, sp_icon_picker_color,
        sp_icon_mixer_color, sp_icon_table_color, icon_tamsel_donation, icon_tamsel_facebook, icon_lost_internet,
        icon_msg_alert, icon_msg_error, icon_msg_success, icon_msg_question, sp_icon_restore;
}
