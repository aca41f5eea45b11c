/*
 * Runs one selectable character from saved choice to live model. Load_character restores the name,
 * model index, costume and head from preferences, builds the model tiles and has Select_character
 * create the character_obj. Reload_ui_character then fills the costume list and, once that has
 * ended in success or failure, the head list, either from the texts in lists or by a server query.
 * A click on a costume or head tile downloads its texture, puts it on the live model and stores it
 * for the next start. Animation calls go through OnAnimator, which holds them back until the model
 * has loaded.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.Graphics3D;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.cloud;
using Velmora.framework.core;

namespace Velmora.character;

/// <summary>
/// One selectable character sex (index 0 the boy, 1 the girl): its models, the live model, its
/// name, its costume and head lists and the body animations the app plays on it.
/// </summary>
public sealed class character_manager : Component
{
    public required app.App app { get; init; }
    public required IPreferences prefs { get; init; }
    /// <summary>
    /// Forms the end of the preference keys for name, model, costume and head, so it must be set
    /// before Load_character. Changing its value later makes the saved choices unreachable.
    /// </summary>
    public string name_sex = "";
    /// <summary>The English name of this character until the language data or the user names it.</summary>
    public string name_default = "";
    public ImageSource? icon_sex;
    /// <summary>
    /// The order matters: the position in this list is what gets saved as the chosen model, and the
    /// model tiles are built in the same order.
    /// </summary>
    public List<CharacterModelAsset> obj_character_phone = new();
    public string character_name = "";
    public int sel_character;
    public string[] arr_name_ani_waitting = { "idle_1", "idle_2", "idle_3" };
    public string[] arr_name_ani_stop_dance = { "dance_stop_1", "dance_stop_2", "dance_stop_3" };
    public string[] arr_name_ani_hit = { "hit_1", "hit_2", "hit_3", "hit_4" };
    public string[] arr_name_ani_speak = { "speak_1", "speak_2", "speak_3" };
    /// <summary>
    /// Position i is the trigger name for expression i: character_obj registers these names in
    /// order and passes the position to SetExpression. With 3 expressions the names would be
    /// face_0, face_1 and face_2.
    /// </summary>
    public string[] arr_name_ani_face = Enumerable.Range(0, FaceExpressions.Count).Select(i => "face_" + i).ToArray();
    /// <summary>
    /// Replaced on each successful Select_character, so code that keeps a reference to it ends up
    /// holding a destroyed model. It is null until the first selection.
    /// </summary>
    public character_obj? obj_npc;
    /// <summary>
    /// These containers may be null. Without the first one no model tiles are built; without the
    /// other two the costume and head tiles are still made, but switched off under this node.
    /// </summary>
    public Node? body_all_item_fashion_style, body_all_item_costumes_style, body_all_item_head_style;
    public Node? panel_costumes, panel_head;
    /// <summary>
    /// Holds the item id alone. The texture is stored under the model's costume type, an underscore
    /// and this id, so the same id can have a different picture for another type.
    /// </summary>
    public string sel_costumes_style = "";
    public string sel_head_style = "";
    public List<Item_character> list_character = new();
    public List<Item_character> list_costumes = new();
    public List<Item_character> list_head = new();
    public string s_data_json_head_offline = "";
    public string s_data_json_costumes_offline = "";

    public required CharacterLibrary library { get; init; }
    public required Scene3D scene { get; init; }
    public required PictureCache pictures { get; init; }
    /// <summary>
    /// An empty temp text in here is the signal to ask the server; a filled one is used as it is.
    /// </summary>
    public required FashionLists lists { get; init; }
    /// <summary>
    /// The arguments are the parent and the new node's name. The returned node must carry an
    /// Item_character, because the callers use that component without a null check.
    /// </summary>
    public Func<Node, string, Node> item_template = Item_character.Build;
    public Random random = Random.Shared;

    private bool _visible;
    /// <summary>
    /// The typing state Update saw last, kept so that speaking starts and stops only when that
    /// state changes.
    /// </summary>
    private bool _speaking;

    private Tamsel tamsel => app.tamsel;
    private IPreferences Prefs => prefs;

    /// <summary>Whether this character stands in the scene; the App hides both and shows the chosen one.</summary>
    public bool is_visible
    {
        get => _visible;
        set { _visible = value; if (obj_npc != null) obj_npc.visible = value; }
    }

    /// <summary>
    /// Clears the costume and head containers but does not refill them; that is left to
    /// Reload_ui_character, which calls this first.
    /// </summary>
    public void Load_character()
    {
        s_data_json_costumes_offline = Prefs.GetString("s_data_json_costumes_offline");
        s_data_json_head_offline = Prefs.GetString("s_data_json_head_offline");
        // Offline, the texts saved by an earlier run take the place of a server answer, so
        // Reload_ui_character fills the lists from them. If the costume text is empty too, it
        // still sends the query.
        if (!tamsel.is_online())
        {
            lists.s_data_json_costumes_temp = s_data_json_costumes_offline;
            lists.s_data_json_head_temp = s_data_json_head_offline;
        }
        get_name_character();
        sel_character = Prefs.GetInt("sel_character_" + name_sex, 0);
        // The saved index may come from a longer model list: a saved 5 with 3 models falls back to
        // 0.
        if (sel_character < 0 || sel_character >= obj_character_phone.Count) sel_character = 0;
        sel_costumes_style = Prefs.GetString("sel_costumes_style" + name_sex);
        sel_head_style = Prefs.GetString("sel_head_style" + name_sex);
        if (body_all_item_fashion_style != null) tamsel.clear_contain(body_all_item_fashion_style);
        if (body_all_item_costumes_style != null) tamsel.clear_contain(body_all_item_costumes_style);
        if (body_all_item_head_style != null) tamsel.clear_contain(body_all_item_head_style);
        list_character = new List<Item_character>();
        for (int i = 0; i < obj_character_phone.Count; i++)
        {
            if (body_all_item_fashion_style is null) break;
            // A for loop has one shared variable, so each click action needs its own copy. With 3
            // models and no copy, a click on any tile would pass 3, which choise_character clamps
            // to the last model.
            int index = i;
            var item = item_template(body_all_item_fashion_style, "item_character_" + i).GetComponent<Item_character>()!;
            item.s_id = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            item.set_icon(obj_character_phone[i].icon);
            if (i == sel_character) item.set_color_bk(tamsel.color_highlight);
            item.set_act(() => choise_character(index));
            list_character.Add(item);
        }
        // Must come before the textures, since it creates the obj_npc they are put on. If the
        // model file is still loading, character_obj keeps the pictures and applies them when it
        // is ready.
        Select_character(sel_character);
        // Only a picture already held in the cache is used here; when there is none, the model
        // keeps its own texture and nothing is downloaded.
        if (sel_costumes_style.Length > 0 && pictures.Get(obj_character_phone[sel_character].s_type_costumes + "_" + sel_costumes_style) is { } costume)
            obj_npc!.set_skinned_costumes(costume);
        if (sel_head_style.Length > 0 && pictures.Get(obj_character_phone[sel_character].s_type_head + "_" + sel_head_style) is { } head)
            obj_npc!.set_skinned_head(head);
        is_visible = true;
    }

    public void Select_character(int sel_index)
    {
        if (obj_character_phone.Count == 0) return;
        sel_index = Math.Clamp(sel_index, 0, obj_character_phone.Count - 1);
        // The old model has to go first: its character_obj takes its instance out of the scene
        // when destroyed. Otherwise two models would stand there together.
        Node.DestroyChildren();
        var n = Node.AddChild("npc_" + obj_character_phone[sel_index].file);
        // The costume and head are not carried over to the new model; Load_character puts the
        // saved ones on after this call.
        var obj = new character_obj { library = library, scene = scene, tamsel = tamsel, face_triggers = arr_name_ani_face, visible = _visible };
        // The component must sit on its node before Configure runs, because Configure may start a
        // loading routine tied to that node.
        n.AddComponent(obj);
        obj.Configure(obj_character_phone[sel_index]);
        obj_npc = obj;
        // Selecting a model also shows it, even if the character was hidden before.
        obj.visible = true;
        _visible = true;
    }

    /// <summary>
    /// After a switch of sex the lists held for the run were made for the other character's types:
    /// they are dropped and this character's own are asked for.
    /// </summary>
    public void reload_lists_for_sex()
    {
        lists.s_data_json_costumes_temp = "";
        // The head text is emptied along with the costume text because the head list loads after
        // the costumes, and it queries the server only when its text is empty.
        lists.s_data_json_head_temp = "";
        load_costumes_by_style_character_query();
    }

    public void Reload_ui_character()
    {
        Load_character();
        if (lists.s_data_json_costumes_temp.Length == 0) load_costumes_by_style_character_query();
        else Load_costumes_by_style_character_s_data(lists.s_data_json_costumes_temp);
    }

    /// <summary>
    /// The name the user gave wins, then the stored name_char_ text, then the language text, then
    /// name_default. A language text of spaces only counts as empty. The result is also written to
    /// character_name.
    /// </summary>
    public string get_name_character()
    {
        var name = Prefs.GetString("name_char_" + name_sex);
        // each language names the characters; a text left empty there still leaves the character its name
        if (name.Length == 0) name = tamsel.L("name_char_" + name_sex, name_default);
        if (name.Trim().Length == 0) name = name_default;
        var own = Prefs.GetString("character_name_" + name_sex);
        if (own.Length > 0) name = own;
        character_name = name;
        return name;
    }

    /// <summary>
    /// Null is stored as an empty text. An empty stored name makes get_name_character fall back to
    /// the language or default name the next time it runs.
    /// </summary>
    public void set_character_name(string s_new_name)
    {
        character_name = s_new_name ?? "";
        Prefs.SetString("character_name_" + name_sex, character_name);
    }

    /// <summary>
    /// The index is clamped for the model but not for the highlight, so one out of range leaves no
    /// tile marked. The costume list is requested again because it depends on the model's costume
    /// type; next_character and prev_character leave the lists alone.
    /// </summary>
    public void choise_character(int sel_index)
    {
        highlight_character(sel_index);
        sel_character = Math.Clamp(sel_index, 0, Math.Max(0, obj_character_phone.Count - 1));
        Select_character(sel_character);
        Prefs.SetInt("sel_character_" + name_sex, sel_character);
        load_costumes_by_style_character_query();
    }

    public void next_character()
    {
        if (obj_character_phone.Count == 0) return;
        // Wraps at the end: with 3 models, index 2 is followed by 0.
        sel_character = sel_character + 1 >= obj_character_phone.Count ? 0 : sel_character + 1;
        highlight_character(sel_character);
        Select_character(sel_character);
        Prefs.SetInt("sel_character_" + name_sex, sel_character);
    }

    public void prev_character()
    {
        if (obj_character_phone.Count == 0) return;
        // Wraps at the start: with 3 models, index 0 steps back to 2.
        sel_character = sel_character - 1 < 0 ? obj_character_phone.Count - 1 : sel_character - 1;
        highlight_character(sel_character);
        Select_character(sel_character);
        Prefs.SetInt("sel_character_" + name_sex, sel_character);
    }

    // the list marks the model shown, however it was chosen (a tile, or the ‹ › buttons)
    private void highlight_character(int sel_index)
    {
        foreach (var item in list_character) item.set_color_bk(Color4.White);
        // The tile list can be shorter than the model list, as it is empty when there is no
        // container, so a valid model index still needs this check.
        if (sel_index >= 0 && sel_index < list_character.Count) list_character[sel_index].set_color_bk(tamsel.color_highlight);
    }

    /// <summary>
    /// Needs at least one model: with an empty list the upper bound would be -1, below the lower
    /// one, and Math.Clamp throws.
    /// </summary>
    private CharacterModelAsset Live => obj_character_phone[Math.Clamp(sel_character, 0, obj_character_phone.Count - 1)];

    // ---------------------------------------------------------------- costume and head lists

    // Only the newest way of filling a list counts: an answer to a request made before it (the
    // screen opened again while a switch's request was out) would add its tiles a second time.
    private int _costumes_filling, _head_filling;

    public void load_costumes_by_style_character_query()
    {
        // Each request remembers its own number. If request 1 is still out when request 2 starts,
        // the counter is 2, so the answer to 1 no longer matches and is dropped.
        int filling = ++_costumes_filling;
        if (body_all_item_costumes_style != null) tamsel.clear_contain(body_all_item_costumes_style);
        panel_costumes?.SetActive(false);
        panel_head?.SetActive(false);
        var q = new StructuredQuery("character_fashion");
        q.Set_where("type", Query_OP.EQUAL, Live.s_type_costumes);
        tamsel.server.Get_doc(q.ToJson(),
            s => { if (filling == _costumes_filling) Act_load_costumes_by_style_character_query_done(s); },
            s => { if (filling == _costumes_filling) Act_load_costumes_by_style_character_query_fail(s); });
    }

    public void Act_load_costumes_by_style_character_query_done(string s_data)
    {
        var fc = new Fire_Collection(s_data);
        if (!fc.is_null)
        {
            list_costumes = new List<Item_character>();
            panel_costumes?.SetActive(true);
            var all = new JsonArray();
            foreach (var doc in fc.fire_document)
            {
                var flat = doc.Get_IDictionary() ?? new JsonObject();
                Add_item_to_list_costumes(flat);
                // A JSON node can have only one parent, so the array gets a copy and flat stays
                // free of it.
                all.Add(flat.DeepClone());
            }
            s_data_json_costumes_offline = all.ToJsonString();
            // With this text filled, the next Reload_ui_character builds the list without a query;
            // the copy in preferences serves a later offline start.
            lists.s_data_json_costumes_temp = s_data_json_costumes_offline;
            Prefs.SetString("s_data_json_costumes_offline", s_data_json_costumes_offline);
        }
        // Runs even when the answer held no collection, because the costume step has hidden the
        // head panel and only the head step shows it again.
        Load_head_by_style_character();
    }

    public void Act_load_costumes_by_style_character_query_fail(string s_error)
    {
        panel_costumes?.SetActive(false);
        tamsel.log("Costume list: " + s_error);
        Load_head_by_style_character();
    }

    public void Load_costumes_by_style_character_s_data(string s_data)
    {
        // Makes the answer to a costume query still under way out of date, so it cannot add its
        // tiles to the ones built here.
        ++_costumes_filling;
        var arr = ParseArray(s_data);
        if (body_all_item_costumes_style != null) tamsel.clear_contain(body_all_item_costumes_style);
        panel_costumes?.SetActive(false);
        panel_head?.SetActive(false);
        if (arr.Count > 0)
        {
            list_costumes = new List<Item_character>();
            panel_costumes?.SetActive(true);
            foreach (var e in arr) if (e is JsonObject o) Add_item_to_list_costumes(o);
        }
        Load_head_by_style_character();
    }

    public void Add_item_to_list_costumes(JsonObject data_costumes)
    {
        var item = NewItem(body_all_item_costumes_style, data_costumes, sel_costumes_style, out var id);
        var img = Text(data_costumes, "img");
        if (img.Length > 0) item.set_act(() => Act_get_img_costumes(item, id, img));
        list_costumes.Add(item);
    }

    /// <summary>
    /// The last step of the costume paths, whether they ended in a list, an empty text or a
    /// failure.
    /// </summary>
    public void Load_head_by_style_character()
    {
        if (lists.s_data_json_head_temp.Length > 0) Load_head_by_style_character_s_data(lists.s_data_json_head_temp);
        else Load_head_by_style_character_query();
    }

    public void Load_head_by_style_character_query()
    {
        int filling = ++_head_filling;
        if (body_all_item_head_style != null) tamsel.clear_contain(body_all_item_head_style);
        panel_head?.SetActive(false);
        var q = new StructuredQuery("character_fashion");
        q.Set_where("type", Query_OP.EQUAL, Live.s_type_head);
        tamsel.server.Get_doc(q.ToJson(),
            s => { if (filling == _head_filling) Act_load_head_done(s); },
            s => { if (filling != _head_filling) return; panel_head?.SetActive(false); tamsel.log("Head list: " + s); });
    }

    private void Act_load_head_done(string s_data)
    {
        var fc = new Fire_Collection(s_data);
        // The query has already hidden the panel, so an answer without a collection leaves it
        // hidden and the saved text untouched.
        if (fc.is_null) return;
        list_head = new List<Item_character>();
        panel_head?.SetActive(true);
        var all = new JsonArray();
        foreach (var doc in fc.fire_document)
        {
            var flat = doc.Get_IDictionary() ?? new JsonObject();
            Add_item_to_list_head(flat);
            all.Add(flat.DeepClone());
        }
        s_data_json_head_offline = all.ToJsonString();
        lists.s_data_json_head_temp = s_data_json_head_offline;
        Prefs.SetString("s_data_json_head_offline", s_data_json_head_offline);
    }

    public void Load_head_by_style_character_s_data(string s_data)
    {
        ++_head_filling;
        if (body_all_item_head_style != null) tamsel.clear_contain(body_all_item_head_style);
        panel_head?.SetActive(false);
        var arr = ParseArray(s_data);
        // An empty or unreadable text ends with the panel hidden and list_head as it was.
        if (arr.Count == 0) return;
        list_head = new List<Item_character>();
        panel_head?.SetActive(true);
        foreach (var e in arr) if (e is JsonObject o) Add_item_to_list_head(o);
    }

    public void Add_item_to_list_head(JsonObject data_head)
    {
        var item = NewItem(body_all_item_head_style, data_head, sel_head_style, out var id);
        var img = Text(data_head, "img");
        item.set_act(() => act_get_img_head(item, id, img));
        list_head.Add(item);
    }

    private Item_character NewItem(Node? container, JsonObject data, string selected, out string id)
    {
        id = Text(data, "id");
        var parent = container ?? Node;
        var item = item_template(parent, "item_" + id).GetComponent<Item_character>()!;
        if (container is null) item.Node.SetActive(false);
        item.s_id = id;
        if (id == selected) item.set_color_bk(tamsel.color_highlight);
        // The icon is stored under the bare id and the full texture under type, underscore and id,
        // so the two pictures of one item do not overwrite each other.
        if (pictures.Get(id) is { } pic) item.set_icon(pic);
        else if (Text(data, "icon") is { Length: > 0 } icon) pictures.DownloadAndSave(icon, id, p => { if (!item.Node.IsDestroyed) item.set_icon(p); });
        return item;
    }

    /// <summary>
    /// The highlight moves at once, but the choice is saved only when the picture has arrived, so a
    /// failed download leaves the earlier costume saved and on the model.
    /// </summary>
    public void Act_get_img_costumes(Item_character item_change, string s_id_costumes, string s_url_img)
    {
        foreach (var i in list_costumes) i.set_color_bk(Color4.White);
        item_change.set_color_bk(tamsel.color_highlight);
        tamsel.show_loading(Get_texture(s_url_img, pic =>
        {
            sel_costumes_style = s_id_costumes;
            Prefs.SetString("sel_costumes_style" + name_sex, sel_costumes_style);
            obj_npc?.set_skinned_costumes(pic.picture);
            tamsel.hide_loading();
            // Uses the same key that Load_character and choise_costumes look up, so the costume
            // can return without another download.
            pictures.Save(Live.s_type_costumes + "_" + sel_costumes_style, pic.picture, pic.bytes);
        }));
    }

    public void act_get_img_head(Item_character item_change, string s_id_header, string s_url_img)
    {
        foreach (var i in list_head) i.set_color_bk(Color4.White);
        item_change.set_color_bk(tamsel.color_highlight);
        tamsel.show_loading(Get_texture(s_url_img, pic =>
        {
            sel_head_style = s_id_header;
            Prefs.SetString("sel_head_style" + name_sex, sel_head_style);
            obj_npc?.set_skinned_head(pic.picture);
            tamsel.hide_loading();
            pictures.Save(Live.s_type_head + "_" + sel_head_style, pic.picture, pic.bytes);
        }));
    }

    // The texture download under the loading window. A failure changes nothing and leaves the
    // window open for the user to close (closing it stops this routine).
    private System.Collections.IEnumerator Get_texture(string s_url, Action<(Picture picture, byte[] bytes)> done)
    {
        (Picture, byte[])? got = null;
        string error = "";
        // The inner download is stepped by hand so that its result is looked at only after it has
        // ended; by then one of the callbacks may have filled got or error.
        var dl = pictures.Download(s_url, (p, b) => got = (p, b), e => error = e);
        while (dl.MoveNext()) yield return dl.Current;
        if (got is { } g) done(g);
        else tamsel.log("Texture download failed: " + error);
    }

    /// <summary>
    /// Works only with a texture already in the cache; otherwise it returns with the choice, the
    /// preference and the model unchanged. It does not move the tile highlight.
    /// </summary>
    public void choise_costumes(string s_id_costumes)
    {
        if (pictures.Get(Live.s_type_costumes + "_" + s_id_costumes) is not { } tex) return;
        sel_costumes_style = s_id_costumes;
        Prefs.SetString("sel_costumes_style" + name_sex, s_id_costumes);
        obj_npc?.set_skinned_costumes(tex);
    }

    public void choise_head(string s_id_head)
    {
        if (pictures.Get(Live.s_type_head + "_" + s_id_head) is not { } tex) return;
        sel_head_style = s_id_head;
        Prefs.SetString("sel_head_style" + name_sex, s_id_head);
        obj_npc?.set_skinned_head(tex);
    }

    // ---------------------------------------------------------------- body animations

    public character_obj? get_npc() => obj_npc;

    public Animator? get_anim_character() => obj_npc?.instance?.Animator;

    private void OnAnimator(string what, Action<Animator> act)
    {
        if (obj_npc is null) { tamsel.log("No character for " + what); return; }
        // Runs at once on a loaded model; otherwise the action is queued and runs after loading,
        // in the order asked. The what text is only used for the log.
        obj_npc.With(i => act(i.Animator));
    }

    private void PlayState(string name, int layer = 0)
    {
        OnAnimator(name, a =>
        {
            if (!a.Play(name, layer)) tamsel.log("Animation state not found: " + Short(name) + " (the character keeps its pose)");
        });
    }

    public void play_ani(string s_name_anim)
    {
        // pause_ani may have switched the animator off, so it is switched on before the state is
        // started.
        OnAnimator(s_name_anim, a => a.Enabled = true);
        PlayState(s_name_anim);
    }

    public void play_ani_hit(int index_hit)
    {
        if (index_hit < 0 || index_hit >= arr_name_ani_hit.Length) { tamsel.log("Hit animation " + index_hit + " does not exist"); return; }
        PlayState(arr_name_ani_hit[index_hit]);
    }

    public int get_length_ani_hit() => arr_name_ani_hit.Length;

    public void play_speak()
    {
        if (arr_name_ani_speak.Length == 0) return;
        // Layer 1 is additive and masked to neck, head and chest, so the body animation on layer 0
        // goes on underneath. Next excludes its upper bound, so 3 names give 0 to 2.
        PlayState(arr_name_ani_speak[random.Next(arr_name_ani_speak.Length)], 1);
        OnAnimator("speaking", a => { if (obj_npc?.instance?.Face is { } f) f.Speaking = true; });
    }

    /// <summary>Ends speaking: the head layer fades out and the mouth closes.</summary>
    public void stop_speak()
    {
        OnAnimator("speaking", a => { a.Stop(1); if (obj_npc?.instance?.Face is { } f) f.Speaking = false; });
    }

    public void play_ani_face(int index)
    {
        if (index < 0 || index >= arr_name_ani_face.Length) { tamsel.log("Face " + index + " does not exist (0 to " + (arr_name_ani_face.Length - 1) + "); the face stays as it was"); return; }
        var trigger = arr_name_ani_face[index];
        // Triggers are registered only for a model that has a face, so on one without a face this
        // ends in the log message.
        OnAnimator(trigger, a => { if (!a.SetTrigger(trigger)) tamsel.log("Face trigger not found: " + trigger); });
    }

    public void play_ani_waitting()
    {
        OnAnimator("waiting", a => a.Enabled = true);
        if (arr_name_ani_waitting.Length == 0) return;
        var name = arr_name_ani_waitting[random.Next(arr_name_ani_waitting.Length)];
        // A hidden character gets its animator switched on but starts no new waiting animation.
        if (is_visible && Node.ActiveInHierarchy) PlayState(name);
    }

    public void play_ani_dance()
    {
        OnAnimator("dance", a => a.Enabled = true);
        // Unlike the other body animations, the state is not picked here: app.action plays the
        // dance it currently holds.
        app.action.play_act_anim(app.action.s_act_animation_dance);
    }

    public void play_ani_stop_dance()
    {
        OnAnimator("dance", a => a.Enabled = true);
        if (arr_name_ani_stop_dance.Length == 0) return;
        PlayState(arr_name_ani_stop_dance[random.Next(arr_name_ani_stop_dance.Length)]);
    }

    public void pause_ani() => OnAnimator("pause", a => a.Enabled = false);
    public void unpause_ani() => OnAnimator("unpause", a => a.Enabled = true);

    /// <summary>The index of the expression the face shows now (-1 without a face).</summary>
    public int face_index => obj_npc?.instance?.Face?.Expression ?? -1;

    protected override void Update(float deltaTime)
    {
        // the character speaks while the reply is being typed out
        bool typing = app.command != null && app.command.is_show_text && is_visible;
        // Acts only on a change; otherwise a new random speaking animation would start on every
        // frame while the text is typed. Hiding the character in the middle of a reply also counts
        // as a stop.
        if (typing != _speaking)
        {
            _speaking = typing;
            if (typing) play_speak(); else stop_speak();
        }
    }

    /// <summary>
    /// Keeps log lines short: a name of 70 characters becomes its first 64, an ellipsis and the
    /// note (70 characters).
    /// </summary>
    internal static string Short(string s) => s.Length <= 64 ? s : s[..64] + "… (" + s.Length + " characters)";

    /// <summary>
    /// A text value comes back as it is, a number such as 7 as the text 7, and a missing key or a
    /// JSON null as an empty text.
    /// </summary>
    private static string Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : o[key]?.ToString() ?? "";

    private JsonArray ParseArray(string s)
    {
        // Callers always get an array: valid JSON of another kind gives an empty one without a
        // message, while text that cannot be parsed, including an empty text, is logged first.
        try { return JsonNode.Parse(s) as JsonArray ?? new JsonArray(); }
        catch (JsonException) { tamsel.log("A stored costume or head list is not JSON; it is ignored"); return new JsonArray(); }
    }
}
