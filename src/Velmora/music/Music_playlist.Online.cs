/*
 * Fetches song and station records from the cloud store and shows them in the list box. A request
 * builds a StructuredQuery, turns the answer into records with Documents, and passes them to
 * Box_list_song or to an action of the caller. Language and sorted lists go through Set_online,
 * which makes them both the online list and the list the player steps through. s_lang_cur, set by
 * the language request, is the language a later sort asks for. Search falls back to records
 * already at hand, and the station list is kept as raw text for a run without a network.
 */
using System.Text.Json.Nodes;
using Velmora.framework.ui;
using Velmora.framework.cloud;
using Velmora.framework.core;

namespace Velmora.music;

public sealed partial class Music_playlist
{
    /// <summary>
    /// With no list in memory this method runs twice: it passes itself as the action of the
    /// request, which is run only after Set_online has filled list_music_online, so the second pass
    /// shows the list. An offline device gets the saved playlist even when an online list is in
    /// memory.
    /// </summary>
    public void show_list_music_online()
    {
        if (tamsel.is_offline()) { show_playlist(); return; }
        if (list_music_online != null)
        {
            type = Playlist_Type.online;
            Box_list_song(list_music_online);
            return;
        }
        get_data_list_playlist(tamsel.lang.s_lang_key, show_list_music_online);
    }

    /// <summary>The newest 20 songs of a language; a language without songs falls back to English once.</summary>
    public void get_data_list_playlist(string lang, Action act_done)
    {
        tamsel.show_loading();
        // The English fallback passes through here too, so a later sort asks for the language
        // really shown and not the one that had no songs.
        s_lang_cur = lang;
        act_done_get_new_playlist = act_done;
        var q = new StructuredQuery("song");
        // An empty language adds no filter, so songs of any language can come back.
        if (lang.Length > 0) q.Add_where("lang", Query_OP.EQUAL, lang);
        q.Add_order("publishedAt", Query_Order_Direction.DESCENDING);
        q.Set_limit(20);
        tamsel.server.Get_doc(q.ToJson(), s =>
        {
            tamsel.hide_loading();
            var docs = Documents(s, "online");
            if (docs.Count == 0)
            {
                // With "vi" and no songs the request is repeated as "en"; a second empty answer
                // then finds lang equal to "en" and ends in the message, so this cannot loop. In
                // that case act_done is not run.
                if (lang != "en") { get_data_list_playlist("en", act_done); return; }
                Say_no_songs();
                return;
            }
            Set_online(docs);
            act_done();
        }, e => Store_failed(e));
    }

    /// <summary>
    /// Numbers the records by position, so "index" is 0 for the first. Both fields then hold the
    /// same list object: a change made through one is seen through the other.
    /// </summary>
    private void Set_online(List<JsonObject> docs)
    {
        for (int i = 0; i < docs.Count; i++) docs[i]["index"] = i;
        list_music_online = docs;
        list_music_cur = docs;
    }

    private void Store_failed(string error)
    {
        tamsel.hide_loading();
        tamsel.log("Song list request failed: " + error);
        tamsel.Show_msg(L("song_history", "List Music History"), L("song_list_fail", "The song list could not be loaded.") + "\n" + error, Msg_Icon.Error);
    }

    /// <summary>The store's answer as song records of one kind; records a list cannot show (no name) are left out.</summary>
    public List<JsonObject> Documents(string s_data, string kind)
    {
        // The result can be shorter than the query's limit. An answer holding only nameless
        // records comes back empty, and the callers treat it like an answer with no records at
        // all.
        var list = new List<JsonObject>();
        foreach (var doc in new Fire_Collection(s_data).fire_document)
        {
            var record = doc.Get_IDictionary();
            if (record is null) continue;
            var name = Player_music.Text(record, "name").Trim();
            if (name.Length == 0) { tamsel.log("A " + kind + " record without a name is left out: " + Player_music.Text(record, "id")); continue; }
            // Overwrites a "type" the stored document may carry, so the kind depends only on which
            // request read it.
            record["type"] = kind;
            list.Add(record);
        }
        return list;
    }

