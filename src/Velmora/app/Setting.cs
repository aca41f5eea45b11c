/*
 * Holds the choices in memory as fields and mirrors them in the preferences store. The fields
 * carry defaults until load_setting replaces them with the stored values, so it has to run before
 * they reflect what the user chose. The setters for the sexes and the reply order correct their
 * input first, then write the same value to field and store.
 */
using Engine.Platform;

namespace Velmora.app;

/// <summary>The user's choices that the conversation reads, kept in the preferences store.</summary>
public sealed partial class Setting
{
    public required App app { get; init; }
    public required IPreferences prefs { get; init; }
    public string character_sex = "1";
    public string user_sex = "0";
    public int index_prioritize;
    public float voice_speech = 1.2f;
    public bool is_sound_voice = true;
    public bool is_bubble_icon = true;
    public string s_user_name = "";
    public string s_tts_type = "0";
    public Engine.Graphics.ImageSource? sp_icon_sex_user = Velmora.framework.ui.TamselIconFiles.Get("icon_tamsel_sex");
    public Engine.Graphics.ImageSource? sp_icon_sex_character = Velmora.framework.ui.TamselIconFiles.Get("icon_tamsel_sex_girl");
    public Engine.Graphics.ImageSource? sp_icon_select_color = Velmora.framework.ui.TamselIconFiles.Get("sp_icon_picker_color");

    private IPreferences Prefs => prefs;

    public void load_setting()
    {
        character_sex = Sex(Prefs.GetString("character_sex", "1"), "1");
        user_sex = Sex(Prefs.GetString("sex", "0"), "0");
        // The range matches the four entries of prioritize_rows: a stored 7 becomes 3 and a -1
        // becomes 0, so the index points at an existing row.
        index_prioritize = Math.Clamp(Prefs.GetInt("index_prioritize_ai", 0), 0, 3);
        voice_speech = Prefs.GetFloat("setting_voice_speech", 1.2f);
        // A missing entry counts as on; of the stored numbers only 1 does.
        is_sound_voice = Prefs.GetInt("is_sound_voice", 1) == 1;
        is_bubble_icon = Prefs.GetInt("is_bubble_icon", 1) == 1;
        s_user_name = Prefs.GetString("ten_user");
        s_tts_type = Prefs.GetString("tts_type", "0");
    }

    // only "0" and "1" name a sex; anything else stored by mistake falls back to the default
    private static string Sex(string stored, string fallback) => stored is "0" or "1" ? stored : fallback;

    /// <summary>
    /// The corrected value is stored, not the argument, so an unknown sex is written as "0" here
    /// and as "1" for the character.
    /// </summary>
    public void set_user_sex(string sex) { user_sex = Sex(sex, "0"); Prefs.SetString("sex", user_sex); }
    public void set_character_sex(string sex) { character_sex = Sex(sex, "1"); Prefs.SetString("character_sex", character_sex); }
    public void set_index_prioritize(int index) { index_prioritize = Math.Clamp(index, 0, 3); Prefs.SetInt("index_prioritize_ai", index_prioritize); }

    /// <summary>Chooses the character's sex: stored at once, and the other character is shown.</summary>
    public void act_change_character_sex(string s_index_sex)
    {
        set_character_sex(s_index_sex);
        app.check_manager_character();
    }
}
