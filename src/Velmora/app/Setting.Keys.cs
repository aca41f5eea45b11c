using Engine.UI;
using Velmora.ai;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.app;

/// <summary>
/// The AI services' switches and the user's own service keys. A key goes to the secret store only:
/// its window never shows the stored key, its row shows "••••" and the last four characters, and
/// it never reaches the preferences, the log or a message.
/// </summary>
public sealed partial class Setting
{
    /// <summary>The secret under which the user's own weather service key is kept.</summary>
    public const string secret_weather_key = "key_api_weather";

    /// <summary>Run after the user saved or removed their weather key (the weather panel asks again).</summary>
    public Action? weather_key_changed;

    /// <summary>A stored key as its row shows it: never more than its last four characters.</summary>
    public static string masked_key(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        // a short key would be half given away by its last four
        return key.Length > 8 ? "••••" + key[^4..] : "••••";
    }

    private void add_weather_rows(Tamsel_Box box)
    {
        item_weather_pin = Row(box, "sys", "weather_pin", sp_icon_weather_pin, L("setting_weather_pin", "Address to see the weather"), L("setting_weather_pin_tip", "Update your location to use the weather view function (format: road, city, country)"));
        Value(item_weather_pin, s_weather_pin);
        EditMark(item_weather_pin);
        Button(item_weather_pin, "btn_weather_pin", sp_icon_weather_pin, "⌖", act_weather_pin);
        item_weather_pin.set_act(act_show_box_edit_weather_pin);

        item_weather_key = Row(box, "sys", "weather_key", sp_icon_key, L("weather_key", "Weather service key"), L("weather_key_tip", "Your own key of the weather service (OpenWeatherMap)"));
        Key_row_value(item_weather_key, secret_weather_key);
        EditMark(item_weather_key);
        item_weather_key.set_act(act_show_box_edit_key_api_weather);
    }

    private void add_ai_rows(Tamsel_Box box)
    {
        Group(box, "gpt_group", L("setting_group_gpt", "ChatGPT"), sp_icon_gpt);
        var gpt_row = Row(box, "gpt_group", "item_gpt_active", sp_icon_gpt, L("ai_gpt", "ChatGPT"), L("ai_gpt_tip", "Pioneering research on the path to AGI. Learn about our research "));
        btn_edit_gpt_active = StatusMark(gpt_row, app.open_AI.is_active);
        gpt_row.set_act(act_gpt_active);
        item_gpt = Row(box, "gpt_group", "item_gpt", sp_icon_key, L("ai_gpt_key", "API key"), L("ai_gpt_key_tip", "Your OpenAI GPT API key"));
        Key_row_value(item_gpt, "key_api_ai_gpt");
        EditMark(item_gpt);
        Button(item_gpt, "btn_help_gpt_key", icon_info_chat, "i", act_open_help_gpt_key);
        item_gpt.set_act(act_show_box_edit_key_api_gpt);

        Group(box, "gemini_group", L("setting_group_gemini", "Gemini"), sp_icon_gemini);
        var gemini_row = Row(box, "gemini_group", "item_gemini_active", sp_icon_gemini, L("ai_gemini", "Gemini AI chatbot"), L("ai_gemini_tip", "Gemini AI is a chatbot that uses artificial intelligence to combine text and image processing"));
        btn_edit_gemini_active = StatusMark(gemini_row, app.gemini_AI.is_active);
        gemini_row.set_act(act_gemini_active);
        item_gemini_api_key = Row(box, "gemini_group", "item_gemini_api_key", sp_icon_key, L("ai_gemini_key", "API key"), L("ai_gemini_key_tip", "Your Gemini AI (Google) GPT API key"));
        Key_row_value(item_gemini_api_key, "key_api_ai_gemini");
        EditMark(item_gemini_api_key);
        Button(item_gemini_api_key, "btn_help_gemini_key", icon_info_chat, "i", act_open_help_gemini_key);
        item_gemini_api_key.set_act(act_show_box_edit_key_api_gemini);
    }

    private void Key_row_value(Tamsel_Box_Item item, string secret)
    {
        Value(item, masked_key(secrets.Get(secret)));
    }

    // ---------------------------------------------------------------- switches

    public void act_gpt_active() => switch_client(app.open_AI, "is_active_gpt", btn_edit_gpt_active, Host.L("ai_gpt", "Chat GPT"));

    public void act_gemini_active() => switch_client(app.gemini_AI, "is_active_gemini", btn_edit_gemini_active, Host.L("ai_gemini", "Gemini AI chatbot"));

    private void switch_client(AiChatClient client, string pref, Tamsel_Box_Btn_Item? mark, string title)
    {
        Host.play_sound_click();
        client.is_active = !client.is_active;
        Prefs.SetInt(pref, client.is_active ? 0 : 1);
        show_status(mark, client.is_active);
        show_msg_status(title, client.is_active);
    }

    // ---------------------------------------------------------------- keys

    public void act_show_box_edit_key_api_gpt() =>
        show_key_window(Host.L("key_api_gpt", "API key"), Host.L("key_api_gpt_tip", "Your OpenAI GPT API key"), act_done_key_api_gpt);

    public void act_done_key_api_gpt(string s_key) => done_key(s_key, k => app.open_AI.set_key_api(k), "key_api_ai_gpt", item_gpt);

    public void act_show_box_edit_key_api_gemini() =>
        show_key_window(Host.L("key_api_gemini", "API key"), Host.L("key_api_gemini_tip", "Your Gemini AI (Google) GPT API key"), act_done_key_api_gemini);

    public void act_done_key_api_gemini(string s_key) => done_key(s_key, k => app.gemini_AI.set_key_api(k), "key_api_ai_gemini", item_gemini_api_key);

    public void act_show_box_edit_key_api_weather() =>
        show_key_window(Host.L("weather_key", "Weather service key"), Host.L("weather_key_tip", "Your own key of the weather service (OpenWeatherMap)"), act_done_key_api_weather);

    public void act_done_key_api_weather(string s_key) => done_key(s_key, k =>
    {
        if (k.Length == 0) secrets.Delete(secret_weather_key); else secrets.Set(secret_weather_key, k);
        weather_key_changed?.Invoke();
    }, secret_weather_key, item_weather_key);

    // the stored key is never put into the field: the user types a new one, or leaves it empty to remove it
    private void show_key_window(string title, string tip, Action<string> done)
    {
        var removal = Host.L("key_empty_removes", "Leave it empty to remove the stored key.");
        box_inp = Host.show_input(title, tip + "\n" + removal, "", Window_Input_value_Type.input_field);
        box_inp.Node.Name = "Window Key";
        box_inp.set_icon(sp_icon_key);
        box_inp.inp_text.ContentType = ContentType.Password;
        box_inp.inp_text.RevealPassword = false;
        box_inp.set_act_done(done);
    }

    private void done_key(string s_key, Action<string> keep, string secret, Tamsel_Box_Item? row)
    {
        var key = (s_key ?? "").Trim();
        keep(key);
        close_input();
        if (Alive(row)) Key_row_value(row!, secret);
        Host.log(key.Length == 0 ? "The user's key " + secret + " was removed" : "The user's key " + secret + " was saved in " + secrets.StoreName);
        // the file or the keyring could not be opened at start: the key works, but only until the app closes
        if (key.Length > 0 && !secrets.IsPersistent)
            Host.Show_msg(Host.L("key_run_only", "The key is used until the app closes"), Host.L("key_run_only_tip", "It could not be saved:") + " " + secrets.OpeningNote, Msg_Icon.Alert);
    }
}
