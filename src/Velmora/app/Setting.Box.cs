/*
 * Builds the app's part of the settings box and keeps hold of the rows and marks that are
 * repainted later. show_setting reads the stored choices into fields and passes add_rows and
 * arrange_rows to the framework: the first creates the groups and rows, the second moves the
 * framework's own rows in among them. Group and Row record what they make in _groups and
 * _last_row, which is how Place_after finds its spot, so the rows must exist before the arranging.
 * When the box is destroyed, forget_rows empties the references, and the small helpers below
 * tolerate the nulls this leaves.
 */
using System.Globalization;
using Engine.Graphics;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.app;

/// <summary>The app's rows of the settings box, in their groups, with the framework's rows placed among them.</summary>
public sealed partial class Setting
{
    /// <summary>
    /// Points at the new box from the first step of add_rows and is null again once that box is
    /// destroyed. It also tells the Destroyed handler whether the box going away is still the
    /// current one.
    /// </summary>
    public Tamsel_Box? box_setting;
    public Tamsel_Box? box_list;
    public Tamsel_Window_Input? box_inp;

    /// <summary>
    /// Null while no settings box exists, so code that refreshes a row after a change has to allow
    /// for that; Alive tests for it. A row field added here also needs a place in forget_rows, or
    /// it would keep pointing at a destroyed row.
    /// </summary>
    public Tamsel_Box_Item? item_name_user, item_name_npc, item_weather_pin, item_weather_key, item_voice_speed, item_voice_type, item_voice_test,
        item_gpt, item_gemini_api_key, item_color_select;
    /// <summary>
    /// These follow the same life as the rows above. show_status and paint_sex accept null for
    /// them.
    /// </summary>
    public Tamsel_Box_Btn_Item? btn_user_sex_boy, btn_user_sex_girl, btn_character_sex_boy, btn_character_sex_girl, btn_edit_sound, btn_edit_chat_bubble,
        btn_edit_gpt_active, btn_edit_gemini_active;

    /// <summary>
    /// Loaded once, when the Setting object is constructed, not each time the box opens. Some share
    /// a picture: the GPT, Gemini and AI group icons all come from icon_tamsel_advanced, and the
    /// voice speed and play icons from icon_play.
    /// </summary>
    public ImageSource? sp_icon_sys = TamselIconFiles.Get("sp_icon_setting"), sp_icon_user = TamselIconFiles.Get("icon_tamsel_avatar"),
        sp_icon_chat = TamselIconFiles.Get("icon_list_command"), sp_icon_other = TamselIconFiles.Get("icon_tamsel_all_category"),
        sp_icon_gpt = TamselIconFiles.Get("icon_tamsel_advanced"), sp_icon_gemini = TamselIconFiles.Get("icon_tamsel_advanced"),
        sp_icon_ai_robot = TamselIconFiles.Get("icon_tamsel_advanced"), sp_icon_weather_pin = TamselIconFiles.Get("icon_tamsel_location"),
        sp_icon_mix_color = TamselIconFiles.Get("sp_icon_mixer_color"), sp_icon_sex_boy = TamselIconFiles.Get("icon_tamsel_sex_boy"),
        sp_icon_sex_girl = TamselIconFiles.Get("icon_tamsel_sex_girl"), sp_icon_voice_speed = TamselIconFiles.Get("icon_play"),
        sp_icon_prioritize = TamselIconFiles.Get("icon_tamsel_nomal"), icon_info_chat = TamselIconFiles.Get("icon_info"),
        sp_icon_on = TamselIconFiles.Get("icon_tamsel_done"), sp_icon_off = TamselIconFiles.Get("icon_tamsel_cancel"),
        sp_icon_play = TamselIconFiles.Get("icon_play"), sp_icon_key = TamselIconFiles.Get("icon_tamsel_visible_off"),
        sp_icon_voice_input = TamselIconFiles.Get("icon_mic_chat"), sp_icon_fan_page = TamselIconFiles.Get("icon_tamsel_facebook"),
        sp_icon_shop_data = TamselIconFiles.Get("icon_tamsel_download");

