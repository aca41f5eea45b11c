using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Graphics;
using Velmora.framework.cloud;
using Velmora.framework.ui;

namespace Velmora.framework.core;

/// <summary>
/// The interface language: its key, its texts kept on the device, and the chooser that lists the
/// languages of the document store, downloads the chosen one's texts and applies them.
/// </summary>
public sealed class Tamsel_lang
{
    public string s_lang_key = "en";
    public string s_key_lang_temp = "";
    public Action<string>? act_after_selecting_lang;
    public JsonObject data_lang_offline = new();
    public JsonObject? data_lang_value;
    public string s_data_json_list_lang_offline = "";
    public ImageSource? icon;
    public ImageSource? sp_lang_default_en;

    /// <summary>The labels of fixed windows that show language texts.</summary>
    public List<Tamsel_lang_show> emp_show_lang = new();

    /// <summary>The device's own language, in English as the system names it (for example "Vietnamese").</summary>
    public Func<string> system_language_name = () => CultureInfo.CurrentUICulture.Parent.EnglishName is { Length: > 0 } n && n != "Invariant Language" ? n : CultureInfo.CurrentUICulture.EnglishName;

    public Tamsel_Box? box_lang;
    private Tamsel _host = null!;

    public void load(Tamsel host)
    {
        _host = host;
        data_lang_offline = new JsonObject();
        var prefs = host.prefs;
        s_lang_key = prefs.GetString("lang", "en");
        if (s_lang_key.Length == 0) s_lang_key = "en";
        Load_val_data_lang();
        Load_icon_lang();
        Load_lang_emp();
        host.when_online_known(() =>
        {
            // online, a chosen language whose texts never arrived is fetched by the app's start
            // before its screen shows (load_app_where_online), so its first replies are in it
            if (host.is_offline()) s_data_json_list_lang_offline = prefs.GetString("s_data_json_list_lang_offline");
        });
    }

    public void Load_val_data_lang()
    {
        data_lang_value = null;
        var text = _host.prefs.GetString("db_lang_value_" + s_lang_key);
        if (text.Length == 0) return;
        data_lang_value = ParseTexts(text);
        if (data_lang_value is null) _host.log("Stored texts of language " + s_lang_key + " are damaged; the English texts are used");
    }

