using Engine.Graphics;

namespace Velmora.music;

/// <summary>The music player; nothing plays until a song or station is chosen.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "Both names are the app's: play_song_by_id is the hook a player sets, Play_song_by_id the operation that calls it.")]
public sealed class Player_music
{
    public bool is_playing;
    /// <summary>The play picture, also the test button of the animation boxes.</summary>
    public ImageSource? icon_play;
    public string s_name_song_last = "";
    public Engine.Scene.Node? panel_mini_player;
    /// <summary>Plays the song a link names; the music lists supply the lookup.</summary>
    public Action<string>? play_song_by_id;
    public void Play_song_by_id(string id) { if (play_song_by_id != null) play_song_by_id(id); else last_requested_song = id; }
    public string last_requested_song = "";

    public int sel_func_cur = -1;
    public void check_show_mini_player_where_music(int sel_func) => sel_func_cur = sel_func;

    public void hide_mini_player() => panel_mini_player?.SetActive(false);
    public void show_mini_player() => panel_mini_player?.SetActive(true);
}