    /// <summary>
    /// Colour of a mark that is off or not chosen, against the theme's highlight colour for one
    /// that is on.
    /// </summary>
    private static readonly Color4 grey = new(128, 128, 128);
    /// <summary>
    /// One entry for each of the three voice types in the dropdown; a fourth type would need a
    /// fourth entry to keep the two arrays the same length.
    /// </summary>
    private static readonly string[] no_stored_texts = { "", "", "" };

    /// <summary>
    /// Groups of the current box by name. Cleared at the start of add_rows, not when a box closes.
    /// </summary>
    private readonly Dictionary<string, Tamsel_Box_Item_group> _groups = new();
    /// <summary>
    /// The row most recently added under each group name. Each call of Row overwrites the entry, so
    /// after add_rows it holds the group's last row.
    /// </summary>
    private readonly Dictionary<string, Tamsel_Box_Item> _last_row = new();

    private Tamsel Host => app.tamsel;

    /// <summary>Builds and shows the settings box.</summary>
    public void show_setting()
    {
        // The choices are read before the box is created because add_rows shows them from these
        // fields. s_tts_type and s_color_select are not refreshed here; add_rows uses whatever
        // they already hold.
        s_user_name = Prefs.GetString("ten_user");
        s_weather_pin = Prefs.GetString("weather_pin");
        // The two defaults differ: with nothing stored, "1" is handed over for the character and
        // "0" for the user. In paint_sex "1" lights the girl button and "0" the boy button.
        character_sex = Sex(Prefs.GetString("character_sex", "1"), "1");
        user_sex = Sex(Prefs.GetString("sex", "0"), "0");
        voice_speech = VoiceSpeed(Prefs.GetFloat("setting_voice_speech", voice_speed_default));
        // Only a stored 1 counts as on, and a missing entry reads as 1, so voice and bubble icon
        // start switched on.
        is_sound_voice = Prefs.GetInt("is_sound_voice", 1) == 1;
        is_bubble_icon = Prefs.GetInt("is_bubble_icon", 1) == 1;
        box_setting = Host.Create_Setting(add_rows, arrange_rows);
        box_setting.set_act_before_closing(act_close_setting);
    }