    private void Say_no_songs()
    {
        box_search_inp?.close();
        box_search_inp = null;
        tamsel.Show_msg(L("search_results", "Search Results"), L("no_songs_found", "No songs found!"), Msg_Icon.Alert);
    }

    // ------------------------------------------------------------ more songs and sorting

    public void Act_get_more_song(Tamsel_Box_Item obj_item_more)
    {
        tamsel.play_sound_click();
        tamsel.show_loading();
        // Held in a field so that both the answer and the failure can remove the "more" row
        // through Remove_more_item.
        obj_item_more_temp = obj_item_more;
        var q = new StructuredQuery("song");
        q.Add_order("publishedAt", Query_Order_Direction.DESCENDING);
        q.Set_limit(20);
        // The answer comes later, when box_list may be closed or be another box. The local keeps
        // the box that was open at the click, and rows are added only if that one still is.
        var box = box_list;
        tamsel.server.Get_doc(q.ToJson(), s =>
        {
            tamsel.hide_loading();
            var docs = Documents(s, "online");
            if (box is { is_closed: false })
            {
                // Numbering goes on after the current list: with 20 songs there, the first new row
                // gets 20. Without a current list it starts at 0.
                int start = list_music_cur?.Count ?? 0;
                for (int i = 0; i < docs.Count; i++)
                {
                    docs[i]["index"] = start + i;
                    Item_song(box, docs[i]);
                }
                box.update_color_table_row();
            }
            Remove_more_item();
        }, e =>
        {
            tamsel.hide_loading();
            tamsel.log("More songs request failed: " + e);
            Remove_more_item();
        });
    }

    private void Remove_more_item()
    {
        // The row may have gone with its box before the answer came, so it is destroyed only if it
        // still exists.
        if (obj_item_more_temp is { } item && !item.Node.IsDestroyed) item.Node.Destroy();
        obj_item_more_temp = null;
    }

    /// <summary>
    /// A fixed cycle: date_asc, date_desc, name_desc, name_asc, then date_asc again through the
    /// default arm. As type_order starts at date_asc, the first press gives date_desc.
    /// </summary>
    public static OrderBy_Type Next_order(OrderBy_Type t) => t switch
    {
        OrderBy_Type.date_asc => OrderBy_Type.date_desc,
        OrderBy_Type.date_desc => OrderBy_Type.name_desc,
        OrderBy_Type.name_desc => OrderBy_Type.name_asc,
        _ => OrderBy_Type.date_asc,
    };

    public string Sort_title() => prefs.GetString("sort", "Sort") + " (" + type_order + ")";

    public void show_list_song_by_random_order(Tamsel_Box_Item item_order_music)
    {
        // The order moves on before the request, as both the title and the query read type_order.
        type_order = Next_order(type_order);
        item_order_music.set_title(Sort_title());
        get_data_list_by_order(s_lang_cur);
    }

    public void get_data_list_by_order(string lang)
    {
        tamsel.show_loading();
        var q = new StructuredQuery("song");
        q.Set_limit(20);
        if (lang.Length == 0) q.Add_order("publishedAt", Query_Order_Direction.DESCENDING);
        else q.Add_where("lang", Query_OP.EQUAL, lang);
        switch (type_order)
        {
            case OrderBy_Type.date_asc: q.Add_order("publishedAt", Query_Order_Direction.ASCENDING); break;
            case OrderBy_Type.date_desc: q.Add_order("publishedAt", Query_Order_Direction.DESCENDING); break;
            case OrderBy_Type.name_asc: q.Add_order("name", Query_Order_Direction.ASCENDING); break;
            case OrderBy_Type.name_desc: q.Add_order("name", Query_Order_Direction.DESCENDING); break;
        }
        tamsel.server.Get_doc(q.ToJson(), s =>
        {
            tamsel.hide_loading();
            var docs = Documents(s, "online");
            // An empty answer changes nothing: the list and the box shown before stay.
            if (docs.Count == 0) return;
            Set_online(docs);
            type = Playlist_Type.online;
            Box_list_song(docs);
        }, e => Store_failed(e));
    }

