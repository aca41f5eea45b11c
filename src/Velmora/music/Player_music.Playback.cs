/*
 * Plays songs and stations and runs the player's buttons and its work per frame. A song's bytes
 * come from a download or a saved slot; both routines end in Open, which decodes on a worker and
 * hands the stream to Start_stream. Cancel_pending raises _generation, and a routine whose own
 * number no longer matches drops its result, so a late answer cannot replace a newer song. Update
 * shows the time, reports to the media session and calls At_end, where the repeat mode decides
 * what follows. The list buttons step through the playlist's list_music_cur with sel_index_music.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Audio;
using Engine.Core;
using Engine.Platform;
using Velmora.framework.core;

namespace Velmora.music;

public sealed partial class Player_music
{
    /// <summary>Songs past this are refused: a song of the store is a few MB; more is no song.</summary>
    public const long MaxSongBytes = 50L * 1024 * 1024;

    // what the current record still waits for (its download, the opening of its bytes)
    private Engine.Core.Routine? _pending;
    private HttpOperation? _download;
    private WorkerJob? _opening;
    /// <summary>
    /// Number of the current request to play. Routines get a copy when they start and compare it
    /// after a wait; only equality counts, not the value.
    /// </summary>
    private int _generation;

    /// <summary>
    /// Call this before starting new work, as a routine takes the number valid at its start. Work
    /// begun under 4 finds 5 here and ends without touching the player, even if it finishes despite
    /// the abort.
    /// </summary>
    private void Cancel_pending()
    {
        _generation++;
        _download?.Abort();
        _download = null;
        _opening?.Cancel();
        _opening = null;
        _pending?.Stop();
        _pending = null;
    }

    /// <summary>
    /// Songs and stations have separate sound sources, so both are stopped. A pending download is
    /// left to Cancel_pending.
    /// </summary>
    private void Stop_sound()
    {
        radio.Stop();
        sound_music.Stop();
    }

    /// <summary>The download of a song's MP3, with its progress on the download slider.</summary>
    public void get_mp3_form_url(string s_url_audio)
    {
        // A refused address ends in the same message as a download that failed.
        if (!SongAddress.TryResolve(s_url_audio, tamsel.server.resolve_address, out var url, out var why)) { Download_failed(why); return; }
        tamsel.log("Download mp3: " + Velmora.framework.cloud.Tamsel_Server.for_log(url));
        // The resolved address is kept, as the download button opens it later.
        s_link_download_mp3 = url;
        _pending = tamsel.engine.Routines.Start(Download(url, _generation), Node, "song download");
        Tell();
    }

    private IEnumerator Download(string url, int generation)
    {
        var op = tamsel.http.Get(url, new Dictionary<string, string> { ["Accept"] = "audio/mpeg" }, maxBytes: MaxSongBytes);
        _download = op;
        while (!op.IsDone)
        {
            if (slider_download_music != null) slider_download_music.Value = op.Progress;
            // The cast cuts the fraction off: a progress of 0.456 shows "45 %".
            Set_download_text(((int)(op.Progress * 100)).ToString(CultureInfo.InvariantCulture) + " %");
            yield return null;
        }
        // Checked before _download is cleared; an outdated routine would otherwise drop the handle
        // of the newer download, which could then no longer be aborted.
        if (generation != _generation) yield break;
        _download = null;
        if (!op.Succeeded)
        {
            _pending = null;
            // The most telling reason wins: the size limit, then the HTTP status such as 404, and
            // the plain error when no status came back.
            Download_failed(op.TooLarge ? L("song_too_large", "the file is larger than 50 MB") : op.StatusCode > 0 ? "HTTP " + op.StatusCode + " " + op.Error : op.Error);
            yield break;
        }
        // Refuses "text/html; charset=utf-8" as well as "application/json". An answer without a
        // content type passes, and Open decides whether it is a song.
        if (op.ContentType is { } ct && (ct.StartsWith("text/", StringComparison.OrdinalIgnoreCase) || ct.Contains("json", StringComparison.OrdinalIgnoreCase)))
        {
            _pending = null;
            Download_failed(L("song_is_page", "the address answered with a web page, not an MP3 file"));
            yield break;
        }
        // add_song_to_playlist saves these bytes, so adding the song needs no second download.
        data_mp3 = op.Bytes;
        if (slider_download_music != null) slider_download_music.Value = 1;
        yield return Open(op.Bytes, generation, Download_failed);
        // Open also returns after a failure. Without the has_clip check the add buttons would
        // appear for a song that could not be opened.
        if (generation != _generation || !has_clip) yield break;
        if (is_online_music)
        {
            button_add_playlist?.SetActive(true);
            button_add_playlist_mini?.SetActive(true);
        }
    }

    /// <summary>A saved song of the offline playlist, read from its file.</summary>
    private void Play_saved(JsonObject data_music)
    {
        int slot = Music_playlist.Slot(data_music, playlist.length);
        // Slot gives -1 for a record with no slot number or one outside 0 to length - 1.
        if (slot < 0) { Saved_failed(L("song_no_slot", "the playlist does not know this song")); return; }
        playlist.saved.MoveLegacy(slot);
        _pending = tamsel.engine.Routines.Start(Read_saved(slot, _generation), Node, "saved song");
        Tell();
    }

    private IEnumerator Read_saved(int slot, int generation)
    {
        var read = WorkerJob<byte[]?>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () => playlist.saved.Read(slot));
        // Holds first the read and then the decoding in Open, so Cancel_pending reaches whichever
        // of the two is running.
        _opening = read;
        yield return read;
        if (generation != _generation) yield break;
        if (!read.Succeeded) { _pending = null; Saved_failed(read.Error); yield break; }
        // A missing file and an empty one are treated alike.
        if (read.Result is not { Length: > 0 } bytes) { _pending = null; Saved_failed(L("song_file_missing", "its file is no longer on this device")); yield break; }
        yield return Open(bytes, generation, Saved_failed);
    }

    /// <summary>Opens the bytes as a song on a worker and plays them; what cannot be played says why.</summary>
    private IEnumerator Open(byte[] bytes, int generation, Action<string> failed)
    {
        // The caller passes its own failure method, so a download and a saved song each report in
        // their own words.
        var open = WorkerJob<Mp3PcmStream>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () => Mp3PcmStream.Open(bytes, "music_song"));
        _opening = open;
        yield return open;
        // An outdated stream is handed to nobody, so it has to be disposed of here.
        if (generation != _generation) { if (open.Succeeded) open.Result?.Dispose(); yield break; }
        _opening = null;
        // Cleared before the outcome is known, as btn_play_or_pause ignores presses while _pending
        // is set; a failed song must not block the button.
        _pending = null;
        if (!open.Succeeded || open.Result is null) { failed(open.Exception is AudioFormatException f ? f.Message : open.Error); yield break; }
        // Kept for Replay, which decodes them again; btn_stop lets them go.
        song_bytes = bytes;
        Start_stream(open.Result);
    }

    private void Start_stream(Mp3PcmStream stream)
    {
        sound_music.PlayStream(stream, 1);
        // At least 0.1, so the slider keeps a range even for a stream that reports a length of 0.
        if (slider_timer_music != null) { slider_timer_music.Max = (float)Math.Max(0.1, stream.Length); slider_timer_music.Value = 0; }
        slider_download_music?.Node.SetActive(false);
        Set_download_text("");
        app.get_character().play_ani_dance();
        // 2 is the music screen, which has the full player; elsewhere the mini player appears.
        if (app.sel_func == 2) hide_mini_player(); else show_mini_player();
        check_icon_play_pause();
        Tell();
    }

    /// <summary>
    /// Reached from a refused address, a failed download and bytes that do not open, also on a
    /// replay. The routines clear _pending first, so the play button works again by the time the
    /// message shows.
    /// </summary>
    private void Download_failed(string why)
    {
        tamsel.log("Song download failed: " + why);
        // nothing plays: the character neither dances on to the song before nor stays frozen by its pause
        app.get_character().play_ani_stop_dance();
        slider_download_music?.Node.SetActive(false);
        Set_download_text("");
        tamsel.Show_msg(L("song_download_fail_title", "Music"), L("song_download_fail", "The song could not be downloaded") + ": " + why, Msg_Icon.Error);
        check_icon_play_pause();
        Tell();
    }

    private void Saved_failed(string why)
    {
        tamsel.log("Saved song not played: " + why);
        app.get_character().play_ani_stop_dance();
        slider_download_music?.Node.SetActive(false);
        tamsel.Show_msg(L("music_list", "Music List"), L("song_saved_fail", "The saved song could not be played") + ": " + why, Msg_Icon.Error);
        check_icon_play_pause();
        Tell();
    }

    // ------------------------------------------------------------ once a frame

    private bool _dragging_timer;
    /// <summary>
    /// The failure last shown. A failed station stays failed from frame to frame, and without this
    /// text the same message would open again in each of them.
    /// </summary>
    private string _radio_failure_told = "";

    protected override void Update(float deltaTime)
    {
        // Space plays and pauses as in every player, except while it types into a field
        var engine = tamsel.engine;
        // Space counts only with no window open and something to act on: a clip, a station or a
        // current record.
        if (engine.Input.WasPressed(Engine.Input.Key.Space) && engine.Ui.Focused is not Engine.UI.TextField { Focused: true } && tamsel.list_Window.Count == 0 && (has_clip || is_radio || data_cur != null))
            btn_play_or_pause();
        Publish_media();
        // A station has no length, so the timer slider and the end check below do not apply to it.
        if (is_radio)
        {
            Set_time(Radio_connecting ? L("radio_connecting", "Connecting…") : "***");
            if (radio.State == RadioState.Failed && radio.Error is { Length: > 0 } why && why != _radio_failure_told)
            {
                _radio_failure_told = why;
                tamsel.Show_msg(L("radio", "Radio"), L("radio_fail", "The station could not be played") + ": " + why, Msg_Icon.Error);
                check_icon_play_pause();
            }
            Tell();
            return;
        }
        if (!has_clip) return;
        double pos = sound_music.Position;
        var span = TimeSpan.FromSeconds(Math.Max(0, pos));
        // Minutes are not split into hours: 75.4 seconds show as "1:15" and 3725 seconds as
        // "62:05".
        Set_time(string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", (int)span.TotalMinutes, span.Seconds));
        if (slider_timer_music != null)
        {
            // a drag of the handle seeks once the user lets go; until then the handle stays where the user holds it
            if (slider_timer_music.IsDragging) _dragging_timer = true;
            else if (_dragging_timer) { _dragging_timer = false; Seek_to(slider_timer_music.Value); }
            else slider_timer_music.Value = (float)pos;
        }
        double max = slider_timer_music?.Max ?? sound_music.Length;
        // Catches a stream that ends or fails short of its stated length, where the position alone
        // would not reach the end. A paused song does not count as ended.
        bool ended = sound_music.Stream is { State: PcmStreamState.Ended or PcmStreamState.Failed } && !sound_music.IsPlaying && !sound_music.IsPaused;
        // The last 0.1 seconds count as the end: a song of 180 seconds is over from 179.9 on.
        if (pos >= max - 0.1 || ended) At_end();
        else Tell();
    }

    /// <summary>What follows the end of a song, by the repeat mode.</summary>
    private void At_end()
    {
        switch (repeat)
        {
            case repeat_music.repeat_none: btn_stop(); break;
            case repeat_music.repeat_one: Replay(); break;
            // a song with no list to go on in (opened by a link, say) ends as if nothing followed it
            case repeat_music.repeat_all: if (playlist.list_music_cur is { Count: > 0 }) btn_next(); else btn_stop(); break;
            case repeat_music.repeat_random: play_repeat_random(); break;
        }
        check_icon_play_pause();
    }

    // the same song again from its bytes: no second download
    private void Replay()
    {
        if (song_bytes is not { } bytes) return;
        sound_music.Stop();
        // Has to come before the start below: it raises _generation, and Open must receive the new
        // number or it would drop its own result.
        Cancel_pending();
        _pending = tamsel.engine.Routines.Start(Open(bytes, _generation, Download_failed), Node, "song again");
    }

    /// <summary>The timer slider moved by the user: the song goes on from there.</summary>
    public void Seek_to(float seconds)
    {
        if (!has_clip) return;
        // Stops 0.2 seconds short of the end, outside the 0.1 that Update takes as the end: in a
        // song of 180 seconds the furthest seek is 179.8, so dragging to the end still plays the
        // last moment.
        sound_music.Seek(Math.Clamp(seconds, 0, Math.Max(0, sound_music.Length - 0.2)));
        media_session.Seeked(sound_music.Position);
        Tell();
    }

    // ------------------------------------------------------------ buttons

    public void btn_play_or_pause()
    {
        // The cases go from the most to the least loaded: a clip is paused or resumed, a station
        // stopped or started, and only an idle player picks something new.
        if (has_clip)
        {
            if (sound_music.IsPlaying) sound_music.Pause(); else sound_music.Resume();
            check_icon_play_pause();
            return;
        }
        if (is_radio && data_cur != null)
        {
            if (Radio_heard || Radio_connecting) radio.Stop(); else radio.Play();
            check_icon_play_pause();
            return;
        }
        // A song is already on its way; a second press must not start another.
        if (_pending != null) return;
        // Online, a song is drawn from the current list, or a list is fetched first if there is
        // none. Offline, one is drawn from the saved songs.
        if (tamsel.is_online())
        {
            if (playlist.list_music_cur is { Count: > 0 }) play_random_song(); else play_new_song();
        }
        else if (playlist.get_radom_one_song_offline() is { } song) act_play_data(song);
    }

    public void btn_play()
    {
        if (has_clip) sound_music.Resume();
        check_icon_play_pause();
    }

    public void btn_pause()
    {
        if (has_clip) sound_music.Pause();
        else if (is_radio) radio.Stop();
        check_icon_play_pause();
    }

    public void play_new_song() => get_new_song(tamsel.lang.s_lang_key);

    /// <summary>
    /// The list arrives later; play_random_song runs once Set_online has made it the current list,
    /// so there is something to draw from.
    /// </summary>
    public void get_new_song(string s_lang) => playlist.get_data_list_playlist(s_lang, play_random_song);

    public void play_random_song()
    {
        if (playlist.list_music_cur is not { Count: > 0 } list) return;
        var record = list[app.random.Next(list.Count)];
        act_play_data(record);
    }

    public void play_repeat_random()
    {
        if (playlist.list_music_cur is not { Count: > 0 } list) { btn_stop(); return; }
        // The draw covers the whole list, so the same song can come up twice in a row.
        sel_index_music = app.random.Next(list.Count);
        Play_at(list, sel_index_music);
    }

    public void btn_next()
    {
        if (playlist.list_music_cur is not { Count: > 0 } list) return;
        sel_index_music++;
        // Past the end it starts over: in a list of 3, index 2 goes to 3 and then to 0.
        if (sel_index_music >= list.Count) sel_index_music = 0;
        Play_at(list, sel_index_music);
    }

    public void btn_prev()
    {
        if (playlist.list_music_cur is not { Count: > 0 } list) return;
        sel_index_music--;
        // Before the start it goes to the end: in a list of 3, index 0 goes to -1 and then to 2.
        if (sel_index_music < 0) sel_index_music = list.Count - 1;
        Play_at(list, sel_index_music);
    }

    private void Play_at(List<JsonObject> list, int index)
    {
        // Silences the song before while the next one is still loading.
        sound_music.Pause();
        // sel_index_music can stem from a longer list: after 12, btn_prev passes 11, and a list of
        // 5 gives its last record instead of an exception.
        var record = list[Math.Clamp(index, 0, list.Count - 1)];
        record["index"] = index;
        act_play_data(record);
        check_hide_btn_prev();
    }

    public void check_hide_btn_prev()
    {
        button_prev?.SetActive(true);
        button_next?.SetActive(true);
        if (button_prev?.GetComponent<Engine.UI.Button>() is not { } prev) return;
        // Only the button is disabled at the first song; the media key for previous still calls
        // btn_prev and wraps to the last one.
        bool first = sel_index_music <= 0;
        prev.Interactable = !first;
        var tint = first ? new Engine.UI.Color4(225, 225, 225, 96) : Engine.UI.Color4.White;
        if (button_prev.GetComponentInChildren<Engine.UI.ImageView>() is { } picture) picture.Tint = tint;
        if (button_prev.GetComponentInChildren<Engine.UI.Label>() is { } glyph) glyph.Color = first ? tint : Engine.UI.Color4.White;
    }

    /// <summary>The play and pause pictures, and the character: it dances while the song plays and freezes while it is paused.</summary>
    public void check_icon_play_pause()
    {
        // A station that is still connecting counts as playing, so the button shows pause and a
        // press stops the attempt.
        bool playing = is_radio ? Radio_heard || Radio_connecting : sound_music.IsPlaying && has_clip;
        var picture = playing ? icon_pause : icon_play;
        if (img_play != null) img_play.Image = picture;
        if (img_play_mini != null) img_play_mini.Image = picture;
        if (!is_radio && has_clip)
        {
            if (playing) app.get_character().unpause_ani(); else app.get_character().pause_ani();
        }
        Tell();
    }

    /// <summary>The repeat mode advances none → one → all → random → none; both repeat buttons show it.</summary>
    public void btn_change_repeat_music()
    {
        tamsel.play_sound_click();
        repeat = repeat switch
        {
            repeat_music.repeat_none => repeat_music.repeat_one,
            repeat_music.repeat_one => repeat_music.repeat_all,
            repeat_music.repeat_all => repeat_music.repeat_random,
            _ => repeat_music.repeat_none,
        };
        Show_repeat();
        Tell();
    }

    public void Show_repeat()
    {
        var picture = repeat switch
        {
            repeat_music.repeat_none => icon_repeat_none,
            repeat_music.repeat_one => icon_repeat_one,
            repeat_music.repeat_all => icon_repeat_all,
            _ => icon_repeat_random,
        };
        if (img_repeat_mini != null) img_repeat_mini.Image = picture;
        // Takes over the mini button's picture, set just above, and uses the chosen one directly
        // when there is no mini button.
        if (img_repeat_full != null) img_repeat_full.Image = img_repeat_mini?.Image ?? picture;
    }

    /// <summary>Stops the music and what the player still waited for; the app's other pending work goes on.</summary>
    public void btn_stop()
    {
        Set_avatar(icon_music_default);
        if (slider_download_music != null) slider_download_music.Value = 0;
        if (slider_timer_music != null) slider_timer_music.Value = 0;
        // Aborts the download and the worker job, which stopping the node's routines further down
        // would not reach by itself.
        Cancel_pending();
        // Without the bytes, Replay has nothing to open and returns.
        song_bytes = null;
        radio.Stop();
        is_radio = false; // the player is idle: no screen brings the mini player back for a stopped station
        sound_music.Stop();
        hide_mini_player();
        app.get_character().play_ani_stop_dance();
        tamsel.engine.Routines.StopAllOwnedBy(Node);
        Set_time("");
        check_icon_play_pause();
        Tell();
    }

    /// <summary>The music screen shows the full player; elsewhere the mini player shows while a song is on.</summary>
    public void check_show_mini_player_where_music(int index_sel_func_app)
    {
        Repaint(); // the app tells the player the screen again whenever the highlight colour changes
        if (index_sel_func_app == 2)
        {
            hide_mini_player();
            // With nothing loaded, the buttons that act on a song are hidden.
            if (!has_clip && !is_radio)
            {
                foreach (var n in new[] { panel_info_more, button_link_ytb, button_lyrics, button_add_playlist, button_add_playlist_mini, button_download_mp3, button_share_song, button_repeat_full, button_link_store })
                    n?.SetActive(false);
                // While a song is loading, the title stays as it is instead of changing to "No
                // song".
                if (txt_name_song_full != null && _pending == null) txt_name_song_full.Text = L("no_song_play_title", "No song");
            }
            else
            {
                if (!is_radio) panel_info_more?.SetActive(true);
                txt_time_music?.Node.SetActive(true);
            }
        }
        else if (has_clip || is_radio)
        {
            show_mini_player();
        }
    }

    /// <summary>Plays the song a link names, read by id from the store.</summary>
    public void Play_song_by_id(string s_id)
    {
        tamsel.server.Get_doc_by_path("song", s_id, s =>
        {
            var record = new Velmora.framework.cloud.Fire_Document(s).Get_IDictionary();
            // The same rule as in Documents: a record without a name is not played. The current
            // list is left alone, so next goes on in the list that was there before.
            if (record is null || Text(record, "name").Trim().Length == 0) { No_song_found(); return; }
            record["type"] = "music";
            act_play_data(record);
        }, e =>
        {
            tamsel.log("Song " + s_id + " could not be read: " + e);
            No_song_found();
        });
    }

    private void No_song_found() =>
        tamsel.Show_msg(L("search_results", "Search Results"), L("no_songs_found", "No songs found!"), Msg_Icon.Alert);

    /// <summary>The volume slider: kept under "music_volume" for the next start.</summary>
    public void set_volume(float volume)
    {
        // The limited value is also the one stored: 1.4 is kept as 1.
        sound_music.Volume = Math.Clamp(volume, 0, 1);
        app.prefs.SetFloat("music_volume", sound_music.Volume);
    }

    public void load_volume()
    {
        float v = app.prefs.GetFloat("music_volume", 1);
        // Math.Clamp lets NaN through, so a damaged stored value is replaced by full volume before
        // it is limited.
        if (!float.IsFinite(v)) v = 1;
        sound_music.Volume = Math.Clamp(v, 0, 1);
        if (slider_volume_music != null) slider_volume_music.Value = sound_music.Volume;
    }
}
