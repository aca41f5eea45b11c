/*
 * Handles what happens when a settings row is used: typed edits, switches, the colour, the voice
 * speed and the order of the reply sources. A text edit opens an input window held in box_inp, and
 * its done handler trims the text, passes it to the preferences or the character, closes the
 * window through close_input and repaints the row if that still exists. Switches flip a field,
 * store it as 1 or 0 and repaint their mark. The list of reply orders lives in box_list, which is
 * closed before another opens. Fields are updated along with the store, because the rest of the
 * app reads the fields.
 */
using System.Globalization;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.app;

/// <summary>What the app's settings rows do. Each change is stored at once; rows are updated only while they exist.</summary>
public sealed partial class Setting
{
    // ---------------------------------------------------------------- weather address

    public void act_show_box_edit_weather_pin()
    {
        box_inp = Host.show_input(Host.L("setting_weather_pin", "Address to see the weather"),
            Host.L("setting_weather_pin_tip", "Update your location to use the weather view function (format: road, city, country)"),
            Prefs.GetString("weather_pin"), Window_Input_value_Type.input_field);
        box_inp.set_act_done(act_done_box_edit_weather_address);
    }

    /// <summary>
    /// A null or blank entry becomes an empty string, which is stored and shown like any other and
    /// so clears the address. Only a non-empty one goes on to load the weather.
    /// </summary>
    public void act_done_box_edit_weather_address(string s_address)
    {
        s_address = (s_address ?? "").Trim();
        Prefs.SetString("weather_pin", s_address);
        s_weather_pin = s_address;
        close_input();
        if (Alive(item_weather_pin)) Value(item_weather_pin!, s_address);
        if (s_address.Length > 0) app.functions.load_weather_by_address(s_address);
    }

    /// <summary>The developer model's fixed point, so the weather can be tried without a location service.</summary>
    public const float dev_latitude = 16.518108f, dev_longitude = 107.513725f;

    /// <summary>
    /// The developer model goes straight to the weather with the fixed point, without touching the
    /// row or the stored position. Other models ask for the location, and the work continues in
    /// get_location_success when that calls back.
    /// </summary>
    public void act_weather_pin()
    {
        Host.play_sound_click();
        if (Host.model_app == ModelApp.Develope) app.functions.load_weather_by_position(dev_latitude, dev_longitude);
        else app.functions.get_location(get_location_success);
    }

    /// <summary>
    /// Stores the two coordinates under their own keys and leaves the typed address in
    /// "weather_pin" as it was. The weather is loaded even if the settings box has gone in the
    /// meantime, since only the row update depends on the row.
    /// </summary>
    public void get_location_success(float latitude, float longitude)
    {
        Prefs.SetFloat("weather_longitude", longitude);
        Prefs.SetFloat("weather_latitude", latitude);
        // The invariant culture keeps the point as decimal sign, so the row reads like "16.5 :
        // 107.5" on a desktop that would otherwise write commas.
        if (Alive(item_weather_pin))
            Value(item_weather_pin!, latitude.ToString(CultureInfo.InvariantCulture) + " : " + longitude.ToString(CultureInfo.InvariantCulture));
        app.functions.load_weather_by_position(latitude, longitude);
    }

    // ---------------------------------------------------------------- names

    public void act_show_box_edit_name_user()
    {
        box_inp = Host.show_input(Host.L("setting_your_name", "Your name"),
            Host.L("setting_your_name_tip", "Enter your name for the character to name and use in several alternative app functions with the keyword {ten_user}"),
            s_user_name, Window_Input_value_Type.input_field);
        box_inp.set_act_done(act_done_name_user_input);
    }

    /// <summary>
    /// The trimmed name goes to the store and to s_user_name together, so the window opens with it
    /// next time. An empty name is accepted and removes the earlier one.
    /// </summary>
    public void act_done_name_user_input(string s_name)
    {
        s_name = (s_name ?? "").Trim();
        Prefs.SetString("ten_user", s_name);
        s_user_name = s_name;
        close_input();
        if (Alive(item_name_user)) Value(item_name_user!, s_name);
    }

    public void act_show_box_edit_name_npc()
    {
        box_inp = Host.show_input(Host.L("character_name", "Character name"), Host.L("character_name_tip", "You can rename the character here"),
            app.get_character().get_name_character(), Window_Input_value_Type.input_field);
        box_inp.set_act_done(act_done_name_npc_input);
    }

    /// <summary>
    /// The name is not written to the preferences here but handed to the current character. The row
    /// is first given the typed text; for an empty name it is filled again after
    /// set_character_name, because only then does get_name_character return the name that now
    /// applies.
    /// </summary>
    public void act_done_name_npc_input(string s_name)
    {
        s_name = (s_name ?? "").Trim();
        if (Alive(item_name_npc)) Value(item_name_npc!, s_name);
        close_input();
        app.get_character().set_character_name(s_name);
        // an empty name gives the character its own name back
        if (s_name.Length == 0 && Alive(item_name_npc)) Value(item_name_npc!, app.get_character().get_name_character());
    }

