using System.Text.Json.Nodes;

namespace Velmora.framework.core;

/// <summary>The interface language: its key and its texts, kept on the device.</summary>
public sealed class Tamsel_lang
{
    public string s_lang_key = "en";
    public string s_key_lang_temp = "";
    public Action<string>? act_after_selecting_lang;
    public JsonObject data_lang_offline = new();
    public JsonObject? data_lang_value;
    public string s_data_json_list_lang_offline = "";

    private Tamsel _host = null!;

    /// <summary>Opens the language chooser; set by the chooser window when it is part of the build.</summary>
    public Action<Tamsel_lang, Action<string>?>? chooser;

    public void load(Tamsel host)
    {
        _host = host;
        data_lang_offline = new JsonObject();
        var prefs = host.engine.Platform.Preferences;
        if (!host.is_online()) s_data_json_list_lang_offline = prefs.GetString("s_data_json_list_lang_offline");
        s_lang_key = prefs.GetString("lang", "en");
        if (s_lang_key.Length == 0) s_lang_key = "en";
        Load_val_data_lang();
    }

    public void Load_val_data_lang()
    {
        data_lang_value = null;
        var text = _host.engine.Platform.Preferences.GetString("db_lang_value_" + s_lang_key);
        if (text.Length == 0) return;
        try { data_lang_value = JsonNode.Parse(text) as JsonObject; }
        catch (System.Text.Json.JsonException) { _host.log("Stored texts of language " + s_lang_key + " are damaged; English is used"); }
    }

    public string Val(string s_key, string s_default)
    {
        if (string.IsNullOrEmpty(s_key)) return "";
        if (data_lang_value != null && data_lang_value.TryGetPropertyValue(s_key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s)) return s;
        return s_default;
    }

    public string Get_key_lang() => s_lang_key;

    public void Show_list_lang() => Show_list_lang(null);

    public void Show_list_lang(Action<string>? fnc_after_sel_lang)
    {
        if (chooser != null) { chooser(this, fnc_after_sel_lang); return; }
        _host.Show_msg(_host.L("sel_lang_app", "Choose your language and country"), _host.L("lang_only_en", "English is the only language on this device for now."), Msg_Icon.Alert);
    }
}
