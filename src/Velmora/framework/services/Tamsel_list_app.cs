/*
 * Fetches store entries once per filter and shows them as rows of a list box or icons of the exit
 * window. Both look first at the answer text held in memory, then query the document store, and a
 * readable answer is written to memory and the preferences before it is shown. Requests run
 * through callbacks, so each carries the filter it was sent for, because the shared type field may
 * have changed by the time the answer comes. Rows need the box from create_list_box_app, and exit
 * icons need the window from show_exit_window, so those must run first.
 */
using System.Text.Json.Nodes;
using Velmora.framework.cloud;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.framework.ui.share;

namespace Velmora.framework.services;

/// <summary>
/// The maker's other apps and games from the store's "app" collection: a list box with three
/// filters (all, apps, games), and up to ten icons in the exit window that the last back press
/// opens. Each filter's answer is kept for the run and in the preferences, so the list also shows
/// offline.
/// </summary>
public sealed class Tamsel_list_app
{
    public Tamsel tamsel;

    /// <summary>The filter shown: 0 all entries, 1 apps only, 2 games only.</summary>
    public int type;

    /// <summary>
    /// Raw answer text per filter. Empty means nothing is held, which makes the next opening ask
    /// the store.
    /// </summary>
    public string s_data_tamselapp_all = "", s_data_tamselapp_app = "", s_data_tamselapp_game = "";
    public Tamsel_Box? box_list_app;
    public Tamsel_Box_Btn_Item? btn_header_all, btn_header_app, btn_header_game;
    /// <summary>
    /// The newest exit window. The reference outlives the window, so code that runs later checks
    /// IsDestroyed as well as null.
    /// </summary>
    public Tamsel_Window_Exit? window_exit;
    /// <summary>
    /// Replaced by a new list at each exit window, not cleared, because the game service keeps the
    /// very list it was handed.
    /// </summary>
    public List<Engine.Scene.Node> list_btn_gamepad = new();

    /// <summary>Each store link field once, in the order the query names them.</summary>
    public static readonly string[] StoreFields =
        { "amazon_app_store", "google_play", "huawei_store", "itch", "microsoft_store", "samsung_galaxy_store", "tamsel_store", "uptodown" };

    public const int ExitIcons = 10;
    /// <summary>
    /// The position is the filter number: Keys[1] belongs to type 1 and s_data_tamselapp_app. The
    /// order must match the switches in kept and set_kept.
    /// </summary>
    private static readonly string[] Keys = { "s_data_tamselapp_all", "s_data_tamselapp_app", "s_data_tamselapp_game" };

    public Tamsel_list_app(Tamsel host)
    {
        tamsel = host;
        // the kept answers are read back only when the start finds itself offline; an online start asks the store once per filter
        host.when_online_known(() => { if (!host.is_online()) for (int i = 0; i < Keys.Length; i++) set_kept(i, host.prefs.GetString(Keys[i])); });
    }

    private string kept(int filter) => filter switch { 1 => s_data_tamselapp_app, 2 => s_data_tamselapp_game, _ => s_data_tamselapp_all };

    private void set_kept(int filter, string s_data)
    {
        switch (filter)
        {
            case 1: s_data_tamselapp_app = s_data; break;
            case 2: s_data_tamselapp_game = s_data; break;
            default: s_data_tamselapp_all = s_data; break;
        }
    }

    /// <summary>
    /// Writes memory and preferences together. Callers check that the answer is readable first, so
    /// a bad page does not replace a good copy.
    /// </summary>
    private void keep(int filter, string s_data)
    {
        set_kept(filter, s_data);
        tamsel.prefs.SetString(Keys[filter], s_data);
    }

    // what an earlier run kept serves when the store cannot answer now
    private string kept_or_stored(int filter) => kept(filter) is { Length: > 0 } k ? k : tamsel.prefs.GetString(Keys[filter]);

    private string Title => tamsel.L("list_app_tamsel", "Applications from the developer");

    /// <summary>
    /// Reads type at the moment of the call, so callers copy type into their own filter variable in
    /// the same step, before anything can change it.
    /// </summary>
    public StructuredQuery Get_Query()
    {
        var q = new StructuredQuery("app");
        var name = "name_" + tamsel.lang.s_lang_key;
        q.Add_select(name);
        // English is the fallback name and is asked for once only: language "vi" selects name_vi
        // and name_en, while "en" selects just name_en.
        if (name != "name_en") q.Add_select("name_en");
        q.Add_select("icon");
        q.Add_select("type");
        foreach (var field in StoreFields) q.Add_select(field);
        q.Set_limit(20);
        q.Add_where("status", Query_OP.EQUAL, "publish");
        // Type 0 adds no condition here, so apps and games come back together.
        if (type == 1) q.Add_where("type", Query_OP.EQUAL, "app");
        else if (type == 2) q.Add_where("type", Query_OP.EQUAL, "game");
        return q;
    }