    /// <summary>
    /// Clearing box_inp after closing lets handlers that arrive later, such as the slider's, see
    /// that no input window is open. Calling it with no window open does nothing.
    /// </summary>
    private void close_input()
    {
        box_inp?.close();
        box_inp = null;
    }

    // ---------------------------------------------------------------- colour

    public void act_select_color(Color4 color)
    {
        color_select = color;
        s_color_select = Hex8(color);
        Prefs.SetString("color_select", s_color_select);
        box_setting?.UI.set_theme(color);
        Host.set_color(color);
        app.update_color_select();
        box_list?.close();
        box_list = null;
        // The colour is already stored and applied to the app by this point, so a closed settings
        // box only skips the repainting of its own rows.
        if (box_setting is { is_closed: false } box)
        {
            box.update_color_table_row();
            change_color_all_item_setting(color);
        }
    }

    /// <summary>
    /// Repaints the open box in place: first the group headings, then each item with the buttons in
    /// its extension area. Children without the expected component are passed over, and a missing
    /// or destroyed box ends the call at once.
    /// </summary>
    public void change_color_all_item_setting(Color4 color)
    {
        if (box_setting is null || box_setting.Node.IsDestroyed) return;
        foreach (var child in box_setting.area_all_item.Children)
            child.GetComponent<Tamsel_Box_Item_group>()?.Theme(color);
        foreach (var item in box_setting.items())
        {
            item.Theme(color);
            foreach (var child in item.area_all_btn_extension.Children)
            {
                var b = child.GetComponent<Tamsel_Box_Btn_Item>();
                // the grey sex buttons and the off marks keep saying what is not chosen
                if (b != null && b.bk.Color != grey) b.set_color(color);
            }
        }
    }

    // ---------------------------------------------------------------- sexes

    public void act_change_user_sex(string index_sex)
    {
        Host.play_sound_click();
        set_user_sex(index_sex);
        // Paints from the field rather than the argument, since set_user_sex may have replaced an
        // unknown value: "7" is kept as "0", and the buttons show that.
        paint_sex(btn_user_sex_boy, btn_user_sex_girl, user_sex);
    }

    /// <summary>Chooses the character's sex: stored at once, and the other character is shown.</summary>
    public void act_change_character_sex(string s_index_sex)
    {
        set_character_sex(s_index_sex);
        app.check_manager_character();
        // The name is read after check_manager_character, so that the row names the character now
        // shown and not the previous one.
        if (Alive(item_name_npc)) Value(item_name_npc!, app.get_character().get_name_character());
        paint_sex(btn_character_sex_boy, btn_character_sex_girl, character_sex);
    }

    // ---------------------------------------------------------------- voice

    public void act_change_status_voice()
    {
        is_sound_voice = !is_sound_voice;
        Prefs.SetInt("is_sound_voice", is_sound_voice ? 1 : 0);
        show_msg_status(Host.L("setting_sound", "Chat audio"), is_sound_voice);
        show_status(btn_edit_sound, is_sound_voice);
        show_voice_button();
    }

    public void act_show_edit_voice_speed()
    {
        box_inp = Host.show_input(Host.L("voice_speed", "Pronunciation speed"), speed_text(voice_speech) + "/s", "", Window_Input_value_Type.slider);
        box_inp.Node.Name = "Window Voice Speed";
        box_inp.set_icon(sp_icon_voice_speed);
        var slider = box_inp.inp_slider;
        slider.WholeNumbers = false;
        // The limits go in before the value, so the current speed is set against the final range.
        // The handler is attached after that, so filling in the slider does not call it.
        slider.Min = voice_speed_min;
        slider.Max = voice_speed_max;
        slider.Value = voice_speech;
        var window = box_inp;
        slider.Changed += act_change_value_slider_voice_speed;
        box_inp.set_act_done(act_done_edit_voice_speed);
        // The handler is detached through the captured slider, because box_inp may already be null
        // when the window's node is destroyed.
        window.Node.Destroyed += _ => slider.Changed -= act_change_value_slider_voice_speed;
    }

    /// <summary>
    /// Only the window's tip follows the slider while it moves. Nothing is stored or applied until
    /// act_done_edit_voice_speed runs.
    /// </summary>
    public void act_change_value_slider_voice_speed(float value)
    {
        if (box_inp is { is_closed: false } window) window.set_tip(speed_text(value) + "/s");
    }