    // only string texts count; anything else in a language document is left out
    private static JsonObject? ParseTexts(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return null;
            var clean = new JsonObject();
            foreach (var (k, v) in o)
                if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) clean[k] = s;
            return clean;
        }
        catch (JsonException) { return null; }
    }

    public string Val(string s_key, string s_default)
    {
        if (data_lang_value is null) return s_default;
        if (string.IsNullOrEmpty(s_key)) return "";
        return data_lang_value.TryGetPropertyValue(s_key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : s_default;
    }

    public string Get_key_lang() => s_lang_key;

    public ImageSource? Get_sp_lang_cur() => stored_flag("icon_" + s_lang_key) ?? sp_lang_default_en;

    private PixelImage? stored_flag(string key) => _host.tool.get_texture_to_prefs(key);

    public void Load_icon_lang()
    {
        var flag = Get_sp_lang_cur();
        foreach (var show in emp_show_lang) show.set_flag(flag);
    }

    public void Load_lang_emp()
    {
        foreach (var show in emp_show_lang) show.load_lang_emp(this);
    }

    public void Show_list_lang() => Show_list_lang(null);

    public void Show_list_lang(Action<string>? fnc_after_sel_lang) => Show_list_lang(fnc_after_sel_lang, false);

    /// <summary>
    /// Opens the chooser. At first start (<paramref name="is_first_start"/>) the app waits on it:
    /// closing it without a choice takes the device's language when the store has it, else
    /// English, and a list that cannot be fetched lets the app go on in the current language.
    /// </summary>
    public void Show_list_lang(Action<string>? fnc_after_sel_lang, bool is_first_start)
    {
        _host.show_loading();
        _host.play_sound_click();
        act_after_selecting_lang = fnc_after_sel_lang;
        _is_first_start = is_first_start;
        if (s_data_json_list_lang_offline.Length > 0) { Build_chooser(s_data_json_list_lang_offline); return; }
        var q = new StructuredQuery("lang");
        _host.StartRoutine(_host.server.Act_get_doc(q.ToJson(), data =>
        {
            // an answer without languages (a broken store's page, say) is not kept for offline starts
            if (new Fire_Collection(data).fire_document.Count == 0) { List_failed("the store's answer holds no languages"); return; }
            s_data_json_list_lang_offline = data;
            _host.prefs.SetString("s_data_json_list_lang_offline", data);
            Build_chooser(data);
        }, List_failed), "language list");
    }

    private void List_failed(string error)
    {
        _host.log("Language list failed: " + error);
        _host.hide_loading();
        if (!_is_first_start) { _host.Show_msg(error); return; }
        _host.Show_msg(_host.L("lang_list_failed", "The languages cannot be loaded right now"), error, Msg_Icon.Alert);
        // nothing is stored, so the next start that reaches the store offers the chooser again
        Go_on_without_choice();
    }

    private bool _is_first_start;
    private bool _chosen;

    private void Go_on_without_choice()
    {
        _is_first_start = false;
        var after = act_after_selecting_lang;
        act_after_selecting_lang = null;
        after?.Invoke(s_lang_key);
    }

    // Closed by its close button or the back key before a row was chosen.
    private void Chooser_closed(string answer)
    {
        if (_chosen || !_is_first_start) return;
        _is_first_start = false;
        var key = "en";
        var system = system_language_name();
        foreach (var doc in new Fire_Collection(answer).fire_document)
        {
            var d = doc.Get_IDictionary();
            if (d is null || JsonText.Of(d["name"]) != system || JsonText.Of(d["key"]).Length == 0) continue;
            key = JsonText.Of(d["key"]);
            break;
        }
        _host.log("Language chooser closed without a choice: " + key);
        // the closing window is still leaving the stack; choose on the next frame
        _host.delay_function(0, () =>
        {
            if (data_lang_offline.ContainsKey("lang_data_" + key)) Select_lang_offline(key); else Select_lang(key);
        });
    }

    private void Build_chooser(string answer)
    {
        _host.hide_loading();
        var list = new Fire_Collection(answer);
        if (list.is_null || list.fire_document.Count == 0) return;
        var previous = box_lang;
        box_lang = null;
        previous?.close();
        var box = _host.Create_Box(_host.L("sel_lang_app", "Choose your language and country"), icon);
        box_lang = box;
        _chosen = false;
        box.Node.Destroyed += _ => { if (box_lang == box) Chooser_closed(answer); };
        Tamsel_Box_Item? systemRow = null;
        foreach (var doc in list.fire_document)
        {
            var d = doc.Get_IDictionary();
            if (d is null) continue;
            var key = JsonText.Of(d["key"]);
            if (key.Length == 0) continue;
            var name = JsonText.Of(d["name"]);
            var item = box.create_item(doc.Get_id());
            item.set_icon(icon);
            if (name.Length > 0) item.set_title(name);
            item.set_tip(key);
            var stored = stored_flag("icon_" + key);
            if (stored != null) item.set_icon_white(stored);
            else if (d["icon"] is not null && JsonText.Of(d["icon"]).Length > 0)
                _host.get_img_and_save_prefs(_host.server.resolve_address(JsonText.Of(d["icon"])), item.img_icon, "icon_" + key,
                    flag => { if (!item.Node.IsDestroyed) item.set_icon_white(flag); }, // the row makes room for the flag
                    _ => _host.log("Flag of " + key + " could not be downloaded"));
            if (key == s_lang_key) item.set_fill_color(_host.get_color_highlight_blur(50));
            if (name.Length > 0 && name == system_language_name())
            {
                var mark = item.create_item();
                mark.set_icon(_host.icons.icon_tamsel_location);
                mark.set_icon_color(_host.color_highlight);
                systemRow = item;
            }
            if (data_lang_offline.ContainsKey("lang_data_" + key))
            {
                var mark = item.create_item();
                mark.set_icon(_host.icons.icon_tamsel_database);
                mark.set_icon_color(_host.color_highlight);
                item.set_act(() => Select_lang_offline(key));
            }
            else item.set_act(() => Select_lang(key));
        }
        systemRow?.Node.SetSiblingIndex(0);
        if (_host.type_control != TypeControl.None) box.update_gamepad_cosonle_control();
    }

    public void Select_lang(string s_key)
    {
        _chosen = true;
        _host.show_loading();
        s_key_lang_temp = s_key;
        _host.server.Get_doc(Texts_query(s_key), data =>
        {
            Store_texts(s_key, data);
            Change_lang(s_key);
        }, error =>
        {
            _host.log("Texts of language " + s_key + " could not be downloaded: " + error);
            Change_lang(s_key);
        });
    }

    private string Texts_query(string s_key)
    {
        var q = new StructuredQuery("lang_data");
        q.Add_select(s_key);
        q.set_type_where("OR");
        q.Add_where("id", Query_OP.EQUAL, "lang_app");
        if (_host.collection_document_lang.Length > 0) q.Add_where("id", Query_OP.EQUAL, _host.collection_document_lang);
        q.limit = 2;
        return q.ToJson();
    }

    // The whole answer is read before anything is kept, so texts are stored complete or not at all.
    private bool Store_texts(string s_key, string data)
    {
        var answer = new Fire_Collection(data);
        if (answer.is_null || answer.fire_document.Count == 0) return false;
        var texts = new JsonObject();
        foreach (var doc in answer.fire_document)
        {
            if (doc.Get_val(s_key) is not JsonObject map) continue;
            foreach (var (k, v) in doc.Get_mapValue(map))
                if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) texts[k] = s;
        }
        data_lang_value = texts;
        var json = texts.ToJsonString();
        data_lang_offline["lang_data_" + s_key] = json;
        _host.prefs.SetString("db_lang_value_" + s_key, json);
        return true;
    }

    public void Select_lang_offline(string s_key)
    {
        _chosen = true;
        var text = JsonText.Of(data_lang_offline["lang_data_" + s_key]);
        var texts = ParseTexts(text);
        if (texts != null) data_lang_value = texts;
        Change_lang(s_key);
    }

    public void Change_lang(string s_key_new)
    {
        _host.hide_loading();
        s_lang_key = s_key_new;
        Load_icon_lang();
        Load_lang_emp();
        // the recognition language follows the interface language; it is read back from here after a change
        _host.prefs.SetString("key_voice", _host.L("key_voice", "en"));
        act_after_selecting_lang?.Invoke(s_key_new);
        if (box_lang != null && !box_lang.Node.IsDestroyed) box_lang.close();
        box_lang = null;
        _host.prefs.SetString("lang", s_key_new);
    }
}
