/*
 * Builds the radio, the player and the playlist for one app and connects them to the rest of it.
 * The radio is made first because the player takes it, and both objects must exist before their
 * methods are bound to the media session and to the app's functions, through which other code can
 * start, stop or list music.
 */
using Engine.Audio;
using Velmora.app;
using Velmora.framework.ui;

namespace Velmora.music;

/// <summary>Makes the music player with its radio and the playlist, and hands their operations to the app functions.</summary>
public static class MusicInstaller
{
    /// <summary>
    /// The app's host, node, preferences and functions must be set before this runs, as they are
    /// read here.
    /// </summary>
    public static void Install(App app, IAudioSink sink, Engine.Platform.IMediaSession media)
    {
        var host = app.tamsel;
        // the station's reconnections are logged from its own thread: the line joins the log on the main thread
        var main = host.engine.MainThread;
        // Radio and player share this one sink.
        var radio = new InternetRadio(sink, log: line => main.Post(() => host.log(line)));
        var node = app.Node.AddChild("Player_music");
        app.player_music = node.AddComponent(new Player_music
        {
            app = app, sound_music = sink, radio = radio, media_session = media,
            icon_play = TamselIconFiles.Get("icon_play"), icon_pause = TamselIconFiles.Get("icon_pause"),
            icon_music_default = TamselIconFiles.Get("icon_music_default"), icon_lyrics = TamselIconFiles.Get("icon_lyrics"),
            icon_repeat_none = TamselIconFiles.Get("icon_repeat_none"), icon_repeat_one = TamselIconFiles.Get("icon_repeat_one"),
            icon_repeat_all = TamselIconFiles.Get("icon_repeat_all"), icon_repeat_random = TamselIconFiles.Get("icon_repeat_random"),
        });
        // Unlike the player this is a plain object, not a component on a node. It and its saved
        // songs use the same preferences.
        app.music_playlist = new Music_playlist
        {
            app = app, prefs = app.prefs,
            saved = new SavedSongs { data = host.data, prefs = app.prefs, log = host.log },
            icon = TamselIconFiles.Get("icon_music_list"), icon_song = TamselIconFiles.Get("icon_music_default"),
            icon_radio = TamselIconFiles.Get("icon_radio"), icon_music_online = TamselIconFiles.Get("icon_music_online"),
        };
        var player = app.player_music;
        var playlist = app.music_playlist;
        // This adds a handler, while the functions below are replaced, so a second call with the
        // same session would leave both players answering it.
        media.Requested += player.media_request;
        var f = app.functions;
        f.new_song = player.play_new_song;
        f.stop = player.btn_stop;
        f.playlist = playlist.show_playlist;
        f.music_online = playlist.show_list_music_online;
        f.radio = playlist.show_list_radio;
        f.next = player.btn_next;
        f.pause = player.btn_pause;
        f.play_data = player.act_play_data;
    }
}