    private void add_rows(Tamsel_Box box)
    {
        // Set here already, without waiting for Create_Setting to return, so that code running
        // while the rows are made sees the new box.
        box_setting = box;
        // Entries left from an earlier box would make Row and Place_after work on that box's
        // groups and rows.
        _groups.Clear();
        _last_row.Clear();
        var box_of_rows = box;
        // If a second box has been built before the first is destroyed, box_setting already names
        // the second. The comparison then fails and the second box's row references survive the
        // first one's end.
        box_of_rows.Node.Destroyed += _ => { if (box_setting == box_of_rows) forget_rows(); };

        Group(box, "sys", L("setting_group_sys", "System"), sp_icon_sys);
        // Called after the "sys" group is registered and before the colour row, so that what it
        // adds precedes that row.
        add_weather_rows(box);
        item_color_select = Row(box, "sys", "color_select", sp_icon_select_color, L("setting_color", "Color Select"), L("setting_color_tip", "The color of the selected item and the highlighted values"));
        Mark(item_color_select, Host.icons.icon_tamsel_all_category, "▦");
        // The row and this button lead to different pickers, a mixer here and a list of colours on
        // the row, but both report to act_select_color.
        Button(item_color_select, "btn_mix_color", sp_icon_mix_color, "◐", () => Host.theme.Show_mix_color(act_select_color, s_color_select));
        item_color_select.set_act(() => Host.theme.Show_box_list_item_color(act_select_color));

        Group(box, "user_group", L("setting_group_user", "You and your character"), sp_icon_user);
        item_name_user = Row(box, "user_group", "name_user", sp_icon_user, L("setting_your_name", "Your name"), L("setting_your_name_tip", "Enter your name for the character to name and use in several alternative app functions with the keyword {ten_user}"));
        // The account's name stands in only for display when no name is stored and the user is
        // logged in; s_user_name itself stays empty. With neither, the row shows no value.
        var shown_name = s_user_name.Length == 0 && Host.user.is_login ? Host.user.get_data_user_login("name") : s_user_name;
        if (shown_name.Length > 0) Value(item_name_user, shown_name);
        EditMark(item_name_user);
        item_name_user.set_act(act_show_box_edit_name_user);

        var user_sex_row = Row(box, "user_group", "user_sex", sp_icon_sex_user, L("setting_your_sex", "Your gender"), L("setting_your_sex_tip", "Choose your gender so that the system recommends choosing the right character for you"));
        btn_user_sex_girl = Button(user_sex_row, "btn_user_sex_girl", sp_icon_sex_girl, "♀", () => act_change_user_sex("1"));
        btn_user_sex_boy = Button(user_sex_row, "btn_user_sex_boy", sp_icon_sex_boy, "♂", () => act_change_user_sex("0"));
        paint_sex(btn_user_sex_boy, btn_user_sex_girl, user_sex);

        item_name_npc = Row(box, "user_group", "character_name", sp_icon_sex_character, L("character_name", "Character name"), L("character_name_tip", "You can rename the character here"));
        Value(item_name_npc, app.get_character().get_name_character());
        EditMark(item_name_npc);
        item_name_npc.set_act(act_show_box_edit_name_npc);

        var character_sex_row = Row(box, "user_group", "character_sex", sp_icon_sex_character, L("setting_char_sex", "Character gender"), L("setting_char_sex_tip", "You can change your character's gender"));
        btn_character_sex_girl = Button(character_sex_row, "btn_character_sex_girl", sp_icon_sex_girl, "♀", () => act_change_character_sex("1"));
        btn_character_sex_boy = Button(character_sex_row, "btn_character_sex_boy", sp_icon_sex_boy, "♂", () => act_change_character_sex("0"));
        paint_sex(btn_character_sex_boy, btn_character_sex_girl, character_sex);

        Group(box, "group_chat", L("setting_group_chat", "Chat"), sp_icon_chat);
        var sound_row = Row(box, "group_chat", "setting_sound", sp_icon_play, L("setting_sound", "Chat audio"), L("setting_sound_tip", "Toggle pronunciation mode, read chat content"));
        btn_edit_sound = StatusMark(sound_row, is_sound_voice);
        sound_row.set_act(act_change_status_voice);

        item_voice_speed = Row(box, "group_chat", "item_voice_speed", sp_icon_voice_speed, L("voice_speed", "Pronunciation speed"), L("voice_speed_tip", "You can adjust the character's speech speed by adjusting the slider below"));
        Value(item_voice_speed, speed_text(voice_speech));
        EditMark(item_voice_speed);
        item_voice_speed.set_act(act_show_edit_voice_speed);

        item_voice_type = Row(box, "group_chat", "item_voice_type", sp_icon_play, L("voice_type", "Voice Type"), L("voice_type_tip", "Change the voice pronunciation platform"));
        item_voice_type.set_type(Box_Item_Type.box_value_dropdown);
        // The last argument is the position of the chosen type, so TtsType has to give a whole
        // number as text; int.Parse throws on anything else.
        item_voice_type.set_val_dropdown(no_stored_texts, new[]
        {
            Host.L("voice_type_0", "Google voice (Online) + TTS (Offline)"), Host.L("voice_type_1", "Google voice"), Host.L("voice_type_2", "TTS voice"),
        }, int.Parse(TtsType(s_tts_type), CultureInfo.InvariantCulture));
        // Subscribed after the stored choice is set, so that filling the dropdown does not count
        // as a change by the user.
        item_voice_type.dropdown_val.Changed += act_change_voice_type;
        Button(item_voice_type, "btn_help_voice_type", icon_info_chat, "i", act_open_help_voice_type);
        Button(item_voice_type, "btn_setting_voice_type", Host.icons.sp_icon_setting, "⚙", act_open_setting_voice_type);

        item_voice_test = Row(box, "group_chat", "chat_voice_test", sp_icon_play, L("chat_voice_test", "Listen to the audition and pronunciation"), L("chat_voice_test_tip", "Pronounce an audio clip with the above customizations"));
        Button(item_voice_test, "btn_tts_setting", Host.icons.sp_icon_setting, "⚙", act_open_tts_setting);
        Mark(item_voice_test, sp_icon_play, "▶");
        item_voice_test.set_act(play_chat_voice_test);

        var bubble_row = Row(box, "group_chat", "chat_bubble", Host.icons.sp_icon_setting, L("setting_bubble_icon", "Bubble chat icon"), L("setting_bubble_icon_tip", "The icon depicts the character's answer"));
        btn_edit_chat_bubble = StatusMark(bubble_row, is_bubble_icon);
        bubble_row.set_act(act_change_value_chat_bubble);

        var shop_row = Row(box, "group_chat", "shop_data", sp_icon_shop_data, L("shop_data", "Offline chat data"), L("shop_data_tip", "You can still chat with the application without a network connection"));
        shop_row.set_act(app.command_storage.download_command_offline);

        Group(box, "other_group", L("setting_group_other", "General"), sp_icon_other);
        // A name that is empty or only spaces gives way to the translated "Fan page"; otherwise it
        // is trimmed. The result serves as the row's title and as the name passed along when the
        // page is opened.
        var fan_name = addresses.fan_page_name.Trim().Length > 0 ? addresses.fan_page_name.Trim() : Host.L("fan_page", "Fan page");
        var fan_row = Row(box, "other_group", "item_fb_fanpage", sp_icon_fan_page, new LangText("", fan_name), L("fan_page_tip", "Facebook fanpage"));
        fan_row.set_act(() => { Host.play_sound_click(); Host.open_setting_address(addresses.fan_page, fan_name); });

        add_ai_rows(box);

        Group(box, "ai_robot_group", L("setting_group_ai", "Artificial intelligence"), sp_icon_ai_robot);
        var prioritize_row = Row(box, "ai_robot_group", "item_popup_voice", sp_icon_prioritize, L("ai_prioritize", "Prioritize"), L("ai_prioritize_tip", "Change the priority order of artificial minds"));
        prioritize_row.set_act(show_list_ai_prioritize);
        var recognition_row = Row(box, "ai_robot_group", "item_recognition_voice", sp_icon_voice_input, L("voice_command_setting", "Voice recognition"), L("voice_command_setting_tip", "Set up voice recognition and speech-to-text input"));
        Button(recognition_row, "btn_voice_inp_setting", Host.icons.sp_icon_setting, "⚙", act_open_voice_inp_setting);
        recognition_row.set_act(act_open_voice_inp_setting);
    }

