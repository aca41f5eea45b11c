/*
 * Offers the icon catalogue for a chat reply and plays the chosen icon as a particle effect.
 * Btn_show_list_emoji_and_color remembers the editor item, obtains the catalogue JSON and passes
 * it to Act_load_icon_and_emoji, which builds the box. The category and search lists are side
 * paths into the same picker, and a choice from it ends in Set_icon_and_emoji. On_load should run
 * first, because it restores the known icon ids that make search available. The effect path,
 * starting at play_effect, shares only the picture cache with the picker.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.Graphics3D;
using Engine.Platform;
using Engine.UI;
using Velmora.framework.cloud;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.character;

/// <summary>
/// The chat icons: the catalogue from the "icon" and "icon_category" collections, the picker with
/// categories and search, every icon picture kept on the device under its id, and the effect of
/// an icon swirling around the character for three seconds.
/// </summary>
public sealed class Icon
{
    public const float EffectSeconds = 3f;

    public required app.App app { get; init; }
    public required IPreferences prefs { get; init; }
    public ImageSource? sp_icon_icons;
    /// <summary>
    /// Ids of the icons met so far, without duplicates and in the order first seen. Search runs
    /// over this list, and its header button appears once the list has an entry.
    /// </summary>
    public List<string> list_icon_name = new();
    public Tamsel_Box? box_list_icon;
    public Tamsel_Box? box_list_icon_category;
    public Tamsel_Window_Input? box_search_icon;
    public Tamsel_Box_Item? item_icon;
    public string s_data_cache = "";
    /// <summary>
    /// Raw answer to the catalogue query. A non-empty value means the picker opens from it without
    /// asking the server again during this run.
    /// </summary>
    public string s_data_json_icon_offline = "";
    public string s_data_json_icon_category_offline = "";

    public required PictureCache pictures { get; init; }
    public required Scene3D scene { get; init; }
    public Random random = Random.Shared;

    private Tamsel tamsel => app.tamsel;
    private IPreferences Prefs => prefs;

    /// <summary>Raised when an icon effect starts (icon id), for the activity of the screen and tests.</summary>
    public event Action<string>? EffectStarted;

    /// <summary>
    /// Restores the known ids at once, but waits for the connection check before deciding whether
    /// the stored catalogue and categories are needed.
    /// </summary>
    public void On_load()
    {
        s_data_cache = Prefs.GetString("s_data_icon_temp");
        list_icon_name = new List<string>();
        try
        {
            // An empty preference is read as an empty array. Entries that are not strings and
            // repeated ids are skipped, so ["a", 1, "a"] yields one id, "a".
            if (JsonNode.Parse(s_data_cache.Length == 0 ? "[]" : s_data_cache) is JsonArray a)
                foreach (var n in a) if (n is JsonValue v && v.TryGetValue<string>(out var s) && !list_icon_name.Contains(s)) list_icon_name.Add(s);
        }
        catch (JsonException) { tamsel.log("The stored icon list is not JSON; it starts empty"); }
        tamsel.when_online_known(() =>
        {
            // When online, both strings stay empty, so the first opening asks the server and
            // refreshes the stored copies.
            if (!tamsel.is_offline()) return;
            s_data_json_icon_offline = Prefs.GetString("s_data_json_icon_offline");
            s_data_json_icon_category_offline = Prefs.GetString("s_data_json_icon_category_offline");
        });
    }

    public void Btn_show_list_emoji_and_color(Tamsel_Box_Item? item_icon_change)
    {
        // Kept until the choice is made, because the list is built in a callback and the click
        // comes later still.
        item_icon = item_icon_change;
        tamsel.show_loading();
        if (s_data_json_icon_offline.Length > 0) { Act_load_icon_and_emoji(s_data_json_icon_offline); return; }
        var q = new StructuredQuery("icon");
        q.Set_limit(50);
        tamsel.server.Get_doc(q.ToJson(), s =>
        {
            s_data_json_icon_offline = s;
            Prefs.SetString("s_data_json_icon_offline", s);
            Act_load_icon_and_emoji(s);
        }, e => Act_load_fail("Icon list", e));
    }

    public void Act_load_icon_and_emoji(string s_data)
    {
        tamsel.hide_loading();
        // The field holds the catalogue, a category's icons or the search results in turn, so the
        // earlier box is closed before its reference is replaced.
        box_list_icon?.close();
        box_list_icon = tamsel.Create_Box(Prefs.GetString("setting_bubble_icon", "Icons and colors"), sp_icon_icons);
        box_list_icon.create_btn_menu_header(tamsel.icons.icon_tamsel_all_category, true).set_act(List_category_icon);
        if (list_icon_name.Count > 0) box_list_icon.create_btn_menu_header(tamsel.icons.icon_tamsel_search, false).set_act(Show_search_icon);
        var fc = new Fire_Collection(s_data);
        foreach (var doc in fc.fire_document)
        {
            // The document's own "id" field wins; when it is absent or empty, the document id
            // becomes the key for the picture and for the search list.
            var id = JsonText.Of(doc.Get_val("id")) is { Length: > 0 } v ? v : doc.Get_id();
            var address = JsonText.Of(doc.Get_val("icon"));
            var item = box_list_icon.create_item("Item_Box");
            item.set_title(id);
            item.set_tip(address);
            Add_icon_to_list(id);
            var color = "#FFFFFF";
            if (doc.Get_val("color") is { } c && JsonText.Of(c) is { Length: > 0 } colorText)
            {
                // A colour replaces the address as the tip. Text that does not parse is still
                // shown and passed on, but the tip keeps its default text colour.
                color = colorText;
                item.set_tip(color);
                if (ColorText.TryParse(color, out var col)) item.txt_tip.Color = col;
            }
            Picture? shown = pictures.Get(id);
            // The callback also updates the captured variable, which the click handler reads when
            // it runs: a click before the download ends passes null, a later one passes the
            // picture. The box may be closed meanwhile, hence the check on the node.
            if (shown != null) item.set_icon_white(shown);
            else pictures.DownloadAndSave(address, id, p => { shown = p; if (!item.Node.IsDestroyed) item.set_icon_white(p); });
            var chosenColor = color;
            item.set_act(() => Set_icon_and_emoji(shown, chosenColor, id));
        }
        // Written after the loop so that ids from this answer are searchable in the next run as
        // well.
        Prefs.SetString("s_data_icon_temp", new JsonArray(list_icon_name.Select(s => (JsonNode)s).ToArray()).ToJsonString());
    }

    public void List_category_icon()
    {
        if (s_data_json_icon_category_offline.Length > 0) { Act_load_list_category_icon(s_data_json_icon_category_offline); return; }
        tamsel.show_loading();
        var q = new StructuredQuery("icon_category");
        q.Set_limit(20);
        tamsel.server.Get_doc(q.ToJson(), s =>
        {
            s_data_json_icon_category_offline = s;
            Prefs.SetString("s_data_json_icon_category_offline", s);
            Act_load_list_category_icon(s);
        }, e => Act_load_fail("Icon categories", e));
    }

    public void Act_load_list_category_icon(string s_data)
    {
        tamsel.hide_loading();
        var fc = new Fire_Collection(s_data);
        // Leaves before the old category box is closed, so an answer without a collection does not
        // replace it with an empty one.
        if (fc.is_null) return;
        box_list_icon_category?.close();
        box_list_icon_category = tamsel.Create_Box("Bundle of object styles", tamsel.icons.icon_tamsel_all_category);
        if (list_icon_name.Count > 0) box_list_icon_category.create_btn_menu_header(tamsel.icons.icon_tamsel_search, false).set_act(Show_search_icon);
        foreach (var doc in fc.fire_document)
        {
            var item = box_list_icon_category.create_item("item_icon");
            item.set_icon(sp_icon_icons);
            // The key serves as title, tip and filter value; a document without one gets a row
            // with no text and no click action.
            if (doc.Get_val("key") is { } k && JsonText.Of(k) is { Length: > 0 } key)
            {
                item.set_title(key);
                item.set_tip(key);
                item.set_act(() => View_list_icon_by_category_key(key));
            }
        }
        box_list_icon_category.update_color_table_row();
    }

    /// <summary>
    /// Asks the server on each call and does not store the answer, so the cached catalogue stays
    /// that of the unfiltered query.
    /// </summary>
    public void View_list_icon_by_category_key(string s_key)
    {
        tamsel.show_loading();
        var q = new StructuredQuery("icon");
        q.Set_where("category", Query_OP.EQUAL, s_key);
        tamsel.server.Get_doc(q.ToJson(), Act_load_icon_and_emoji, e => Act_load_fail("Icons of " + s_key, e));
    }

    // a list that cannot be fetched ends its loading window and says why, instead of spinning until closed
    private void Act_load_fail(string what, string s_error)
    {
        tamsel.hide_loading();
        tamsel.log(what + ": " + s_error);
        tamsel.Show_msg(tamsel.L("setting_bubble_icon", "Icons and colors"), tamsel.L("icon_load_failed", "The icons could not be loaded.") + "\n" + s_error, Msg_Icon.Error);
    }

    public void Show_search_icon() => box_search_icon = tamsel.show_search(Done_act_search, "Enter icon name to search");

    public void Done_act_search(string s_name)
    {
        // The match is case-sensitive and finds the text anywhere in the id: "at" finds "cat" but
        // not "Atom". Null or empty text matches every id.
        var matches = list_icon_name.Where(id => id.Contains(s_name ?? "", StringComparison.Ordinal)).ToList();
        // Returns before the search window is closed, so the user can try another word.
        if (matches.Count == 0) { tamsel.Show_msg("None"); return; }
        box_search_icon?.close();
        box_list_icon?.close();
        box_list_icon = tamsel.Create_Box("Icon search results", app.command_storage.icon_list_command);
        for (int i = 0; i < matches.Count; i++)
        {
            var id = matches[i];
            // The list holds ids without addresses, so an id whose picture is not on the device
            // cannot be downloaded here and is passed over.
            if (pictures.Get(id) is not { } pic) continue;
            var col = RandomColor();
            var hex = "#" + col.ToHex().TrimStart('#');
            var item = box_list_icon.create_item("item_result_" + i);
            item.set_title(id);
            item.set_tip(hex);
            item.txt_tip.Color = col;
            item.set_icon_white(pic);
            item.set_act(() => Set_icon_and_emoji(pic, hex, id));
        }
    }

    /// <summary>
    /// Converts a random hue at full saturation, with brightness from 0.5 to 1, into RGB. With h =
    /// 0.25 and v = 0.75, c is 0.75 and x is 0.375; sector 1 gives (x, c, 0), which becomes (95,
    /// 191, 0).
    /// </summary>
    private Color4 RandomColor()
    {
        float h = (float)random.NextDouble(), s = 1, v = 0.5f + (float)random.NextDouble() * 0.5f;
        float c = v * s, x = c * (1 - MathF.Abs(h * 6 % 2 - 1)), m = v - c;
        var (r, g, b) = (int)(h * 6) switch { 0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x) };
        return new Color4((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255), 255);
    }

    /// <summary>The choice belongs to the reply being edited: the command store keeps it, the editor's field shows it.</summary>
    public void Set_icon_and_emoji(Picture? sp_cm, string s_color, string s_id)
    {
        app.command_storage.set_s_color(s_color);
        app.command_storage.set_s_id_icon(s_id);
        // Without an editor item the choice still reaches the command store, and the lists still
        // close. A missing picture or unreadable colour leaves that part of the item as it was.
        if (item_icon != null)
        {
            item_icon.set_val(s_id);
            if (sp_cm != null) item_icon.set_icon_white(sp_cm);
            if (ColorText.TryParse(s_color, out var col)) item_icon.txt_val.Color = col;
        }
        box_list_icon?.close();
        box_list_icon_category?.close();
    }

    public void Add_icon_to_list(string s_id_icon)
    {
        if (s_id_icon.Length > 0 && !list_icon_name.Contains(s_id_icon)) list_icon_name.Add(s_id_icon);
    }

    public List<string> Get_list_icon_name() => list_icon_name;
    public int Count_icon_name() => list_icon_name?.Count ?? 0;

    /// <summary>
    /// The reply's icon effect: the picture stored under the id plays at once; otherwise it is
    /// downloaded from the address, stored under the id, and then played.
    /// </summary>
    public void play_effect(string id, string address)
    {
        if (pictures.Get(id) is { } pic) { act_play_effect_icon_chat(pic, id); return; }
        // With neither a stored picture nor an address there is nothing to play, so the call ends
        // without raising EffectStarted.
        if (address.Length == 0) return;
        pictures.DownloadAndSave(address, id, p => act_play_effect_icon_chat(p, id));
    }

    public void act_play_effect_icon_chat(Picture tex_icon, string id = "")
    {
        var target = app.get_character().get_npc()?.instance;
        // The effect gets its own seed drawn from the replaceable random field, so a seeded
        // generator makes it repeatable.
        scene.Effects.Add(new ParticleEffect3D(tex_icon, target, Vector3.Zero, EffectSeconds, random.Next()));
        EffectStarted?.Invoke(id);
    }
}
