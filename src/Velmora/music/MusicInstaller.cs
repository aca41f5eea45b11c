using Velmora.app;
using Velmora.framework.ui;

namespace Velmora.music;

/// <summary>Makes the music player and the playlist.</summary>
public static class MusicInstaller
{
    public static void Install(App app)
    {
        app.player_music = new Player_music { icon_play = TamselIconFiles.Get("icon_play") };
        app.music_playlist = new Music_playlist { prefs = app.prefs };
    }
}