    /// <summary>The framework's own rows join the groups: system rows after "sys"'s rows, general ones after the fan page.</summary>
    private void arrange_rows(Tamsel_Box box)
    {
        // Relies on add_rows having run for this box. Without a recorded group and last row,
        // Place_after returns and the framework's rows stay where they are.
        Place_after("sys", Host.setting_rows_system);
        Place_after("other_group", Host.setting_rows_general);
    }

    private void Place_after(string group, List<Tamsel_Box_Item> rows)
    {
        if (!_groups.TryGetValue(group, out var g) || !_last_row.TryGetValue(group, out var last)) return;
        // Looked up afresh on each call, so the second call counts the rows the first has moved.
        // With the last row at index 4, two live rows go to 5 and 6.
        int index = last.Node.Parent!.Children.ToList().IndexOf(last.Node);
        foreach (var row in rows)
        {
            // Skipped before the index is raised, so a destroyed row leaves no gap in the
            // numbering.
            if (row.Node.IsDestroyed) continue;
            row.Node.SetSiblingIndex(++index);
            // Moving the row changes only its place in the box; this makes it a member of the
            // group.
            g.add_item(row);
        }
    }

    private void forget_rows()
    {
        // Reached through the Destroyed handler of the box, and only while that box is the current
        // one.
        box_setting = null;
        item_name_user = item_name_npc = item_weather_pin = item_weather_key = item_voice_speed = item_voice_type = item_voice_test = item_gpt = item_gemini_api_key = item_color_select = null;
        btn_user_sex_boy = btn_user_sex_girl = btn_character_sex_boy = btn_character_sex_girl = btn_edit_sound = btn_edit_chat_bubble = btn_edit_gpt_active = btn_edit_gemini_active = null;
    }

    // ---------------------------------------------------------------- rows and their marks

    private Tamsel_Box_Item_group Group(Tamsel_Box box, string name, LangText title, ImageSource? icon)
    {
        var g = box.add_item_group(name);
        g.set_title(title.text);
        g.s_lang_title = title.key;
        g.set_icon(icon);
        // Row finds its group through this entry, so a group has to be created before its rows.
        _groups[name] = g;
        return g;
    }

