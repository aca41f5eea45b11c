using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Velmora.app;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.music;

public enum repeat_music { repeat_none = 0, repeat_one = 1, repeat_all = 2, repeat_random = 3 }

/// <summary>
/// The music player: one song or station at a time, on the full player of the music screen and
/// the mini player elsewhere. Songs come from the store (downloaded), from the offline playlist
/// (a file of the device) or by id from a link; the repeat mode decides what follows a song's
/// end, and the character dances while music plays and freezes while it is paused.
/// </summary>
public sealed partial class Player_music : Component
{
    public required App app { get; init; }

    /// <summary>The audio source songs and stations play through.</summary>
    public required IAudioSink sound_music { get; init; }
    public required InternetRadio radio { get; init; }

    public Music_playlist playlist => app.music_playlist;

    // scene references, set by the music screen's builder
    public Node? panel_player_mini, panel_info_more, panel_info_album, panel_info_artrist, panel_info_king_of_music, panel_info_year;
    public Label? txt_name_song_mini, txt_name_song_full, txt_info_album, txt_info_artrist, txt_info_king_of_music, txt_info_year, txt_time_music, txt_time_music_mini, txt_download_music;
    public Slider? slider_download_music, slider_timer_music, slider_volume_music;
    public ImageView? avatar_music, avatar_music_mini, img_play, img_play_mini, img_repeat_mini, img_repeat_full;
    public Panel? img_btn_list_online, img_btn_list_offline, img_btn_list_radio;
    public Node? button_link_ytb, button_prev, button_next, button_lyrics, button_download_mp3, button_share_song, button_add_playlist,
        button_add_playlist_mini, button_repeat_mini, button_repeat_full, obj_btn_nex_mini_player, button_link_store;

    /// <summary>The play picture, also the test button of the animation boxes.</summary>
    public ImageSource? icon_play;
    public ImageSource? icon_pause, icon_music_default, icon_lyrics;
    public ImageSource? icon_repeat_none, icon_repeat_one, icon_repeat_all, icon_repeat_random;

    public string id_music = "";
    public string link_youtube = "", link_store = "";
    public string data_lyrics = "";
    public string data_song = "";
    public string s_name_song_last = "";
    public int sel_index_music = -1;
    public byte[]? data_mp3;
    public string s_link_download_mp3 = "";
    public bool is_radio, is_online_music;
    public Tamsel_Box? box_list;
    public JsonObject? data_cur;
    public repeat_music repeat = repeat_music.repeat_one;

    /// <summary>The bytes of the song on the player (downloaded or saved): a repeat starts again from them without another download.</summary>
    public byte[]? song_bytes { get; private set; }

    /// <summary>A song is on the player, playing or paused.</summary>
    public bool has_clip => song_bytes != null && !is_radio && sound_music.Stream != null;

    /// <summary>Music is heard: a song that is not paused, or a station.</summary>
    public bool is_playing => is_radio ? Radio_heard : has_clip && sound_music.IsPlaying;

    /// <summary>Raised when what the player does changes (the headless mode writes a line for each).</summary>
    public event Action<PlayerState>? Changed;

    private Tamsel tamsel => app.tamsel;
    private bool Radio_heard => radio.State == RadioState.Playing;
    private bool Radio_connecting => radio.State == RadioState.Connecting;
    private string L(string key, string english) => tamsel.L(key, english);

    public void hide_mini_player() => panel_player_mini?.SetActive(false);
    public void show_mini_player() => panel_player_mini?.SetActive(true);