    /// <summary>
    /// Shows the current filter's list from memory when it can, else from the store. The loading
    /// sign goes up first; load_list_by_data or the answer handlers take it down.
    /// </summary>
    public void show_list_tamsel_app()
    {
        tamsel.play_sound_click();
        int filter = type;
        // a second click while the answer is on its way waits for that answer
        if (_asking.Contains(filter)) return;
        tamsel.show_loading();
        var k = kept(filter);
        if (k.Length > 0) { load_list_by_data(k); return; }
        _asking.Add(filter);
        // The filter leaves _asking on success and on failure alike; if it stayed after a failure,
        // that filter could not be asked for again during this run.
        tamsel.server.Get_doc(Get_Query().ToJson(), s => { _asking.Remove(filter); get_data_app_done(filter, s); }, e => { _asking.Remove(filter); get_data_app_fail(filter, e); });
    }

    /// <summary>
    /// Filters with a request under way. It is kept per filter, so a pending request for all
    /// entries does not block one for games.
    /// </summary>
    private readonly HashSet<int> _asking = new();

    /// <summary>The host's "More apps": the list box of the current filter.</summary>
    public void show_list_app() => show_list_tamsel_app();

    public void act_btn_header_box(int type_show)
    {
        // Filter numbers index the three Keys, so the value is held in range: 5 becomes 2 and -1
        // becomes 0.
        type = Math.Clamp(type_show, 0, 2);
        show_list_tamsel_app();
    }

    public void get_data_app_done(string s_data) => get_data_app_done(type, s_data);

    private void get_data_app_done(int filter, string s_data)
    {
        // An unreadable answer takes the failure path before anything is kept, so an older copy
        // can still be shown.
        if (!new Fire_Collection(s_data).is_answer) { get_data_app_fail(filter, tamsel.L("app_list_bad", "the store's answer could not be read")); return; }
        keep(filter, s_data);
        // The user may have switched filters meanwhile. If all entries were asked for and the apps
        // header was then clicked, the first answer is kept for later but not drawn over the apps
        // list.
        if (filter == type) load_list_by_data(s_data);
        else tamsel.hide_loading();
    }

    public void get_data_app_fail(string s_error) => get_data_app_fail(type, s_error);

    private void get_data_app_fail(int filter, string s_error)
    {
        // The server's own failure record is preferred to the callback's text: its reason goes to
        // the user, its log_text to the log.
        var reason = tamsel.server.last_failure?.reason ?? s_error;
        tamsel.log("The list of apps could not be read: " + (tamsel.server.last_failure?.log_text ?? s_error));
        // A copy found only in the preferences is shown but not put back into memory, so the next
        // opening tries the store again.
        var k = kept_or_stored(filter);
        if (k.Length > 0 && filter == type) { load_list_by_data(k); return; }
        tamsel.hide_loading();
        tamsel.Show_msg(Title, tamsel.L("app_list_fail", "The list of apps could not be loaded") + ": " + reason, Msg_Icon.Error);
    }

    public void load_list_by_data(string s_data)
    {
        var fc = new Fire_Collection(s_data);
        // Documents without fields and entries without a name drop out here. ToList gives the
        // shuffle a list it can reorder in place.
        var apps = fc.fire_document.Select(d => d.Get_IDictionary()).OfType<JsonObject>().Where(has_name).ToList();
        // Decided before the box is made, so an empty result shows only a message and leaves an
        // open box as it was.
        if (apps.Count == 0)
        {
            tamsel.hide_loading();
            tamsel.Show_msg(Title, tamsel.L("list_none", "List is empty, no items found!"), Msg_Icon.Alert);
            return;
        }
        create_list_box_app();
        foreach (var app in tamsel.tool.Shuffle_Ilist(apps)) add_item_to_list_box(app);
        // Both updates come after the loop, so that the rows are already in the box when they run.
        box_list_app!.update_color_table_row();
        box_list_app.update_gamepad_cosonle_control();
    }

    // an entry without any name cannot be told from the others; it is passed over and said once in the log
    private bool has_name(JsonObject app)
    {
        if (name_of(app).Length > 0) return true;
        tamsel.log("App " + JsonText.Of(app["id"]) + " has no name and is not listed");
        return false;
    }

    private string name_of(JsonObject app)
    {
        // Trimming makes a blank name count as missing. A kept answer holds only the names
        // selected when it was fetched, so after a language change the English name steps in.
        var local = JsonText.Of(app["name_" + tamsel.lang.s_lang_key]).Trim();
        return local.Length > 0 ? local : JsonText.Of(app["name_en"]).Trim();
    }

