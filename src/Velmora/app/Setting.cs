using Engine.Graphics;
using Engine.Platform;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.app;

/// <summary>
/// The user's own choices: their name and sex, the character's name and sex, the highlight colour,
/// the voice, the AI services and their keys, the weather address. Kept in the preferences store
/// (keys in the secret store), read at start, and offered as the app's rows of the settings box.
/// </summary>
public sealed partial class Setting
{
    public required App app { get; init; }
    public required IPreferences prefs { get; init; }

    /// <summary>Where the user's service keys are kept (never a preferences row).</summary>
    public required SecretStore secrets { get; init; }

    /// <summary>The pages the help and social rows open (deployment settings); an empty one is said, never opened.</summary>
    public required SettingAddresses addresses { get; init; }

    public const float voice_speed_min = 0.8f, voice_speed_max = 1.8f, voice_speed_default = 1.2f;

    public string character_sex = "1";
    public string user_sex = "0";
    public int index_prioritize;
    public float voice_speech = voice_speed_default;
    public bool is_sound_voice = true;
    public bool is_bubble_icon = true;
    public string s_user_name = "";
    public string s_tts_type = "0";
    public string s_weather_pin = "";

    /// <summary>The highlight colour as stored: eight hexadecimal digits RRGGBBAA, upper case, no "#".</summary>
    public string s_color_select = "";
    public Color4 color_select = UiKit.Accent;

    public ImageSource? sp_icon_sex_user = TamselIconFiles.Get("icon_tamsel_sex");
    public ImageSource? sp_icon_sex_character = TamselIconFiles.Get("icon_tamsel_sex_girl");
    public ImageSource? sp_icon_select_color = TamselIconFiles.Get("sp_icon_picker_color");

    /// <summary>The home screen's voice button picture, when the screen has one.</summary>
    public ImageView? img_sound_voice_home;

    private IPreferences Prefs => prefs;

    public void load_setting()
    {
        character_sex = Sex(Prefs.GetString("character_sex", "1"), "1");
        user_sex = Sex(Prefs.GetString("sex", "0"), "0");
        s_color_select = Prefs.GetString("color_select");
        s_tts_type = TtsType(Prefs.GetString("tts_type", "0"));
        index_prioritize = Prioritize(Prefs.GetInt("index_prioritize_ai", 0));

        var host = app.tamsel;
        if (s_color_select.Length == 0) s_color_select = Hex8(host.color_highlight);
        else if (ColorText.TryParse("#" + s_color_select, out var stored)) host.color_highlight = stored;
        else host.log("The stored highlight colour \"" + s_color_select + "\" is no colour; the theme's colour stays");
        color_select = host.color_highlight;
        app.update_color_select();

        voice_speech = VoiceSpeed(Prefs.GetFloat("setting_voice_speech", voice_speed_default));
        is_sound_voice = Prefs.GetInt("is_sound_voice", 1) == 1;
        is_bubble_icon = Prefs.GetInt("is_bubble_icon", 1) == 1;
        s_user_name = Prefs.GetString("ten_user");
        s_weather_pin = Prefs.GetString("weather_pin");
        show_voice_button();
    }

    // only "0" and "1" name a sex; anything else stored by mistake falls back to the default
    private static string Sex(string stored, string fallback) => stored is "0" or "1" ? stored : fallback;

    /// <summary>A voice type other than "0", "1" or "2" (written by hand, or by an older build) reads as the default.</summary>
    public static string TtsType(string stored) => stored is "0" or "1" or "2" ? stored : "0";

    /// <summary>A priority outside 0-3 reads as the default order, not as the nearest one.</summary>
    public static int Prioritize(int stored) => stored is >= 0 and <= 3 ? stored : 0;

    /// <summary>The voice speed within 0.8-1.8; a value that is no number is the default.</summary>
    public static float VoiceSpeed(float value) => float.IsFinite(value) ? Math.Clamp(value, voice_speed_min, voice_speed_max) : voice_speed_default;

    public static string Hex8(Color4 c) => c.ToHex().TrimStart('#');

    public void set_user_sex(string sex) { user_sex = Sex(sex, "0"); Prefs.SetString("sex", user_sex); }
    public void set_character_sex(string sex) { character_sex = Sex(sex, "1"); Prefs.SetString("character_sex", character_sex); }
    public void set_index_prioritize(int index) { index_prioritize = Prioritize(index); Prefs.SetInt("index_prioritize_ai", index_prioritize); }

    public float get_voice_speed() => voice_speech;
    public bool get_status_bubble_icon() => is_bubble_icon;
    public bool get_status_sound_voice() => is_sound_voice;
    public string get_character_sex() => character_sex;
    public string get_user_sex() => user_sex;
    public string get_tts_type() => s_tts_type;
    public int get_index_prioritize() => index_prioritize;

    private void show_voice_button()
    {
        if (img_sound_voice_home is null) return;
        img_sound_voice_home.Image = is_sound_voice ? sp_icon_on : sp_icon_off;
    }
}

/// <summary>The outside pages the settings rows open: help pages and the app's fan page. Empty ones are said, never opened.</summary>
public sealed class SettingAddresses
{
    public string fan_page_name = "";
    public string fan_page = "";
    public string help_voice_type = "";
    public string help_gpt_key = "";
    public string help_gemini_key = "";
}
