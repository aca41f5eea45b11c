/*
 * Resolves animation names to something the current character can play, and lets the user browse,
 * test and choose them. Built-in names go straight to the character; others need the package,
 * which Download reads from the device or the network, parses on a worker and publishes in bundle
 * and the category fields. Requests arriving during a load wait in one queue and run after those
 * fields are filled. The boxes share func, which decides what a click on an animation does, so
 * each entry point sets it before building a list. On_load must run before a load, since it
 * chooses the package address.
 */
using Engine.Core;
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Graphics3D;
using Engine.Platform;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.character;

/// <summary>
/// Plays built-in states by index and named animations from the animation package on the current
/// character, lists the package's categories and animations in boxes (for the editor, for testing
/// and for choosing the dance), and keeps the dance animation.
/// </summary>
public sealed class character_actions
{
    /// <summary>
    /// Part of the cached file's name: raising it makes copies kept under the old number go
    /// unfound, so the package is downloaded again.
    /// </summary>
    public const int CacheVersion = 1;

    public required app.App app { get; init; }
    public required IPreferences prefs { get; init; }
    public required DataFolder data { get; init; }
    public required HttpService http { get; init; }
    public required PictureCache pictures { get; init; }
    public string url_asset_android = "";
    public string url_asset_WSAPlayers = "";
    public string url_asset_StandaloneWindows = "";
    public string url = "";
    /// <summary>The package's own animations, in the order the lists show them.</summary>
    public static readonly string[] default_animations =
    {
        "wave", "wave_both", "nod", "shake_head", "bow", "clap", "jump", "think", "shrug", "point", "cheer", "dance_a", "dance_b", "dance_c",
        "stretch", "look_around", "spin", "salute", "heart", "facepalm", "kick", "punch", "squat", "lean", "peace", "bounce", "sway", "tilt_head",
        "arms_cross", "hands_hips", "hug", "blow_kiss", "fist_pump", "yawn", "laugh", "shy", "scared", "angry_stomp", "victory", "celebrate",
        "thumbs_up", "bye",
    };
    public string[] list_anim_act_defalt = default_animations;
    public AnimationPackage? bundle;
    /// <summary>
    /// Null until a package with readable categories has been loaded; the menus test this, not
    /// bundle, to decide whether to load first.
    /// </summary>
    public JsonArray? list_category_animations;
    public List<string>? list_name_animation;
    public JsonObject? obj_list_dance_animation;
    public Tamsel_Box? box_list;
    public Tamsel_Box_Item? item_box_temp;
    /// <summary>
    /// This default is not among the built-in names, so playing it goes through the package.
    /// </summary>
    public string s_act_animation_dance = "002_SIM01_Final";
    /// <summary>
    /// What a click on an animation does: 0 writes the name into the editor item, 1 tries it on the
    /// character, 2 makes it the dance.
    /// </summary>
    public int func;

    /// <summary>Names fetched again once because a fresh package lacked them; they are not fetched a second time.</summary>
    private readonly HashSet<string> _refetched = new(StringComparer.Ordinal);
    /// <summary>
    /// Set once a loaded package was found to lack the dance category and a further load was
    /// requested; it ends the retries.
    /// </summary>
    private bool _danceRefetched;
    private bool _downloading;
    /// <summary>
    /// Callbacks of the callers sharing the running load. They run in order after success and are
    /// dropped after failure.
    /// </summary>
    private readonly List<Action> _waiting = new();
    /// <summary>Set while a button the user pressed waits for the package; only then is a failed download shown.</summary>
    private bool _asked;

    private Tamsel tamsel => app.tamsel;

    public void On_load()
    {
        s_act_animation_dance = prefs.GetString("act_animation_dance", "002_SIM01_Final");
        url = tamsel.os_app switch { OS.Android => url_asset_android, OS.Window => url_asset_WSAPlayers, _ => url_asset_StandaloneWindows };
    }

