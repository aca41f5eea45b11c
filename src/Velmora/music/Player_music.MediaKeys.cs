/*
 * Links the player with the desktop's media session in both directions. Requests from the session
 * run the same methods as the player's own buttons, and Publish_media, called from Update, reports
 * the state, track, volume and position back.
 */
using Engine.Platform;

namespace Velmora.music;

public sealed partial class Player_music
{
    /// <summary>The desktop's media keys and sound menu; a run without them has a session that does nothing.</summary>
    public required IMediaSession media_session { get; init; }

    /// <summary>A media key or the sound menu asked something of the player.</summary>
    public void media_request(MediaRequest request)
    {
        switch (request.Command)
        {
            case MediaCommand.PlayPause: btn_play_or_pause(); break;
            // btn_play_or_pause is a toggle and would stop a station that is running, hence the
            // is_playing check. With nothing loaded it starts a station or picks a song.
            case MediaCommand.Play: if (has_clip) btn_play(); else if (!is_playing) btn_play_or_pause(); break;
            case MediaCommand.Pause: btn_pause(); break;
            case MediaCommand.Stop: btn_stop(); break;
            case MediaCommand.Next: btn_next(); break;
            case MediaCommand.Previous: btn_prev(); break;
            case MediaCommand.SeekBy: if (has_clip) Seek_to((float)(sound_music.Position + request.Seconds)); break;
            case MediaCommand.SeekTo: if (has_clip) Seek_to((float)request.Seconds); break;
            case MediaCommand.SetVolume:
                set_volume((float)request.Volume);
                // Read back after set_volume has limited it, so a request for 1.4 shows as 1.
                if (slider_volume_music != null) slider_volume_music.Value = sound_music.Volume;
                break;
        }
    }

    // once a frame: the session sends only what changed
    private void Publish_media()
    {
        var s = State();
        var playback = s.state switch
        {
            "playing" or "connecting" => MediaPlayback.Playing,
            "paused" => MediaPlayback.Paused,
            _ => MediaPlayback.Stopped,
        };
        // A stopped player reports no track. A station has no length and takes its picture from
        // "icon", a song from "avatar"; an address that is refused becomes an empty text.
        MediaTrack? track = data_cur is null || playback == MediaPlayback.Stopped ? null : new MediaTrack(
            id_music, s_name_song_last, Text(data_cur, "artist"), Text(data_cur, "album"), is_radio ? 0 : sound_music.Length,
            SongAddress.TryResolve(Text(data_cur, is_radio ? "icon" : "avatar"), tamsel.server.resolve_address, out var art, out _) ? art : "");
        bool list = playlist.list_music_cur is { Count: > 0 };
        media_session.Publish(new MediaState(playback, track, sound_music.Volume, list, list, has_clip));
        if (has_clip) media_session.SetPosition(sound_music.Position);
    }
}