    private string store_link(JsonObject app) => JsonText.Of(app[tamsel.store_public.ToString().ToLowerInvariant()]).Trim();

    public void create_list_box_app()
    {
        tamsel.hide_loading();
        // Each filter click comes through here, so the old box is closed before the field is
        // overwritten and its reference lost.
        box_list_app?.close();
        var box = box_list_app = tamsel.Create_Box(Title, tamsel.icons.icon_tamsel);
        box.Node.Name = "box_list_app";
        btn_header_all = header(box, "btn_header_all", tamsel.icons.icon_tamsel_all_category, "☰", 0);
        btn_header_app = header(box, "btn_header_app", tamsel.icons.icon_tamsel_app, "▣", 1);
        btn_header_game = header(box, "btn_header_game", tamsel.icons.icon_tamsel_game, "◆", 2);
    }

    private Tamsel_Box_Btn_Item header(Tamsel_Box box, string name, Engine.Graphics.ImageSource? icon, string glyph, int filter)
    {
        var b = box.create_btn_menu_header(icon, true);
        b.Node.Name = name;
        b.set_glyph(glyph);
        // The colours are set only while the box is being built; the highlight moves to another
        // filter because the whole box is rebuilt.
        b.set_icon_color(filter == type ? tamsel.color_highlight : Engine.UI.Color4.White);
        if (filter == type) b.set_color(Engine.UI.Color4.White);
        b.set_act(() => act_btn_header_box(filter));
        return b;
    }

    public void add_item_to_list_box(JsonObject data_item)
    {
        var id = JsonText.Of(data_item["id"]);
        var item = box_list_app!.create_item(id);
        item.set_title(name_of(data_item));
        var kind = JsonText.Of(data_item["type"]);
        if (kind.Length > 0) item.set_tip(kind == "game" ? tamsel.L("app_type_game", "Game") : kind == "app" ? tamsel.L("app_type_app", "App") : kind);
        var link = store_link(data_item);
        // An app without a page in the current store falls back to its Google Play link. If that
        // is empty too, the row still appears and open_link explains the missing page.
        if (link.Length == 0) link = JsonText.Of(data_item["google_play"]).Trim();
        var download = item.create_item();
        download.Node.Name = "btn_download";
        download.set_icon(tamsel.icons.icon_tamsel_download);
        download.set_glyph("⇩");
        download.set_act(() => open_link(link));
        var share = item.create_item();
        share.Node.Name = "btn_share";
        share.set_icon(tamsel.icons.sp_icon_share);
        share.set_glyph("↗");
        share.set_act(() => open_link_share(link));
        var address = JsonText.Of(data_item["icon"]);
        if (address.Length > 0)
        {
            // Pictures are stored under the app's id, so the list and the exit window share one
            // download. A missing or damaged picture reads as null and is fetched again. The box
            // may close before the download ends, hence the IsDestroyed check.
            if (tamsel.tool.get_texture_to_prefs(id) is { } pic) item.set_icon_white(pic);
            else tamsel.get_img_and_save_prefs(tamsel.server.resolve_address(address), null, id, p => { if (!item.Node.IsDestroyed) item.set_icon_white(p); }, null);
        }
        item.set_act(() => open_link(link));
    }

    public void show_list_app_where_exit() => show_exit_window();

    /// <summary>The exit window, with up to ten of the maker's apps in a new order each time.</summary>
    public Tamsel_Window_Exit show_exit_window()
    {
        // the back key that opens it has already clicked
        list_btn_gamepad = new List<Engine.Scene.Node>();
        var window = tamsel.create_window(tamsel.templates.window_exit_template);
        window.Name = "window_exit";
        var exit = window_exit = window.GetComponent<Tamsel_Window_Exit>()!;
        exit.txt_exit_msg.Text = tamsel.L("exit_msg", "Are you sure you want to exit the application?\nPlease press the back button one more time to exit");
        exit.txt_title_app_other.Text = tamsel.L("exit_app_other", "Perhaps you will enjoy our other applications");
        exit.lang_show.load_lang_emp(tamsel.lang);
        // Hidden until Act_load_app_where_exit_by_data finds something to show, so a slow or
        // failed request leaves no empty panel.
        exit.panel_list_app_other.SetActive(false);
        var k = kept(type);
        if (k.Length > 0) Act_load_app_where_exit_by_data(k);
        else
        {
            int filter = type;
            // The window is returned without waiting for the store. The callbacks hold this exit
            // and filter, so a late answer can be matched to the window that asked.
            tamsel.server.Get_doc(Get_Query().ToJson(), s => get_data_app_exit_done(exit, filter, s), e => get_data_app_exit_fail(exit, filter, e));
        }
        exit.UI.set_theme(tamsel.color_highlight);
        return exit;
    }

