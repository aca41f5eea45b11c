/*
 * Lets the user pick a background soundtrack from a server list, hear it first, and keep it as a
 * file that loops. show_list_music_game queries the list and Act_list_music_done builds a box in
 * which a row's button previews its track and the row itself keeps it through Keep. Downloads run
 * as routines and decoding runs on workers, so callbacks compare id_select_play_bk_music with
 * their own id before they touch the preview. SoundtrackLoop restarts the kept clip; building the
 * list calls pause_bk_music, and closing its box resumes the loop. Load_tamsel_game has to set
 * tamsel and _node before anything here is called.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Engine.Audio;
using Engine.Core;
using Engine.Scene;
using Velmora.framework.cloud;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.framework.services;

public sealed partial class Tamsel_game
{
    /// <summary>
    /// Resolved through tamsel.data when the file is read or written, and passed to the tool's
    /// delete_file. A changed name would leave soundtracks that users have already kept unfound.
    /// </summary>
    public const string SoundtrackFile = "music_bk";
    /// <summary>A soundtrack bigger than this is refused before it fills memory or the disk.</summary>
    public const long MaxSoundtrackBytes = 20L * 1024 * 1024;
    /// <summary>A soundtrack loops; ten minutes of it is plenty and bounds what one decode may hold.</summary>
    public const double MaxSoundtrackSeconds = 600;

    public Tamsel_Box_Item? box_setting_item_bkmusic;
    public Tamsel_Box? box_list;
    /// <summary>
    /// MP3 addresses in row order: the index a row captured when it was built looks up its address
    /// here, so the list and the rows must be filled together.
    /// </summary>
    public List<string> list_link_music_bk = new();
    /// <summary>
    /// The encoded bytes of the last preview that decoded. Keep writes such bytes to disk as they
    /// came, so choosing a track never re-encodes it.
    /// </summary>
    public byte[]? data_music_temp;
    public Tamsel_Box_Item? item_bk_music_play;
    /// <summary>
    /// The id of the track being downloaded, decoded or played as a preview; "" means there is
    /// none.
    /// </summary>
    public string id_select_play_bk_music = "";

    private PcmClip? _preview_clip;
    private Tamsel_Box_Btn_Item? _preview_button;
    private Tamsel_Window_Loading? _preview_loading;
    /// <summary>
    /// True while Keep waits for its worker job; act_change_bk_music_game ignores a choice made in
    /// that time.
    /// </summary>
    private bool _choosing;

    public void show_list_music_game(Tamsel_Box_Item? item_setting)
    {
        tamsel.show_loading();
        box_setting_item_bkmusic = item_setting;
        var q = new StructuredQuery("audio");
        // At most 20 tracks are asked for and there is no paging, so the list never needs a second
        // request.
        q.Set_limit(20);
        tamsel.server.Get_doc(q.ToJson(), Act_list_music_done, Act_list_music_fail);
    }

    private string ListTitle => tamsel.L("list_bk_music", "Background music games");

    private void Act_list_music_fail(string error)
    {
        tamsel.hide_loading();
        // The user is shown the server's own reason when there is one, while the log keeps the
        // error passed in.
        var reason = tamsel.server.last_failure?.reason ?? error;
        tamsel.log("show_list_music_game failed: " + error);
        tamsel.Show_msg(ListTitle, tamsel.L("list_bk_music_fail", "The soundtracks could not be listed") + ": " + reason, Msg_Icon.Error);
    }

    private void Act_list_music_done(string s_data)
    {
        tamsel.hide_loading();
        var tracks = new List<(string id, string name, string mp3)>();
        foreach (var doc in new Fire_Collection(s_data).fire_document)
        {
            var data = doc.Get_IDictionary();
            var mp3 = JsonText.Of(data?["mp3"]);
            var id = JsonText.Of(data?["id"]);
            // Left out before any row exists, so the indices of the remaining tracks have no gaps
            // and match list_link_music_bk.
            if (mp3.Length == 0) { tamsel.log("Soundtrack " + id + " has no mp3 address; it is left out"); continue; }
            var name = JsonText.Of(data?["name"]);
            tracks.Add((id, name.Length > 0 ? name : id, mp3));
        }
        // Leaves before anything is touched: the music plays on and a list that is already open
        // stays.
        if (tracks.Count == 0)
        {
            tamsel.Show_msg(ListTitle, tamsel.L("list_bk_music_none", "There are no songs in the list"));
            return;
        }
        tamsel.log("show_list_music_game from server..." + tracks.Count);
        pause_bk_music();
        if (box_list is { is_closed: false }) box_list.close();
        var box = box_list = tamsel.Create_Box(ListTitle, tamsel.icons.sp_icon_bk_music);
        box.Node.Name = "box_list_bk_music";
        // Runs when the user closes the box and also when Keep does, so stopping the preview and
        // resuming the music need no second path.
        box.set_act_before_closing(act_close_list_music);
        list_link_music_bk = new List<string>();
        id_select_play_bk_music = "";
        item_bk_music_play = null;
        _preview_button = null;
        for (int i = 0; i < tracks.Count; i++)
        {
            var (id, name, mp3) = tracks[i];
            var item = box.create_item("item_bk_music_" + i);
            item.set_icon(tamsel.icons.sp_icon_bk_music);
            item.set_title(name);
            list_link_music_bk.Add(mp3);
            var play = item.create_item();
            play.Node.Name = "btn_play_bk_music";
            play.set_color(tamsel.color_highlight);
            play.set_icon_color(Engine.UI.Color4.White);
            Picture(play, PreviewState.Play);
            // A for variable is shared by all closures of the loop. Without this copy, three
            // tracks would leave every click with index 3, past the end of the addresses.
            int index = i;
            play.set_act(() => play_item_music_background_game(item, play, index, id));
            item.set_act(() => act_change_bk_music_game(id, index));
        }
        // Striping and console navigation both read the rows present at the call, so they come
        // after the loop.
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
    }

    /// <summary>
    /// Waiting covers both the download and the decode that follows it.
    /// </summary>
    private enum PreviewState { Play, Waiting, Pause }

    private void Picture(Tamsel_Box_Btn_Item button, PreviewState state)
    {
        var icons = tamsel.icons;
        switch (state)
        {
            // The glyph is set too, because Get returns null when there is no icon_play.png.
            case PreviewState.Play: button.set_icon(TamselIconFiles.Get("icon_play")); button.set_glyph("▶"); break;
            case PreviewState.Waiting: button.set_icon(null); button.set_glyph("…"); break;
            default: button.set_icon(null); button.set_glyph("❚❚"); break;
        }
        _ = icons;
    }

    /// <summary>
    /// Toggles the preview of one row: a click on the current track stops it, even while it is
    /// still downloading, and a click on another track replaces it.
    /// </summary>
    public void play_item_music_background_game(Tamsel_Box_Item item, Tamsel_Box_Btn_Item button, int index_links, string id)
    {
        tamsel.play_sound_click();
        if (id == id_select_play_bk_music)
        {
            stop_preview();
            return;
        }
        stop_preview();
        // Set after stop_preview, which clears these fields, and before the fetch, because a
        // refused address calls the fail callback before fetch_mp3 returns and that callback
        // compares the id.
        item_bk_music_play = item;
        _preview_button = button;
        id_select_play_bk_music = id;
        tamsel.log("id_select_play_bk_music:" + id);
        Picture(button, PreviewState.Waiting);
        _preview_loading = fetch_mp3(list_link_music_bk[index_links], bytes =>
        {
            // a later preview or a stop replaced this one while it downloaded
            if (id_select_play_bk_music != id) return;
            Start(PreviewArrived(id, bytes, button), "soundtrack preview");
        }, error =>
        {
            if (id_select_play_bk_music != id) return;
            Picture(button, PreviewState.Play);
            id_select_play_bk_music = "";
            // An empty error means the user cancelled: the button goes back to play and no message
            // appears.
            if (error.Length > 0) Failed(error);
        });
    }

    private IEnumerator PreviewArrived(string id, byte[] bytes, Tamsel_Box_Btn_Item button)
    {
        var decode = WorkerJob<PcmClip>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () => Mp3Decoder.Decode(bytes, id, MaxSoundtrackSeconds));
        yield return decode;
        // Checked again because the user can stop the preview or start another while the worker
        // decodes.
        if (id_select_play_bk_music != id) yield break;
        if (!decode.Succeeded)
        {
            Picture(button, PreviewState.Play);
            id_select_play_bk_music = "";
            Failed(decode.Error);
            yield break;
        }
        Picture(button, PreviewState.Pause);
        _preview_clip = decode.Result!;
        data_music_temp = bytes;
        // Previews have their own sink, so SoundtrackLoop, which watches only sound_bk_game, does
        // not interfere with them.
        sound_bk_game_test.Play(decode.Result!, 1);
    }

    /// <summary>
    /// Resets the preview whatever stage it has reached. Clearing the id is what makes a download
    /// or decode still under way drop its result.
    /// </summary>
    private void stop_preview()
    {
        sound_bk_game_test.Stop();
        // The button may have been destroyed together with its box, so its node is checked before
        // it is drawn on.
        if (_preview_button is { Node.IsDestroyed: false } b) Picture(b, PreviewState.Play);
        if (_preview_loading is { is_closed: false } loading) loading.close();
        _preview_loading = null;
        _preview_button = null;
        item_bk_music_play = null;
        id_select_play_bk_music = "";
    }

    public void act_change_bk_music_game(string id, int index_link)
    {
        if (_choosing) return;
        tamsel.play_sound_click();
        if (id == id_select_play_bk_music && data_music_temp is { } previewed && _preview_clip is { } clip)
        {
            Start(Keep(previewed, clip), "soundtrack keep");
            return;
        }
        // No clip is passed here, so Keep decodes the download itself before writing it.
        fetch_mp3(list_link_music_bk[index_link], bytes => Start(Keep(bytes, null), "soundtrack keep"), error => { if (error.Length > 0) Failed(error); });
    }

    // checked and decoded before it replaces the soundtrack: a page or a damaged file never becomes it
    private IEnumerator Keep(byte[] bytes, PcmClip? decoded)
    {
        _choosing = true;
        var path = tamsel.data.Resolve(SoundtrackFile);
        var job = WorkerJob<PcmClip>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () =>
        {
            var clip = decoded ?? Mp3Decoder.Decode(bytes, SoundtrackFile, MaxSoundtrackSeconds);
            // Comes after the decode: bytes that cannot be decoded throw one line earlier and
            // leave the kept file as it was.
            WriteReplacing(path, bytes);
            return clip;
        });
        yield return job;
        // Cleared before the result is looked at, so a failed attempt does not block the next
        // choice.
        _choosing = false;
        if (!job.Succeeded) { Failed(job.Error); yield break; }
        tamsel.log("Soundtrack chosen (" + bytes.Length + " bytes)");
        stop_preview();
        // The new clip must be in Loop before the box closes, because act_close_list_music resumes
        // whatever Loop.clip holds and would otherwise start the old track.
        play_bk_music(job.Result!);
        box_setting_item_bkmusic?.set_change_status(true);
        if (box_list is { is_closed: false } box) box.close();
    }

    /// <summary>Written beside the file and moved over it, so a crash or a full disk never leaves half a soundtrack.</summary>
    internal static void WriteReplacing(string path, byte[] bytes)
    {
        // The path needs a directory part: a bare file name gives an empty directory, which
        // CreateDirectory rejects with an exception.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The temporary file sits in the same folder, so the move stays on one volume, and the
        // process id keeps two running copies from writing the same one.
        var temp = path + ".tmp-" + Environment.ProcessId;
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // After a successful move there is nothing left to delete; this only clears up after a
            // failed write or move, whose exception still reaches the caller.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private void Failed(string reason)
    {
        tamsel.log("Soundtrack failed: " + reason);
        tamsel.Show_msg(ListTitle, reason, Msg_Icon.Error);
    }

    /// <summary>
    /// Downloads an MP3 under a loading window with its progress; only web addresses, at most
    /// 20 MB. The fail callback gets "" when the user cancelled.
    /// </summary>
    private Tamsel_Window_Loading? fetch_mp3(string address, Action<byte[]> ok, Action<string> fail)
    {
        // an address of another kind (file:, ftp:) is refused, not taken as a path on the store
        bool other_scheme = !address.StartsWith('/') && Uri.TryCreate(address, UriKind.Absolute, out var given) && given.Scheme != Uri.UriSchemeHttp && given.Scheme != Uri.UriSchemeHttps;
        // A relative address, or one starting with a slash, is left to the server to resolve. The
        // slash is tested first because some systems parse such a path as an absolute file
        // address.
        var url = other_scheme ? address : tamsel.server.resolve_address(address);
        // The resolved address is tested again, so only http and https get as far as the download.
        // A refusal calls fail at once and returns null.
        if (other_scheme || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            fail(tamsel.L("bk_music_not_web", "The soundtrack's address is not a web address") + ": " + Shorten(address));
            return null;
        }
        Tamsel_Window_Loading? window = null;
        // The routine gets a function instead of the window, because the window only exists once
        // this call has returned.
        window = tamsel.show_loading_with_process_bar(Download(url, ok, fail, () => window));
        window.set_act_cancel_session(() => fail(""));
        return window;
    }

    private IEnumerator Download(string url, Action<byte[]> ok, Action<string> fail, Func<Tamsel_Window_Loading?> window)
    {
        var op = tamsel.http.Get(url, new Dictionary<string, string> { ["Accept"] = "audio/mpeg" }, MaxSoundtrackBytes);
        while (!op.IsDone)
        {
            window()?.set_process(op.Progress);
            yield return null;
        }
        var w = window();
        // The cancel callback is removed first, so closing the finished window cannot report a
        // cancel on top of the real result.
        if (w != null) { w.act_cancel_session = null; w.close(); }
        if (op.Succeeded) { ok(op.Bytes); yield break; }
        tamsel.log("Soundtrack download failed: " + Tamsel_Server.for_log(url) + ": " + op.Error);
        // The size limit comes first, then the transport's own error, then the status: a 404
        // without error text reads "HTTP 404". The 20 MB is written into the text and has to
        // follow MaxSoundtrackBytes.
        fail(op.TooLarge ? tamsel.L("bk_music_too_large", "The soundtrack is larger than 20 MB") : op.Error.Length > 0 ? op.Error : "HTTP " + op.StatusCode);
    }

    /// <summary>
    /// Exactly 120 characters pass unchanged; 121 or more become the first 120 and an ellipsis.
    /// </summary>
    private static string Shorten(string s) => s.Length > 120 ? s[..120] + "…" : s;

    public void act_close_list_music()
    {
        stop_preview();
        box_list = null;
        resume_bk_music();
    }

    // ------------------------------------------------------------ the soundtrack

    private SoundtrackLoop? _loop;

    /// <summary>
    /// Created at first use and attached to _node, which therefore has to exist by then.
    /// </summary>
    private SoundtrackLoop Loop => _loop ??= _node.AddComponent(new SoundtrackLoop { game = this });

    public IAudioSink get_audio_source_bk() => sound_bk_game;

    /// <summary>Plays the kept soundtrack file, looped, while the sound is on; with none it goes on with what the source holds.</summary>
    public void load_bk_music(IAudioSink audio_bk_music)
    {
        sound_bk_game = audio_bk_music;
        Start(LoadFile(tamsel.data.Resolve(SoundtrackFile)), "soundtrack load");
    }

    // the file is looked for, read and decoded on a worker: a long soundtrack takes a while
    private IEnumerator LoadFile(string path)
    {
        var job = WorkerJob<PcmClip?>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () =>
        {
            var file = new FileInfo(path);
            // A missing file is no failure: the null result leads to the fallback at the end of
            // the routine.
            if (!file.Exists) return null;
            // The length is checked before the read, so an oversized file is never loaded into
            // memory.
            if (file.Length > MaxSoundtrackBytes) throw new AudioFormatException("The kept soundtrack is larger than 20 MB.");
            return Mp3Decoder.Decode(File.ReadAllBytes(path), SoundtrackFile, MaxSoundtrackSeconds);
        });
        yield return job;
        if (!job.Succeeded)
        {
            tamsel.log("The kept soundtrack could not be played: " + job.Error);
            tamsel.Show_msg(ListTitle, tamsel.L("bk_music_damaged", "The kept soundtrack could not be played") + ": " + job.Error, Msg_Icon.Error);
            yield break;
        }
        if (job.Result is { } kept) { play_bk_music(kept); yield break; }
        if (Loop.clip is { } clip && tamsel.is_sound) Loop.play(clip);
        else Loop.stop();
    }

    private void play_bk_music(PcmClip clip)
    {
        // Stored even when the sound is off, so that switching it on later has a clip to play.
        Loop.clip = clip;
        Loop.paused = false;
        if (tamsel.is_sound) Loop.play(clip);
    }

    private void pause_bk_music()
    {
        // Stopping the sink alone would not last: without this flag the loop's Update would start
        // it again. The clip is kept for resume_bk_music.
        Loop.paused = true;
        sound_bk_game.Stop();
    }

    private void resume_bk_music()
    {
        Loop.paused = false;
        if (Loop.clip is { } clip && tamsel.is_sound) Loop.play(clip);
    }

    /// <summary>The host's sound switch: the soundtrack pauses with the sound and goes on with it.</summary>
    public void sound_switched(bool is_on)
    {
        if (is_on) resume_bk_music(); else pause_bk_music();
    }

    public void delete_bk_music()
    {
        tamsel.tool.delete_file(SoundtrackFile);
        // Also forgets the clip; otherwise Update would go on repeating the deleted track from
        // memory.
        Loop.stop();
    }

    /// <summary>Starts the soundtrack again each time it ends, while the sound is on.</summary>
    private sealed class SoundtrackLoop : Component
    {
        public Tamsel_game game = null!;
        public PcmClip? clip;
        /// <summary>
        /// Holds Update back without losing the clip, which stop would do.
        /// </summary>
        public bool paused;

        public void play(PcmClip c)
        {
            clip = c;
            game.sound_bk_game.Play(c, 1);
        }

        public void stop()
        {
            clip = null;
            game.sound_bk_game.Stop();
        }

        protected override void Update(float deltaTime)
        {
            if (clip is null || paused) return;
            var sink = game.sound_bk_game;
            // The switch is polled here as well, so the sink falls silent even if sound_switched
            // was not called.
            if (!game.tamsel.is_sound) { if (sink.IsPlaying) sink.Stop(); return; }
            // A sink that is no longer playing has reached the end of the clip, and starting it
            // again makes the loop.
            if (!sink.IsPlaying) sink.Play(clip, 1);
        }
    }
}