    /// <summary>A text of the language table with its key, so that a row can read it again after a change of language.</summary>
    private readonly record struct LangText(string key, string text);

    private LangText L(string key, string en) => new(key, Host.L(key, en));

    /// <summary>
    /// Creates the row in the box, then joins it to the group. An unknown group name raises no
    /// error: the row is still created and recorded as that name's last row, but belongs to no
    /// group.
    /// </summary>
    private Tamsel_Box_Item Row(Tamsel_Box box, string group, string name, ImageSource? icon, LangText title, LangText tip)
    {
        var item = box.create_item(name);
        item.set_icon(icon);
        item.set_title(title.text);
        item.set_tip(tip.text);
        // Keys travel with the row beside the texts already shown, so both title and tip can be
        // looked up again.
        item.set_lang_data(title.key, tip.key);
        if (_groups.TryGetValue(group, out var g)) g.add_item(item);
        _last_row[group] = item;
        return item;
    }

    // a row shows its value under its title only while it has one
    private static void Value(Tamsel_Box_Item item, string value)
    {
        if (value.Length == 0)
        {
            // Only a text row is emptied and turned back into a plain one; a row of another type,
            // such as the voice type dropdown, is left alone. A value that is not empty does
            // convert such a row to a text row.
            if (item.type == Box_Item_Type.box_value_txt) { item.set_val(""); item.set_type(Box_Item_Type.box_nomal); }
            return;
        }
        if (item.type != Box_Item_Type.box_value_txt) item.set_type(Box_Item_Type.box_value_txt);
        item.set_val(value);
    }

    private Tamsel_Box_Btn_Item Button(Tamsel_Box_Item item, string name, ImageSource? icon, string glyph, Action act)
    {
        var b = item.create_item();
        b.Node.Name = name;
        b.set_icon(icon);
        b.set_glyph(glyph);
        b.set_act(act);
        return b;
    }

    // a mark shows a state; a click on it is a click on its row
    private Tamsel_Box_Btn_Item Mark(Tamsel_Box_Item item, ImageSource? icon, string glyph)
    {
        var b = Button(item, "mark", icon, glyph, item.click);
        b.set_color(Host.color_highlight);
        return b;
    }

    private Tamsel_Box_Btn_Item EditMark(Tamsel_Box_Item item) => Mark(item, Host.icons.icon_tamsel_write, "✎");

    private Tamsel_Box_Btn_Item StatusMark(Tamsel_Box_Item item, bool is_on)
    {
        // The missing icon and glyph are filled in at once by show_status, which also replaces the
        // highlight colour Mark gave.
        var b = Mark(item, null, "");
        show_status(b, is_on);
        return b;
    }

    private void show_status(Tamsel_Box_Btn_Item? mark, bool is_on)
    {
        // Lets a caller pass a mark field unchecked after a setting has changed, whether or not
        // the box is still there.
        if (mark is null || mark.Node.IsDestroyed) return;
        mark.set_glyph(is_on ? "✓" : "✕");
        mark.set_icon(is_on ? sp_icon_on : sp_icon_off);
        mark.set_color(is_on ? Host.color_highlight : grey);
    }

    /// <summary>
    /// Takes "0" for boy and "1" for girl; any other value turns both grey. Both buttons are
    /// painted on each call, so the earlier choice loses its highlight.
    /// </summary>
    private void paint_sex(Tamsel_Box_Btn_Item? boy, Tamsel_Box_Btn_Item? girl, string chosen)
    {
        boy?.set_color(chosen == "0" ? Host.color_highlight : grey);
        girl?.set_color(chosen == "1" ? Host.color_highlight : grey);
    }

    /// <summary>
    /// False for null as well as for a row whose node has been destroyed.
    /// </summary>
    private static bool Alive(Tamsel_Box_Item? item) => item is { Node.IsDestroyed: false };

    /// <summary>
    /// At most two decimals, without trailing zeros and with a point in any language: 1 gives "1",
    /// 1.5 gives "1.5" and 0.756 gives "0.76".
    /// </summary>
    public static string speed_text(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}
