/*
 * Draws the playlist's songs and stations as rows of one box and starts the one that is clicked.
 * Box_list_song replaces the open box, adds the header buttons and sends each record to Item_radio
 * or Item_song by its "type". The field type, naming the source on show, decides the title, the
 * highlighted headers and the extra rows and buttons. A click on a row ends in act_play_song,
 * which passes the record to the player and closes the boxes.
 */
using System.Text.Json.Nodes;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.music;

public sealed partial class Music_playlist
{
    /// <summary>The list box of a source: its header buttons, an item per record, and for the online list more songs and sorting.</summary>
    public void Box_list_song(List<JsonObject> list_song)
    {
        // Tested before anything is closed here, so an empty result does not replace the open list
        // with an empty box.
        if (list_song.Count == 0) { Say_no_songs(); return; }
        box_search_inp?.close();
        box_search_inp = null;
        box_list?.close();
        // The last case takes the online list and any other source not named above it.
        var (title, icon_box) = type switch
        {
            Playlist_Type.music_search_result => (L("search_results", "Search Results"), tamsel.icons.icon_tamsel_search),
            Playlist_Type.offline => (L("music_list", "Music Playlist"), icon),
            Playlist_Type.radio => (L("radio", "Radio"), icon_radio),
            _ => (L("song_history", "List Music History"), icon_music_online),
        };
        var box = tamsel.Create_Box(title, icon_box);
        box_list = box;
        box.Node.Name = "box_list_song";
        Header(box, "btn_search_music", tamsel.icons.icon_tamsel_search, Playlist_Type.music_search_result, btn_show_seach_music);
        Header(box, "btn_list_offline", icon, Playlist_Type.offline, () => { tamsel.play_sound_click(); show_playlist(); });
        Header(box, "btn_list_online", icon_music_online, Playlist_Type.online, () => { tamsel.play_sound_click(); show_list_music_online(); });
        for (int i = 0; i < list_song.Count; i++)
        {
            var record = list_song[i];
            // The position is written into the record itself, so the object handed to the player
            // on a click carries it; the third row gets 2.
            record["index"] = i;
            if (Player_music.Text(record, "type") == "radio") Item_radio(box, record);
            else Item_song(box, record);
        }
        // More songs and sorting need both a connection and the online source; either one missing
        // leaves just the records.
        if (!tamsel.is_offline() && type == Playlist_Type.online)
        {
            var more = box.create_item("item_more_song");
            more.set_icon(icon);
            more.set_lang_data("get_more_songs", "get_more_songs_tip");
            more.set_title(L("get_more_songs", "Get more songs"));
            more.set_tip(L("get_more_songs_tip", "Get more songs into playlists"));
            more.set_act(() => Act_get_more_song(more));
            var sort = box.create_item("item_sort_song");
            sort.set_icon(app.command_storage.sp_icon_random ?? icon);
            sort.set_title(Sort_title());
            sort.set_tip(prefs.GetString("sort_tip", "Randomize the order of songs in the list"));
            sort.set_act(() => { tamsel.play_sound_click(); show_list_song_by_random_order(sort); });
        }
        // Called after the last create_item, so the two extra rows are already in the box.
        box.update_color_table_row();
    }

    private void Header(Tamsel_Box box, string name, Engine.Graphics.ImageSource? picture, Playlist_Type source, Action act)
    {
        var btn = box.create_btn_menu_header(picture, false);
        btn.Node.Name = name;
        // the button of the source on show stays plain; the others take the highlight colour
        if (type != source) btn.set_color(tamsel.color_highlight);
        btn.set_act(act);
    }

    /// <summary>
    /// A station's row has no side buttons. The radio icon is set first and stays when no picture
    /// is kept and the address does not resolve.
    /// </summary>
    private void Item_radio(Tamsel_Box box, JsonObject record)
    {
        var id = Player_music.Text(record, "id");
        var item = box.create_item("song_" + id);
        item.set_icon(icon_radio);
        item.set_title(Player_music.Text(record, "name").Trim());
        item.set_tip(Player_music.Text(record, "url"));
        // The prefix keeps stations and songs with the same id apart: id 5 is "radio_avatar_5"
        // here and "music_avatar5" for a song.
        var key = "radio_avatar_" + id;
        if (tamsel.get_tool().get_texture_to_prefs(key) is { } pic) item.set_icon_white(pic);
        else if (SongAddress.TryResolve(Player_music.Text(record, "icon"), tamsel.server.resolve_address, out var url, out _))
            tamsel.get_img_and_save_prefs(url, item.img_icon, key, _ => { if (!item.Node.IsDestroyed) item.img_icon.Tint = Engine.UI.Color4.White; }, null);
        item.set_act(() => act_play_song(record));
    }

    /// <summary>A song of a list: its picture, name and artist, and for online songs share and MP3, for saved ones delete.</summary>
    public Tamsel_Box_Item Item_song(Tamsel_Box box, JsonObject data_song)
    {
        var id = Player_music.Text(data_song, "id");
        var item = box.create_item("song_" + id);
        // Tries the picture the player has for this id, then a download, then the plain song icon.
        // During a download the song icon shows, and the tint turns white only when the picture
        // has come and the row still exists.
        if (player.get_avatar_music(id) is { } pic) item.set_icon_white(pic);
        else if (SongAddress.TryResolve(Player_music.Text(data_song, "avatar"), tamsel.server.resolve_address, out var url, out _))
        {
            item.set_icon(icon_song);
            tamsel.get_img_and_save_prefs(url, item.img_icon, "music_avatar" + id, _ => { if (!item.Node.IsDestroyed) item.img_icon.Tint = Engine.UI.Color4.White; }, null);
        }
        else item.set_icon(icon_song);
        item.set_title(Player_music.Text(data_song, "name"));
        item.set_tip(Player_music.Text(data_song, "artist"));
        if (!tamsel.is_offline())
        {
            var share = item.create_item();
            share.Node.Name = "btn_share_song";
            share.set_icon(tamsel.icons.sp_icon_share);
            share.set_color(tamsel.color_highlight);
            // The id is escaped to stay one value in the link's query: "a&b" becomes "a%26b".
            share.set_act(() => tamsel.show_share(tamsel.mainhost + "/?p=song&id=" + Uri.EscapeDataString(id), L("share_song", "Share this song so everyone can hear it!")));
            var mp3 = item.create_item();
            mp3.Node.Name = "btn_mp3_song";
            mp3.set_icon(tamsel.icons.icon_tamsel_download);
            mp3.set_color(tamsel.color_highlight);
            mp3.set_act(() => player.open_song_address(Player_music.Text(data_song, "mp3")));
        }
        // Slot is asked only for the saved list, and a negative result means no delete button. The
        // number is captured when the row is built, and delete_item gets it rather than the row's
        // position, so rows must be rebuilt when saved songs change place.
        if (type == Playlist_Type.offline && Slot(data_song, length) is var slot and >= 0)
        {
            var del = item.create_item();
            del.Node.Name = "btn_delete_song";
            del.set_icon(tamsel.icons.sp_icon_del_data);
            del.set_color(tamsel.color_highlight);
            del.set_act(() => { tamsel.play_sound_click(); delete_item(slot); });
        }
        item.set_act(() => act_play_song(data_song));
        return item;
    }

    public void act_play_song(JsonObject data_music)
    {
        player.act_play_data(data_music);
        // Both references are cleared after closing, so the next Box_list_song does not close the
        // same boxes again.
        box_search_inp?.close();
        box_search_inp = null;
        box_list?.close();
        box_list = null;
    }
}
