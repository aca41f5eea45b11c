using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Graphics;
using Engine.Platform;
using Velmora.app;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.music;

/// <summary>What the list box shows.</summary>
public enum Playlist_Type { online = 0, offline = 1, radio = 2, music_search_result = 3 }

/// <summary>The sort order of the online list.</summary>
public enum OrderBy_Type { date_asc = 0, date_desc = 1, name_asc = 2, name_desc = 3 }

/// <summary>
/// The records the player plays: the online song list of the store, the offline playlist saved on
/// the device, the radio stations, and search results, each shown in one list box. Keeps the
/// current list the player's next, previous and random play run over, and takes the chat
/// messages that ask for a song by name.
/// </summary>
public sealed partial class Music_playlist
{
    public required App app { get; init; }
    public required IPreferences prefs { get; init; }
    public required SavedSongs saved { get; init; }

    public List<JsonObject>? list_music_cur;
    public List<JsonObject>? list_music_online;
    public ImageSource? icon, icon_song, icon_radio, icon_music_online, icon_mp3_file, icon_artist, icon_album, icon_year, icon_genre;
    public int length;
    public Engine.Scene.Node? btn_show_playlist, btn_show_playlist_home, btn_show_playlist_menu;
    public Tamsel_Box? box_list;
    public Tamsel_Window_Input? box_search_inp;
    public Playlist_Type type = Playlist_Type.online;
    public OrderBy_Type type_order = OrderBy_Type.date_asc;
    public string s_lang_cur = "";
    public string s_data_key_query_music = "";
    public List<string> list_query_key = new();
    public string s_key_search_temp = "";
    public string s_data_json_radio_offline = "";
    public Action? act_done_get_new_playlist;
    public Tamsel_Box_Item? obj_item_more_temp;

    private Tamsel tamsel => app.tamsel;
    private Player_music player => app.player_music;
    private string L(string key, string english) => tamsel.L(key, english);

    public void On_load()
    {
        // the online flag means something once the start-up's first probe answered
        tamsel.when_online_known(() => { if (tamsel.is_offline()) s_data_json_radio_offline = prefs.GetString("s_data_json_radio_offline"); });
        s_data_key_query_music = prefs.GetString("key_query_music");
        list_query_key = QueryKeys.Parse(s_data_key_query_music);
        length = Math.Max(0, prefs.GetInt("music_length", 0));
        Check_show_btn_playlist();
    }

    public void Check_show_btn_playlist()
    {
        btn_show_playlist?.SetActive(length > 0);
        btn_show_playlist_home?.SetActive(length > 0);
        btn_show_playlist_menu?.SetActive(length > 0);
    }

    // ------------------------------------------------------------ query keys

    /// <summary>The query keys as the user keeps them, separated by ";".</summary>
    public string Get_data_key_query_music() => prefs.GetString("key_query_music");

    /// <summary>
    /// Stores the keys trimmed and lower-cased, as messages are compared, and without blank ones:
    /// an empty key would begin every message and turn every chat into a song request.
    /// </summary>
    public void Set_data_key_query_music(string s_data)
    {
        list_query_key = QueryKeys.Parse(s_data);
        s_data_key_query_music = string.Join(";", list_query_key);
        prefs.SetString("key_query_music", s_data_key_query_music);
    }

    // ------------------------------------------------------------ the offline playlist

    /// <summary>
    /// Saves a song to the offline playlist: its MP3 as a file of its slot, its record in the
    /// preferences once the file is written, so a slot never names a song that is not there.
    /// </summary>
    public void Add_song(string s_id_m, string s_data_music, byte[]? data_mp3, byte[]? data_avatar)
    {
        int slot = length;
        length++;
        prefs.SetInt("music_length", length);
        if (data_avatar != null) tamsel.get_tool().Prefs_Save_by_data("music_avatar" + s_id_m, data_avatar);
        tamsel.StartRoutine(SaveSong(slot, s_data_music, data_mp3), "save song");
    }

    private IEnumerator SaveSong(int slot, string s_data_music, byte[]? data_mp3)
    {
        if (data_mp3 != null)
        {
            var write = WorkerJob<bool>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () => saved.Write(slot, data_mp3));
            yield return write;
            if (!write.Succeeded || !write.Result)
            {
                tamsel.Show_msg(L("music_list", "Music List"), L("add_music_list_fail", "The song could not be saved on this device.") + (write.Succeeded ? "" : "\n" + write.Error), Msg_Icon.Error);
                yield break;
            }
        }
        prefs.SetString("music_" + slot, s_data_music);
        Check_show_btn_playlist();
        tamsel.Show_msg(L("music_list", "Music List"), L("add_music_list_success", "Added to your favorites list, you can listen to this song again without a network connection"));
    }

    /// <summary>The saved songs, newest first, each marked offline with its slot.</summary>
    public List<JsonObject> get_list_offline()
    {
        var list = new List<JsonObject>();
        for (int slot = length - 1; slot >= 0; slot--)
        {
            var text = prefs.GetString("music_" + slot);
            if (text.Length == 0) continue;
            JsonObject? record;
            try { record = JsonNode.Parse(text) as JsonObject; }
            catch (JsonException) { record = null; }
            if (record is null) { tamsel.log("The saved song of slot " + slot + " is damaged and left out"); continue; }
            record["type"] = "offline";
            record["index_del"] = slot;
            list.Add(record);
        }
        return list;
    }

    public JsonObject? get_radom_one_song_offline()
    {
        var list = get_list_offline();
        return list.Count == 0 ? null : list[app.random.Next(list.Count)];
    }

    public void show_playlist()
    {
        var list = length > 0 ? get_list_offline() : new List<JsonObject>();
        if (list.Count == 0)
        {
            tamsel.Show_msg(L("music_list", "Music Playlist"), L("list_none", "List is empty, no items found!"));
            return;
        }
        type = Playlist_Type.offline;
        box_list?.close();
        list_music_cur = list;
        Box_list_song(list);
    }

    /// <summary>Removes a saved song: its record and its file. The slot is not used again.</summary>
    public void delete_item(int index)
    {
        prefs.DeleteKey("music_" + index);
        saved.Delete(index);
        show_playlist();
    }

    /// <summary>The slot number a record holds, or -1 when it holds none that is whole and in range.</summary>
    public static int Slot(JsonObject record, int length) =>
        Player_music.Index(record, "index_del") is int i and >= 0 && i < length ? i : -1;
}