    /// <summary>A text field of a record ("" when absent or not text).</summary>
    public static string Text(JsonObject? record, string key) => record?[key] switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        // a number of any kind (an index set here is an int, one read from text a long or double) as JSON writes it
        JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.Number => v.ToJsonString(),
        _ => "",
    };

    /// <summary>
    /// A position field read as a whole number: absent is 0; "1.7" is 1; text that is no number,
    /// a negative one or one beyond any list (1e12) is null, so nothing is taken for a position it is not.
    /// </summary>
    public static int? Index(JsonObject record, string key)
    {
        if (record[key] is null) return key == "index" ? 0 : null;
        var text = Text(record, key).Trim();
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d)) return null;
        d = Math.Truncate(d);
        if (d < 0 || d > int.MaxValue) return null;
        return (int)d;
    }

    // ------------------------------------------------------------ playing a record

    /// <summary>Plays a song or station record: shows its details and starts it; a newer record cancels what the last one still waited for.</summary>
    public void act_play_data(JsonObject data_music)
    {
        data_song = data_music.ToJsonString();
        data_cur = data_music;
        Cancel_pending();
        button_download_mp3?.SetActive(false);
        slider_download_music?.Node.SetActive(false);
        foreach (var n in new[] { panel_info_album, panel_info_artrist, panel_info_king_of_music, panel_info_year, button_add_playlist, button_add_playlist_mini, button_repeat_mini, button_repeat_full, button_share_song, button_lyrics, button_link_ytb, button_link_store })
            n?.SetActive(false);
        Tint_lists(null);
        Set_avatar(icon_music_default);
        Stop_sound();
        song_bytes = null;
        data_mp3 = null;
        s_link_download_mp3 = ""; // the MP3 button never opens the file of the song before
        link_youtube = "";
        link_store = "";
        id_music = Text(data_music, "id");
        sel_index_music = Index(data_music, "index") ?? 0;
        obj_btn_nex_mini_player?.SetActive(playlist.list_music_cur is { Count: > 0 });
        var name = Text(data_music, "name");
        if (name.Length == 0) name = L("song_untitled", "Untitled song");
        Set_name(name);
        s_name_song_last = name;
        if (Text(data_music, "type") == "radio") Play_station(data_music, name);
        else Play_song(data_music);
        button_link_store?.SetActive(Has_song_page());
        check_hide_btn_prev();
    }

    private void Play_station(JsonObject data_music, string name)
    {
        is_radio = true;
        is_online_music = true;
        var key = "radio_avatar_" + id_music;
        if (tamsel.get_tool().get_texture_to_prefs(key) is { } pic) Set_avatar(pic);
        else if (SongAddress.TryResolve(Text(data_music, "icon"), tamsel.server.resolve_address, out var icon_url, out _))
            // the picture is kept whenever it arrives, but shown only while its station is still on the player
            tamsel.get_img_and_save_prefs(icon_url, null, key, p => { if (id_music == Text(data_music, "id")) Set_avatar(p); }, null);
        if (slider_timer_music != null) { slider_timer_music.Max = 1; slider_timer_music.Value = 1; slider_timer_music.Interactable = false; }
        if (SongAddress.TryResolve(Text(data_music, "url"), tamsel.server.resolve_address, out var url, out var why))
        {
            _radio_failure_told = "";
            radio.RestartAfter(2);
            radio.StationName = name;
            radio.StreamUrl = url;
            radio.Play();
        }
        else
        {
            tamsel.log("Station " + id_music + " not played: " + why);
            tamsel.Show_msg(L("radio", "Radio"), L("radio_fail", "The station could not be played") + ": " + why, Msg_Icon.Error);
        }
        Set_time("***");
        if (app.sel_func != 2) show_mini_player();
        app.get_character().play_ani_stop_dance();
        Tint_lists(img_btn_list_radio);
        check_icon_play_pause();
        Tell();
    }

    private void Play_song(JsonObject data_music)
    {
        is_radio = false;
        if (slider_timer_music != null) { slider_timer_music.Value = 0; slider_timer_music.Interactable = true; }
        show_mini_player();
        panel_info_more?.SetActive(true);
        button_repeat_mini?.SetActive(true);
        button_repeat_full?.SetActive(true);
        Set_time("");
        data_lyrics = "";
        is_online_music = Text(data_music, "type") != "offline";
        Tint_lists(is_online_music ? img_btn_list_online : img_btn_list_offline);
        if (is_online_music)
        {
            button_download_mp3?.SetActive(true);
            app.command.add_item_log_music(Text(data_music, "name").Length > 0 ? Text(data_music, "name") : s_name_song_last, (JsonObject)data_music.DeepClone());
        }
        Detail(panel_info_artrist, txt_info_artrist, data_music, "artist");
        Detail(panel_info_album, txt_info_album, data_music, "album");
        Detail(panel_info_king_of_music, txt_info_king_of_music, data_music, "genre");
        Detail(panel_info_year, txt_info_year, data_music, "year");
        if (data_music["link_ytb"] != null) { link_youtube = Text(data_music, "link_ytb"); button_link_ytb?.SetActive(link_youtube.Length > 0); }
        if (data_music["link_store"] != null) { link_store = Text(data_music, "link_store"); button_share_song?.SetActive(link_store.Length > 0); }
        if (data_music["lyrics"] != null) { data_lyrics = StripHTML(Line_breaks(Text(data_music, "lyrics"))); button_lyrics?.SetActive(data_lyrics.Trim().Length > 0); }
        slider_download_music?.Node.SetActive(true);
        if (slider_download_music != null) slider_download_music.Value = 0;
        Set_download_text("");
        if (get_avatar_music(id_music) is { } pic) Set_avatar(pic);
        else if (SongAddress.TryResolve(Text(data_music, "avatar"), tamsel.server.resolve_address, out var avatar_url, out _))
        {
            var id = id_music;
            tamsel.get_img_and_save_prefs(avatar_url, null, "music_avatar" + id, p => { if (id_music == id) Set_avatar(p); }, null);
        }
        if (!is_online_music) Play_saved(data_music);
        else if (data_music["mp3"] != null) get_mp3_form_url(Text(data_music, "mp3"));
        else Download_failed(L("song_no_address", "the song has no MP3 address"));
        // a song whose address is refused or missing has no file to open
        button_download_mp3?.SetActive(is_online_music && s_link_download_mp3.Length > 0);
        check_icon_play_pause();
    }

    private static void Detail(Node? row, Label? text, JsonObject record, string key)
    {
        var value = Text(record, key);
        if (record[key] is null || value.Trim().Length == 0) return;
        row?.SetActive(true);
        if (text != null) text.Text = value;
    }

    private void Set_name(string name)
    {
        if (txt_name_song_mini != null) txt_name_song_mini.Text = name;
        if (txt_name_song_full != null) txt_name_song_full.Text = name;
    }

    private void Set_avatar(ImageSource? picture)
    {
        // the default picture is a glyph drawn in the highlight colour; a song's own picture shows as it is
        var tint = UiKit.IconTint(picture, tamsel.color_highlight);
        if (avatar_music != null) { avatar_music.Image = picture; avatar_music.Tint = tint; }
        if (avatar_music_mini != null) { avatar_music_mini.Image = picture; avatar_music_mini.Tint = tint; }
    }

    private void Set_time(string text)
    {
        if (txt_time_music != null) txt_time_music.Text = text;
        if (txt_time_music_mini != null) txt_time_music_mini.Text = text;
    }

    private void Set_download_text(string text)
    {
        if (txt_download_music != null) txt_download_music.Text = text;
    }

    private Panel? _tinted_list;

    /// <summary>What the player painted in the highlight colour takes the one chosen now.</summary>
    private void Repaint()
    {
        Tint_lists(_tinted_list);
        if (avatar_music != null) Set_avatar(avatar_music.Image);
    }

    // the button of the source on the player takes the highlight colour, the others stay white
    private void Tint_lists(Panel? current)
    {
        _tinted_list = current;
        foreach (var p in new[] { img_btn_list_online, img_btn_list_offline, img_btn_list_radio })
        {
            if (p is null) continue;
            p.Color = p == current ? tamsel.color_highlight : Color4.White;
            if (p.Node.GetComponentInChildren<Label>() is { } label) label.Color = p == current ? Color4.White : UiKit.Text;
        }
    }

    /// <summary>Every "&lt;…&gt;" tag removed (shortest match), the text between kept; a lone "&lt;" stays as it is.</summary>
    public static string StripHTML(string input) =>
        System.Text.RegularExpressions.Regex.Replace(input ?? "", "<.*?>", "", System.Text.RegularExpressions.RegexOptions.Singleline, TimeSpan.FromSeconds(1));

    // the lyrics' lines are kept as lines, not run together when their tags go
    private static string Line_breaks(string lyrics) =>
        System.Text.RegularExpressions.Regex.Replace(lyrics, @"<\s*br\s*/?\s*>|</\s*p\s*>", "\n", System.Text.RegularExpressions.RegexOptions.IgnoreCase, TimeSpan.FromSeconds(1));

    // ------------------------------------------------------------ getters

    public ImageSource? get_avatar_music(string s_id_m) => tamsel.get_tool().get_texture_to_prefs("music_avatar" + s_id_m);
    public string get_id_song_current() => id_music;
    public string get_s_id_music_cur_play() => id_music;
    public string get_name_song_last() => s_name_song_last;

    /// <summary>What the player does now, as the headless mode writes it.</summary>
    public PlayerState State() => new(
        state: Current_state(),
        type: is_radio ? "radio" : Text(data_cur, "type"),
        id: id_music,
        name: data_cur is null ? "" : s_name_song_last,
        position: is_radio ? 0 : Math.Round(sound_music.Position, 1),
        length: is_radio ? 0 : Math.Round(sound_music.Length, 1),
        repeat: repeat.ToString());

    private string Current_state()
    {
        if (is_radio) return Radio_connecting ? "connecting" : Radio_heard ? "playing" : "stopped";
        if (_pending != null) return "loading";
        if (has_clip) return sound_music.IsPaused ? "paused" : sound_music.IsPlaying ? "playing" : "stopped";
        return "stopped";
    }

    private string _told = "";

    /// <summary>Says the player's state when it differs from the last one said.</summary>
    private void Tell()
    {
        var s = State();
        var key = s.state + "|" + s.type + "|" + s.id + "|" + s.repeat + "|" + s.length.ToString(CultureInfo.InvariantCulture);
        if (key == _told) return;
        _told = key;
        Changed?.Invoke(s);
    }
}

/// <summary>One line of the player's state: loading, playing, paused, stopped or connecting, and what is on it.</summary>
public sealed record PlayerState(string state, string type, string id, string name, double position, double length, string repeat);
