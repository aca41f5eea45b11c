namespace Velmora.music;

/// <summary>The music player; nothing plays until a song or station is chosen.</summary>
public sealed class Player_music
{
    public bool is_playing;
    public Engine.Scene.Node? panel_mini_player;
    public void hide_mini_player() => panel_mini_player?.SetActive(false);
    public void show_mini_player() => panel_mini_player?.SetActive(true);
}