    // ------------------------------------------------------------ search

    public void btn_show_seach_music()
    {
        tamsel.play_sound_click();
        box_search_inp = tamsel.show_search(Act_search_music, L("search_song_tip", "Enter the name of the song you want to listen to"));
    }

    public void Act_search_music(string key_search)
    {
        // A null key counts as empty, and a key of blanks only ends in the "no songs" message
        // without a request.
        s_key_search_temp = (key_search ?? "").Trim();
        type = Playlist_Type.music_search_result;
        if (s_key_search_temp.Length == 0) { Say_no_songs(); return; }
        tamsel.show_loading();
        if (tamsel.is_offline())
        {
            tamsel.hide_loading();
            Box_list_song(Offline_matches(s_key_search_temp));
            return;
        }
        // A later search can overwrite the field before this answer arrives; the callbacks keep
        // the text they were started with.
        var text = s_key_search_temp;
        Query_by_name(text, 20, docs =>
        {
            tamsel.hide_loading();
            if (docs.Count == 0)
            {
                tamsel.log("Search song oline data offline");
                // The store is asked for the exact name, so a part of a name finds nothing there.
                // These two look for the text inside names: "love" finds "My Love Song", first in
                // the online list in memory, then among the saved songs.
                docs = Online_matches(text);
                if (docs.Count == 0) docs = Offline_matches(text);
            }
            Box_list_song(docs);
        }, e =>
        {
            tamsel.hide_loading();
            tamsel.log("Song search failed: " + e);
            Box_list_song(Online_matches(text));
        });
    }

    private List<JsonObject> Online_matches(string text) =>
        (list_music_online ?? new List<JsonObject>()).Where(r => Player_music.Text(r, "name").Contains(text, StringComparison.OrdinalIgnoreCase)).ToList();

    /// <summary>Saved songs whose name holds the text, whatever its case, newest first.</summary>
    public List<JsonObject> Offline_matches(string text) =>
        get_list_offline().Where(r => Player_music.Text(r, "name").Contains(text, StringComparison.OrdinalIgnoreCase)).ToList();

    // ------------------------------------------------------------ radio

    public void show_list_radio()
    {
        type = Playlist_Type.radio;
        // Once an answer is held, the list opens from it without asking the store again during
        // this run.
        if (s_data_json_radio_offline.Length > 0) { Act_load_list_radio(s_data_json_radio_offline); return; }
        tamsel.show_loading();
        var q = new StructuredQuery("radio");
        q.Set_limit(20);
        tamsel.server.Get_doc(q.ToJson(), s =>
        {
            s_data_json_radio_offline = s;
            prefs.SetString("s_data_json_radio_offline", s);
            // The loading sign is taken down inside Act_load_list_radio, for this path and for the
            // ones that read a held answer.
            Act_load_list_radio(s);
        }, e =>
        {
            tamsel.hide_loading();
            tamsel.log("Radio list request failed: " + e);
            // The field was empty when the request began but may have been filled while it ran, so
            // it is checked again before the copy in the preferences is used.
            if (s_data_json_radio_offline.Length > 0) Act_load_list_radio(s_data_json_radio_offline);
            else
            {
                var held = prefs.GetString("s_data_json_radio_offline");
                if (held.Length > 0) { s_data_json_radio_offline = held; Act_load_list_radio(held); }
                else tamsel.Show_msg(L("radio", "Radio"), e, Msg_Icon.Error);
            }
        });
    }

    public void Act_load_list_radio(string s_data)
    {
        tamsel.hide_loading();
        // A station without an address has nothing to play and is dropped.
        var docs = Documents(s_data, "radio").Where(r => Player_music.Text(r, "url").Trim().Length > 0).ToList();
        if (docs.Count == 0)
        {
            tamsel.Show_msg(L("radio", "Radio"), L("list_none", "List is empty, no items found!"));
            return;
        }
        // Closed only after the empty check, so a box already open stays when there is nothing to
        // show instead.
        box_list?.close();
        // Next and previous now step through the stations; list_music_online keeps the songs.
        list_music_cur = docs;
        Box_list_song(docs);
    }
}