    private void get_data_app_exit_done(Tamsel_Window_Exit exit, int filter, string s_data)
    {
        if (!new Fire_Collection(s_data).is_answer) return;
        // Kept even when the window is already gone, so the next exit window can fill at once.
        keep(filter, s_data);
        if (exit == window_exit && !exit.Node.IsDestroyed) Act_load_app_where_exit_by_data(s_data);
    }

    // the exit window is no place for an error: it keeps its message and buttons
    private void get_data_app_exit_fail(Tamsel_Window_Exit exit, int filter, string s_error)
    {
        tamsel.log("The apps of the exit window could not be read: " + s_error);
        var k = kept_or_stored(filter);
        if (k.Length > 0 && exit == window_exit && !exit.Node.IsDestroyed) Act_load_app_where_exit_by_data(k);
    }

    public void Act_load_app_where_exit_by_data(string s_data)
    {
        var exit = window_exit;
        if (exit is null || exit.Node.IsDestroyed) return;
        // the window offers the maker's other apps: the one being left is not among them
        var apps = new Fire_Collection(s_data).fire_document.Select(d => d.Get_IDictionary()).OfType<JsonObject>()
            .Where(a => JsonText.Of(a["icon"]).Length > 0 && name_of(a).Length > 0 && !is_this_app(a)).ToList();
        // The filtering comes before the limit of ten, so entries that cannot be shown use up no
        // places: of 20 entries with 3 dropped, 17 are shuffled and 10 shown.
        if (apps.Count == 0) return;
        exit.panel_list_app_other.SetActive(true);
        foreach (var app in tamsel.tool.Shuffle_Ilist(apps).Take(ExitIcons)) add_item_app_exit(app);
        // Cancel and exit follow the app buttons, which fixes the order of the console list.
        list_btn_gamepad.Add(exit.btn_cancel.Node);
        list_btn_gamepad.Add(exit.btn_exit.Node);
        if (tamsel.type_control != TypeControl.None) tamsel.game.set_list_btn_console(list_btn_gamepad, 100);
    }

    /// <summary>
    /// Matches on the id or the English name. With an empty Reverudezid_AppId no entry is left out;
    /// without that test, entries lacking an id would match the empty text.
    /// </summary>
    private bool is_this_app(JsonObject app) =>
        tamsel.Reverudezid_AppId.Length > 0 && (JsonText.Of(app["id"]) == tamsel.Reverudezid_AppId || JsonText.Of(app["name_en"]) == tamsel.Reverudezid_AppId);

    public void add_item_app_exit(JsonObject data_app_exit)
    {
        var exit = window_exit!;
        var address = JsonText.Of(data_app_exit["icon"]);
        // Act_load_app_where_exit_by_data has already filtered these out; the check serves direct
        // callers of this public method.
        if (address.Length == 0) return;
        var id = JsonText.Of(data_app_exit["id"]);
        var link = store_link(data_app_exit);
        var btn = exit.create_item();
        btn.Node.Name = "btn_app_exit_" + id;
        btn.set_label(name_of(data_app_exit));
        btn.set_bk_color(tamsel.color_highlight);
        if (tamsel.tool.get_texture_to_prefs(id) is { } pic) btn.set_icon_white(pic);
        else tamsel.get_img_and_save_prefs(tamsel.server.resolve_address(address), null, id, p => { if (!btn.Node.IsDestroyed) btn.set_icon_white(p); }, null);
        btn.set_act_click(() => open_link(link));
        list_btn_gamepad.Add(btn.Node);
    }

    public void open_link(string s_link)
    {
        tamsel.play_sound_click();
        if (string.IsNullOrWhiteSpace(s_link))
        {
            tamsel.Show_msg(Title, tamsel.L("app_no_link", "This app has no page in this store yet."), Msg_Icon.Alert);
            return;
        }
        // Mail addresses are refused here whatever IsOpenable says of them, since an app's page
        // must be a web address.
        if (!ShareAddress.IsOpenable(s_link) || s_link.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            tamsel.log("App link not opened, it is no web address: " + s_link);
            tamsel.Show_msg(Title, tamsel.L("app_bad_link", "This app's link is not a web address and was not opened."), Msg_Icon.Error);
            return;
        }
        tamsel.open_address(s_link.Trim(), Title);
    }

    public void open_link_share(string s_link) =>
        tamsel.show_share(s_link, tamsel.L("share_tip", "Choose the platform below to share this great app with your friends or others"));
}