    /// <summary>The package file on the device: one copy per address and cache version.</summary>
    public string CacheFile()
    {
        // The first 16 hex digits of the address hash give a short name free of characters a file
        // system might refuse. The result has the form bundles/<16 digits>_v1.pkg.
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url))).ToLowerInvariant()[..16];
        return data.Resolve(Path.Combine("bundles", hash + "_v" + CacheVersion + ".pkg"));
    }

    public void DownloadAndLoadCaetgoryAndAnimation(Action? act_call_back)
    {
        // The callback is queued before the running check, so a caller arriving during a load is
        // served by that load instead of starting a second one.
        if (act_call_back != null) _waiting.Add(act_call_back);
        if (_downloading) return;
        _downloading = true;
        tamsel.show_loading();
        tamsel.StartRoutine(Download(), "animation package");
    }

    private IEnumerator Download()
    {
        var file = CacheFile();
        byte[]? bytes = null;
        string error = "";
        // A missing file yields null rather than an error. Both a missing and an unreadable file
        // lead to the network below, but the unreadable one is logged.
        var read = WorkerJob<byte[]?>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () => File.Exists(file) ? File.ReadAllBytes(file) : null);
        yield return read;
        if (read.Succeeded) bytes = read.Result;
        else tamsel.log("The animation package kept on the device could not be read: " + read.Error);
        // Remembered because the two sources are treated differently later: downloaded bytes are
        // written to the device, while a device copy that does not parse is deleted.
        bool fromNetwork = bytes is null;
        if (bytes is null)
        {
            if (url.Length == 0) error = "no animation package address";
            else
            {
                var op = http.Get(pictures.Resolve(url));
                yield return op;
                if (op.Succeeded) bytes = op.Bytes; else error = op.Error;
            }
        }
        AnimationPackage? pkg = null;
        if (bytes != null)
        {
            // A non-null local for the worker lambdas; inside this block it hides the data folder
            // field of the same name.
            var data = bytes;
            var parse = WorkerJob<AnimationPackage>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () => AnimationPackage.Read(data));
            yield return parse;
            if (parse.Succeeded) pkg = parse.Result;
            else error = parse.Error.Length > 0 ? parse.Error : "the animation package could not be read";
            if (pkg != null && fromNetwork)
            {
                // Written under a temporary name and then moved over the real one, so an
                // interrupted write does not leave half a package where the next load looks. A
                // failed write is logged and the package in memory is still used.
                var write = WorkerJob.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () => { Directory.CreateDirectory(Path.GetDirectoryName(file)!); File.WriteAllBytes(file + ".tmp", data); File.Move(file + ".tmp", file, true); });
                yield return write;
                if (!write.Succeeded) tamsel.log("The animation package could not be kept on the device: " + write.Error);
            }
            else if (pkg is null && !fromNetwork)
            {
                // a damaged copy on the device is dropped so that the next request fetches it again
                try { File.Delete(file); } catch (IOException) { }
            }
        }
        // The running flag, queue and asked flag are reset before the callbacks run, because a
        // callback may request another load: play_act_anim does so for a name the package lacks.
        // Clearing them afterwards would discard that new request.
        _downloading = false;
        tamsel.hide_loading();
        var callbacks = _waiting.ToArray();
        _waiting.Clear();
        bool asked = _asked;
        _asked = false;
        // On failure the fields from an earlier successful load stay as they were, and the copied
        // callbacks are not run.
        if (pkg is null)
        {
            tamsel.log("Animation package: " + error);
            if (asked) tamsel.Show_msg(tamsel.L("anim_unavailable", "Animations unavailable"), tamsel.L("anim_download_failed", "The animations could not be downloaded. Please try again later.") + "\n" + error, Msg_Icon.Error);
            yield break;
        }
        bundle = pkg;
        list_category_animations = pkg.categories;
        if (list_category_animations is null) tamsel.log("Animation package: \"data_animations\" is not JSON");
        list_name_animation = new List<string>();
        // Flattens the categories into one list of names. Categories that are not objects and
        // entries without a string name are skipped; if several categories are called "Dance", the
        // last one is kept.
        foreach (var cat in list_category_animations ?? new JsonArray())
        {
            if (cat is not JsonObject c) continue;
            foreach (var a in c["data"] as JsonArray ?? new JsonArray())
                if (a?["name"] is JsonValue n && n.TryGetValue<string>(out var name)) list_name_animation.Add(name);
            if (c["name"] is JsonValue cn && cn.TryGetValue<string>(out var cname) && cname == "Dance") obj_list_dance_animation = c;
        }
        tamsel.log("Download Data Category and list Animation");
        foreach (var cb in callbacks) cb();
    }

    public void play_act_anim_by_index_default(int index_anim)
    {
        // With the default list the valid indexes are 0 to 41: 0 plays "wave" and 14 plays
        // "stretch". Others are logged and ignored.
        if (index_anim < 0 || index_anim >= list_anim_act_defalt.Length) { tamsel.log("Default animation " + index_anim + " does not exist"); return; }
        app.get_character().play_ani(list_anim_act_defalt[index_anim]);
    }

    /// <summary>
    /// Tries the built-in names, then the loaded package, then a load followed by a second attempt.
    /// That attempt cannot loop: the bundle exists by then, and a name still missing is already in
    /// _refetched.
    /// </summary>
    public void play_act_anim(string s_name_animation)
    {
        if (string.IsNullOrEmpty(s_name_animation)) return;
        if (Array.IndexOf(list_anim_act_defalt, s_name_animation) >= 0) { app.get_character().play_ani(s_name_animation); return; }
        var shortName = character_manager.Short(s_name_animation);
        if (bundle is null)
        {
            tamsel.log("play_act_anim download:" + shortName);
            DownloadAndLoadCaetgoryAndAnimation(() => { if (bundle != null) play_act_anim(s_name_animation); });
            return;
        }
        if (bundle.Clip(s_name_animation) is { } clip)
        {
            var c = app.get_character();
            var npc = c.get_npc();
            // Without a character there is nothing to animate, and the name is not treated as
            // missing from the package.
            if (npc is null) return;
            npc.With(i =>
            {
                // The package clip takes the place of the run state's clip, and the state is
                // played after the swap so that it starts with the new clip.
                i.Animator.Enabled = true;
                i.Animator.OverrideClip(character_obj.StateRun, clip);
                i.Animator.Play(character_obj.StateRun);
            });
            tamsel.log("play_act_anim load:" + shortName);
            return;
        }
        // fetched once more when a fresh package may have it; a name still missing after that is not fetched again
        if (!_refetched.Add(s_name_animation))
        {
            tamsel.log("Animation not in the package: " + shortName);
            return;
        }
        tamsel.log("play_act_anim download:" + shortName);
        DownloadAndLoadCaetgoryAndAnimation(() => play_act_anim(s_name_animation));
    }

    public List<string>? get_list_all_name_animations() => list_name_animation;

    public void btn_show_category(Tamsel_Box_Item? item_set_data)
    {
        // The item has to be remembered, since the choice is made two boxes later; act_sel_action
        // writes the name into it.
        item_box_temp = item_set_data;
        func = 0;
        // The asked flag is set before the request so that a failure is shown to the user, even
        // when the request joins a load already started silently.
        if (list_category_animations is null) { _asked = true; DownloadAndLoadCaetgoryAndAnimation(box_list_category); }
        else box_list_category();
    }

    public void show_list_category()
    {
        item_box_temp = null;
        func = 1;
        if (list_category_animations is null) { _asked = true; DownloadAndLoadCaetgoryAndAnimation(box_list_category); }
        else box_list_category();
    }

    public void box_list_category()
    {
        // Also reached as a load callback, when the package may have been read but its categories
        // were not JSON.
        if (list_category_animations is null) return;
        box_list?.close();
        box_list = tamsel.Create_Box(prefs.GetString("act", "List Action Category"), app.command_storage.sp_icon_action);
        for (int i = 0; i < list_category_animations.Count; i++)
        {
            if (list_category_animations[i] is not JsonObject cat) continue;
            var item = box_list.create_item("item_cat_" + i);
            item.set_title(cat["name"]?.ToString() ?? "");
            // Counts the category's entries, so three animations read "3 Action" by default; a
            // category without an array counts as 0.
            item.set_tip(((cat["data"] as JsonArray)?.Count ?? 0) + " " + prefs.GetString("act", "Action"));
            item.set_icon(tamsel.icons.icon_tamsel_all_category);
            var c = cat;
            item.set_act(() => box_list_animation(c));
        }
        box_list.update_color_table_row();
    }

    public void box_list_animation(JsonObject data_category)
    {
        box_list?.close();
        box_list = tamsel.Create_Box(data_category["name"]?.ToString() ?? "", app.command_storage.sp_icon_action);
        // The dance list is opened directly from its one category, so it has no category list to
        // go back to.
        if (func != 2)
        {
            var back = box_list.create_btn_menu_header(tamsel.icons.icon_tamsel_all_category, true);
            // back in the same mode: a list opened to try animations must still try them afterwards
            back.set_act(() => { if (func == 1) show_list_category(); else btn_show_category(item_box_temp); });
        }
        var list = data_category["data"] as JsonArray ?? new JsonArray();
        for (int i = 0; i < list.Count; i++)
        {
            var name = list[i]?["name"]?.ToString() ?? "";
            var item = box_list.create_item("item_anim_" + i);
            item.set_title(name);
            item.set_tip(name);
            item.set_icon(app.command_storage.sp_icon_action);
            item.set_act(() => act_sel_action(name));
            // Marks the current dance. The mark has no action of its own, unlike the play button
            // that follows, which tries the animation without choosing it.
            if (func == 2 && name == s_act_animation_dance)
            {
                var mark = item.create_item();
                mark.set_icon(tamsel.icons.icon_tamsel_done);
                mark.set_color(tamsel.color_highlight);
            }
            var test = item.create_item();
            test.set_icon(app.player_music.icon_play);
            test.set_color(tamsel.color_highlight);
            test.set_act(() => act_test_anim(name));
        }
        box_list.update_color_table_row();
    }

    public void act_sel_action(string s_name_anim)
    {
        tamsel.play_sound_click();
        switch (func)
        {
            case 0:
                // With no item to fill, the click has no effect and the box stays open.
                if (item_box_temp is null) return;
                item_box_temp.set_type(Box_Item_Type.box_value_txt);
                item_box_temp.check_type();
                item_box_temp.set_val(s_name_anim);
                box_list?.close();
                // Cleared after closing so that show_box has no finished list to bring back.
                box_list = null;
                break;
            case 1:
                act_test_anim(s_name_anim);
                break;
            case 2:
                s_act_animation_dance = s_name_anim;
                prefs.SetString("act_animation_dance", s_name_anim);
                // A new dance takes over at once while music plays; otherwise it is just stored
                // for later.
                if (app.player_music.is_playing) play_act_anim(s_name_anim);
                box_list?.close();
                box_list = null;
                break;
        }
    }

    public void act_test_anim(string s_name_animation)
    {
        show_test();
        // The list is hidden and not closed, so show_box can bring the same list back after the
        // test. It is hidden before playing because the animation may first have to load.
        hide_box();
        play_act_anim(s_name_animation);
    }

    /// <summary>Main screen in test mode: the chat panel and the test bar with only its close button; the function panel, inputs and editor hidden.</summary>
    public void show_test()
    {
        app.panel_main.SetActive(true);
        app.panel_inp_command_test.SetActive(true);
        app.panel_chat_msg.SetActive(true);
        app.panel_inp_func.SetActive(false);
        app.panel_inp_msg.SetActive(false);
        app.panel_chat_func.SetActive(false);
        var store = app.command_storage;
        store.obj_button_next_command_test?.SetActive(false);
        store.obj_button_prev_command_test?.SetActive(false);
        store.obj_button_prev_command_replay?.SetActive(false);
        store.hide_box_add();
        // Applies to a screen taller than it is wide; in landscape the right menu is left as it
        // was.
        if (tamsel.engine.ScreenHeight > tamsel.engine.ScreenWidth) app.panel_menu_right?.SetActive(false);
    }

    // a box closed meanwhile (every window closed, a choice made) is not brought back
    public void show_box() { if (box_list is { is_closed: false }) box_list.Node.SetActive(true); }
    public void hide_box() { if (box_list is { is_closed: false }) box_list.Node.SetActive(false); }

    public void show_list_animtion_dance()
    {
        func = 2;
        tamsel.play_sound_click();
        if (obj_list_dance_animation is null)
        {
            // fetched once more when the package lacks a "Dance" category; not again after that
            if (bundle != null && _danceRefetched) { tamsel.log("The animation package has no \"Dance\" category"); return; }
            if (bundle != null) _danceRefetched = true;
            _asked = true;
            // Two loads at most: if the first finds no dance category, the callback calls the
            // method again, which sets the flag and loads once more. If that also lacks it, the
            // callback logs and stops, and later calls end at the check above.
            DownloadAndLoadCaetgoryAndAnimation(() => { if (obj_list_dance_animation != null || !_danceRefetched) show_list_animtion_dance(); else tamsel.log("The animation package has no \"Dance\" category"); });
            return;
        }
        box_list_animation(obj_list_dance_animation);
    }

    public void play_animation_dance()
    {
        // The flag is set just when playing will have to wait for the package. Set in other cases,
        // it would linger and make a later background failure appear as a message.
        if (bundle is null && Array.IndexOf(list_anim_act_defalt, s_act_animation_dance) < 0) _asked = true;
        play_act_anim(s_act_animation_dance);
    }
}