    public void act_done_edit_voice_speed(string s_value)
    {
        // the window hands the value over in the invariant form: a German or Vietnamese desktop would read "1.5" as 15
        if (!float.TryParse((s_value ?? "").Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            Host.log("Voice speed \"" + s_value + "\" is no number; the speed stays " + speed_text(voice_speech));
            close_input();
            return;
        }
        // Two decimals are kept, so 1.234 becomes 1.23 before VoiceSpeed gets it. The result, not
        // the raw input, is what the store, the clip player's pitch and the row receive.
        voice_speech = VoiceSpeed(MathF.Round(value, 2));
        Prefs.SetFloat("setting_voice_speech", voice_speech);
        app.speech.pitch_sound_command = voice_speech;
        if (Alive(item_voice_speed)) Value(item_voice_speed!, speed_text(voice_speech));
        close_input();
    }

    /// <summary>
    /// The type is kept as text because SpeechOutput.speak_reply compares it as text: "2" speaks on
    /// the device, "0" does so while offline, and otherwise the online voice is used if its address
    /// is set.
    /// </summary>
    public void act_change_voice_type(int index)
    {
        s_tts_type = TtsType(index.ToString(CultureInfo.InvariantCulture));
        Prefs.SetString("tts_type", s_tts_type);
    }

    public void play_chat_voice_test() =>
        app.command.play_text_audio(Host.L("chat_voice_test_text", "Here is the sample voice you installed and customized!"));

    public void act_change_value_chat_bubble()
    {
        is_bubble_icon = !is_bubble_icon;
        Prefs.SetInt("is_bubble_icon", is_bubble_icon ? 1 : 0);
        show_status(btn_edit_chat_bubble, is_bubble_icon);
        Host.play_sound_click();
        show_msg_status(Host.L("setting_bubble_icon", "Bubble chat icon"), is_bubble_icon);
    }

    public void show_msg_status(string title, bool is_active) =>
        Host.Show_msg(title, is_active ? Host.L("setting_on", "Turn on") : Host.L("setting_off", "Turn off"), Msg_Icon.Success);

    // ---------------------------------------------------------------- priority

    /// <summary>The four orders of the reply sources, as the priority list shows them.</summary>
    public static readonly (string title, string tip)[] prioritize_rows =
    {
        ("Velmora - GPT - Gemini", "Velmora -> GPT (Open AI) -> Gemini (Google)"),
        ("Velmora - Gemini - GPT", "Velmora -> Gemini (Google) -> GPT (Open AI)"),
        ("GPT - Gemini", "GPT (Open AI) -> Gemini (Google)"),
        ("Gemini - GPT", "Gemini (Google) -> GPT (Open AI)"),
    };

    public void show_list_ai_prioritize()
    {
        Host.play_sound_click();
        box_list?.close();
        var box = Host.Create_Box(Host.L("ai_prioritize", "AI Prioritize"), sp_icon_prioritize);
        box.Node.Name = "ai_prioritize";
        box_list = box;
        // An old list's node may be destroyed after a new list has taken its place. The comparison
        // keeps that late event from clearing the reference to the new one.
        box.Node.Destroyed += _ => { if (box_list == box) box_list = null; };
        for (int i = 0; i < prioritize_rows.Length; i++)
        {
            var item = box.create_item("Item_Box");
            item.set_icon(sp_icon_ai_robot);
            item.set_title(prioritize_rows[i].title);
            item.set_tip(prioritize_rows[i].tip);
            if (i == index_prioritize)
            {
                var done = item.create_item();
                done.Node.Name = "mark";
                done.set_icon(Host.icons.icon_tamsel_done);
                done.set_glyph("✓");
                done.set_color(Host.color_highlight);
            }
            // The loop variable is shared by all the closures, so without this copy each row would
            // pass 4 when clicked, which set_index_prioritize clamps to 3.
            int index = i;
            item.set_act(() => select_ai_prioritize(index));
        }
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
    }

    public void select_ai_prioritize(int index_p)
    {
        box_list?.close();
        box_list = null;
        set_index_prioritize(index_p);
    }

    // ---------------------------------------------------------------- system screens and help pages

    public void act_open_setting_voice_type() { Host.play_sound_click(); app.functions.open_content_Intent("android.speech.tts.engine.INSTALL_TTS_DATA"); }
    public void act_open_tts_setting() { Host.play_sound_click(); app.functions.open_content_Intent("android.speech.tts.engine.CHECK_TTS_DATA"); }

    public void act_open_voice_inp_setting()
    {
        Host.play_sound_click();
        if (Host.os_app == OS.Window) app.functions.open_content_Intent("ms-settings:speech");
        else app.functions.open_content_Intent("android.settings.VOICE_INPUT_SETTINGS");
    }

    /// <summary>
    /// An empty base address stays empty instead of turning into a bare "?hl=" query. Otherwise the
    /// interface language is appended, for example "?hl=vi".
    /// </summary>
    public void act_open_help_voice_type() =>
        open_help(addresses.help_voice_type.Length == 0 ? "" : addresses.help_voice_type + "?hl=" + Uri.EscapeDataString(Host.lang.s_lang_key), Host.L("voice_type", "Voice Type"));

    public void act_open_help_gpt_key() => open_help(addresses.help_gpt_key, Host.L("ai_gpt_key", "API key"));
    public void act_open_help_gemini_key() => open_help(addresses.help_gemini_key, Host.L("ai_gemini_key", "API key"));

    private void open_help(string address, string title)
    {
        Host.play_sound_click();
        Host.open_setting_address(address, title);
    }

    /// <summary>Closing the box: voice input listens in the chosen language again, and the console looks at the model.</summary>
    public void act_close_setting()
    {
        app.voice.set_DetectionLanguage(Prefs.GetString("key_voice", "en"));
        app.command_dev.check();
    }
}
