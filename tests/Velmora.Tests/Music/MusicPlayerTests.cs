/*
 * Drives the music player through the running app, with MusicStandIn serving song files and
 * pictures and a recording sink in place of the sound device. Tests put song records into the
 * store, hand one to act_play_data and wait with WaitPlaying until it sounds; LoadList fills the
 * list that the repeat modes move through. Some addresses are held back until Release is set,
 * which lets a test start a newer song or press stop while a download is pending. Results are read
 * from the player's state, its controls and the streams the sink recorded.
 */
using System.Text.Json.Nodes;
using Engine.Audio;
using Velmora.music;
using Velmora.Tests.Support;

namespace Velmora.Tests.Music;

/// <summary>
/// The music player in the running app on a real store: songs download and play, the repeat mode
/// decides what follows a song's end, a newer record cancels an older download, and every way a
/// song address can fail is said to the user.
/// </summary>
public class MusicPlayerTests
{
    /// <summary>
    /// The cast relies on TestApp giving the player a recording sink. Its Streams list gains an
    /// entry each time a song starts to sound, so its count tells a replay from a song that simply
    /// went on.
    /// </summary>
    private static RecordingAudioSink Sink(TestApp t) => (RecordingAudioSink)t.App.App.player_music.sound_music;

    /// <summary>
    /// The id alone is not enough, since a record can be current while its song is still loading;
    /// the clip and IsPlaying show that the download has ended and sound has begun.
    /// </summary>
    private static void WaitPlaying(TestApp t, string id)
    {
        var p = t.App.App.player_music;
        Assert.True(t.Runner.RunUntil(() => p.id_music == id && p.has_clip && p.sound_music.IsPlaying, 15), "song " + id + " did not play\n" + t.Log);
    }

    // the current list as function 5 makes it: the newest songs of the language
    private static List<JsonObject> LoadList(TestApp t)
    {
        // The songs must be in the store before this call, because list_music_cur holds what the
        // query returned. Without the call it is null and the player has no next song.
        var playlist = t.App.App.music_playlist;
        bool done = false;
        playlist.get_data_list_playlist("en", () => done = true);
        Assert.True(t.Runner.RunUntil(() => done, 10), t.Log);
        return playlist.list_music_cur!;
    }

    [Theory]
    [InlineData(repeat_music.repeat_none)]
    [InlineData(repeat_music.repeat_one)]
    [InlineData(repeat_music.repeat_all)]
    [InlineData(repeat_music.repeat_random)]
    public void At_a_songs_end_the_repeat_mode_decides_what_plays_next(repeat_music mode)
    {
        using var s = new MusicStandIn();
        using var t = s.App();
        // The later publication date puts "first" at index 0, as the list runs from newest to
        // oldest.
        MusicStandIn.Song(t, "first", "First Light", s.Url("/song.mp3"), published: "2025-01-02T10:00:00Z");
        MusicStandIn.Song(t, "second", "Second Wind", s.Url("/song2.mp3"), published: "2025-01-01T10:00:00Z");
        var list = LoadList(t);
        Assert.Equal(new[] { "first", "second" }, list.Select(r => r["id"]!.ToString()));
        // The button moves one mode on with each press, so the loop below presses it until the
        // wanted mode comes round. It ends only if that mode is part of the button's cycle.
        var p = t.App.App.player_music;
        Assert.Equal(repeat_music.repeat_one, p.repeat); // each start begins with one
        while (p.repeat != mode) p.btn_change_repeat_music();
        p.act_play_data(list[0]);
        WaitPlaying(t, "first");
        // Counted while the first song plays, so the cases below can tell what its end has added.
        int downloads = s.Mp3Requests, streams = Sink(t).Streams.Count;
        t.Runner.Advance(p.sound_music.Length + 0.2);
        t.Runner.Step(2);
        switch (mode)
        {
            // The clip is dropped, the mini player hides and the state becomes "stopped".
            case repeat_music.repeat_none:
                Assert.False(p.has_clip);
                Assert.False(p.panel_player_mini!.ActiveSelf);
                Assert.Equal("stopped", p.State().state);
                break;
            case repeat_music.repeat_one:
                WaitPlaying(t, "first");
                // A replay opens a new stream, which is how it shows although the id stays the
                // same.
                Assert.Equal(streams + 1, Sink(t).Streams.Count);
                Assert.Equal(downloads, s.Mp3Requests); // again from the bytes, not downloaded twice
                break;
            case repeat_music.repeat_all:
                WaitPlaying(t, "second");
                // "second" is at index 1 of two, so its end has to wrap round to index 0.
                t.Runner.Advance(p.sound_music.Length + 0.2);
                WaitPlaying(t, "first"); // past the last comes the first
                break;
            case repeat_music.repeat_random:
                // Random may pick the same song again, so a new stream is the sign that playing
                // went on, and either id is accepted.
                Assert.True(t.Runner.RunUntil(() => Sink(t).Streams.Count > streams && p.has_clip, 15), t.Log);
                Assert.Contains(p.id_music, new[] { "first", "second" });
                break;
        }
    }

    /// <summary>
    /// Repeat all and repeat random choose from list_music_cur. With no list they must end as
    /// repeat none does, instead of failing or starting the song again.
    /// </summary>
    [Theory]
    [InlineData(repeat_music.repeat_all)]
    [InlineData(repeat_music.repeat_random)]
    public void A_song_with_no_list_to_go_on_in_stops_at_its_end(repeat_music mode)
    {
        using var s = new MusicStandIn();
        using var t = s.App();
        var p = t.App.App.player_music;
        Assert.Null(t.App.App.music_playlist.list_music_cur);
        while (p.repeat != mode) p.btn_change_repeat_music();
        p.act_play_data(MusicStandIn.Song(t, "alone", "Alone", s.Url("/song.mp3")));
        WaitPlaying(t, "alone");
        t.Runner.Advance(p.sound_music.Length + 0.2);
        t.Runner.Step(2);
        Assert.False(p.has_clip);
        Assert.False(p.panel_player_mini!.ActiveSelf);
        Assert.Equal("stopped", p.State().state);
    }

    [Fact]
    public void A_download_that_ends_after_a_newer_record_started_never_plays_over_it()
    {
        using var s = new MusicStandIn();
        using var t = s.App();
        var p = t.App.App.player_music;
        while (p.repeat != repeat_music.repeat_none) p.btn_change_repeat_music(); // the quick song plays once
        p.act_play_data(MusicStandIn.Song(t, "slow", "Slow Song", s.Url("/slow.mp3")));
        // The slow request has to reach the server before the next record starts; otherwise there
        // would be no pending download to overtake.
        Assert.True(t.Runner.RunUntil(() => s.Mp3Requests == 1, 10));
        Assert.Equal("loading", p.State().state);
        p.act_play_data(MusicStandIn.Song(t, "quick", "Quick Song", s.Url("/song.mp3")));
        WaitPlaying(t, "quick");
        // Lets the held download finish while the quick song is already the current one.
        s.Release.Set();
        t.Runner.Advance(0.5);
        // The condition is never true, so the call uses up its whole time and gives the late
        // download a chance to arrive. Its result is ignored on purpose.
        t.Runner.RunUntil(() => false, 1.5);
        Assert.Equal("quick", p.id_music);
        // One stream in all: the slow song would have added a second.
        Assert.Single(Sink(t).Streams);
        Assert.Equal("Quick Song", p.txt_name_song_full!.Text);
    }

    [Fact]
    public void A_picture_that_arrives_after_a_newer_record_started_is_kept_for_its_song_but_not_shown()
    {
        using var s = new MusicStandIn();
        using var t = s.App();
        var p = t.App.App.player_music;
        // The song itself is served at once and just its picture is held back, so "pictured" plays
        // before its picture arrives.
        p.act_play_data(MusicStandIn.Song(t, "pictured", "Pictured", s.Url("/song.mp3"), more: new JsonObject { ["avatar"] = s.Url("/slow.png") }));
        WaitPlaying(t, "pictured");
        p.act_play_data(MusicStandIn.Song(t, "plain", "Plain", s.Url("/song.mp3")));
        WaitPlaying(t, "plain");
        s.Release.Set();
        // The late picture is stored under the id of its own song, which is also how the test
        // finds it.
        Assert.True(t.Runner.RunUntil(() => p.get_avatar_music("pictured") != null, 10), "the picture was not kept\n" + t.Log);
        t.Runner.Step(2);
        // "plain" has no picture of its own, so both the full and the mini player must go on
        // showing the default.
        Assert.Same(p.icon_music_default, p.avatar_music!.Image);
        Assert.Same(p.icon_music_default, p.avatar_music_mini!.Image);
    }

    /// <summary>
    /// The rows cover server errors, a page instead of a song, a file that is too large, one that
    /// is cut off, a missing address and an address that is not on the web. Each must end in a
    /// message with its reason, where one is given.
    /// </summary>
    [Theory]
    [InlineData("/missing.mp3", "HTTP 404")]
    [InlineData("/500.mp3", "HTTP 500")]
    [InlineData("/page.mp3", "web page")]
    [InlineData("/big.mp3", "larger than 50 MB")]
    [InlineData("/cut.mp3", "")]
    [InlineData(null, "no MP3 address")]
    [InlineData("file:///etc/passwd", "only web addresses")]
    public void A_song_that_cannot_be_downloaded_says_why_and_hides_the_download_slider(string? path, string why)
    {
        using var s = new MusicStandIn();
        using var t = s.App();
        var p = t.App.App.player_music;
        // A path with a leading slash becomes an address on the test server, null stays null for a
        // record without an address, and anything else, such as the file address, is passed on
        // unchanged.
        var mp3 = path is null ? null : path.StartsWith('/') ? s.Url(path) : path;
        p.act_play_data(MusicStandIn.Song(t, "bad", "Bad Song", mp3));
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 15), "nothing was said\n" + t.Log);
        var msg = t.MessageWindows()[^1].msg_txt.Text;
        Assert.StartsWith("The song could not be downloaded: ", msg);
        Assert.Contains(why, msg);
        Assert.False(p.slider_download_music!.Node.ActiveSelf);
        Assert.False(p.has_clip);
        // No stream was opened, so nothing sounded, not even the part of the cut file that did
        // arrive.
        Assert.Empty(Sink(t).Streams);
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("Song download failed: ", StringComparison.Ordinal));
        Assert.Equal("Bad Song", p.txt_name_song_full!.Text); // the details stay
        Assert.Equal(path is not null && path.StartsWith('/'), p.button_download_mp3!.ActiveSelf); // a refused or missing address gives no file to open
    }

    [Fact]
    public void A_song_plays_pauses_seeks_and_the_character_dances_then_freezes()
    {
        using var s = new MusicStandIn();
        using var t = s.App();
        var p = t.App.App.player_music;
        p.act_play_data(MusicStandIn.Song(t, "one", "One", s.Url("/song.mp3"), more: new JsonObject { ["album"] = "Tests", ["lyrics"] = "la <b>la</b><br>lo < li" }));
        WaitPlaying(t, "one");
        Assert.True(p.panel_info_album!.ActiveSelf);
        Assert.Equal("Tests", p.txt_info_album!.Text);
        Assert.Equal("la la\nlo < li", p.data_lyrics); // tags go, a line break stays a line, a lone "<" stays
        Assert.True(p.button_add_playlist!.ActiveSelf);
        // Starting a song also adds a row to the chat log.
        Assert.Contains(t.App.Command.area_log_chat.Children, r => r.Name == "music_item");
        t.App.Command.focus_input();
        t.Runner.Press(Engine.Input.Key.Space); // the message field has the keyboard: Space types
        Assert.True(p.sound_music.IsPlaying);
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_Window.Count == 0, 15), "the dance's download window stayed\n" + t.Log); // Space is the window's while one is open
        t.App.App.sel_menu_func_app(2); // on the music screen no field takes the keyboard
        t.Runner.Step(2);
        Assert.False(p.panel_player_mini!.ActiveSelf); // the full player is on screen
        t.Runner.Press(Engine.Input.Key.Space);
        Assert.True(p.sound_music.IsPaused);
        Assert.Equal("paused", p.State().state);
        // The model has to be loaded before its Animator can be read.
        var character = Velmora.Tests.Character.CharacterAppTests.WaitModel(t);
        Assert.False(character.Animator.Enabled); // paused music freezes the dance
        Assert.Same(p.icon_play, p.img_play!.Image);
        // a click on the timer slider moves the song there
        t.App.Game.Ui.Layout(t.App.Game.Root, t.App.Game.Screen);
        // The rectangle comes from the Layout call just above. The click lands at half the track's
        // width, so a song of 10 seconds should move to about second 5, and anything from 4 to 6
        // is accepted.
        var track = p.slider_timer_music!.Node.Rect;
        t.Runner.ClickAt(new System.Numerics.Vector2(track.X + track.Width * 0.5f, track.Y + track.Height / 2));
        t.Runner.Step(2);
        Assert.InRange(p.sound_music.Position, p.sound_music.Length * 0.4, p.sound_music.Length * 0.6);
        // The seek must have left the song paused, because this same button would pause one that
        // is playing.
        p.btn_play_or_pause();
        Assert.True(p.sound_music.IsPlaying);
        Assert.Same(p.icon_pause, p.img_play!.Image);
        Assert.True(character.Animator.Enabled);
        p.btn_stop();
        Assert.False(p.has_clip);
        Assert.False(p.panel_player_mini!.ActiveSelf);
    }

    [Fact]
    public void A_paused_song_followed_by_one_that_cannot_be_downloaded_leaves_the_character_moving()
    {
        using var s = new MusicStandIn();
        using var t = s.App();
        var p = t.App.App.player_music;
        p.act_play_data(MusicStandIn.Song(t, "one", "One", s.Url("/song.mp3")));
        WaitPlaying(t, "one");
        var character = Velmora.Tests.Character.CharacterAppTests.WaitModel(t);
        // Pausing switches the Animator off. The next song never starts to play, so the character
        // must be freed without a playback to do it.
        p.btn_pause();
        Assert.False(character.Animator.Enabled);
        p.act_play_data(MusicStandIn.Song(t, "gone", "Gone", s.Url("/missing.mp3")));
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 15), t.Log);
        Assert.True(character.Animator.Enabled); // nothing plays, so nothing holds the character still
    }

    [Fact]
    public void Stop_ends_only_the_players_own_work_and_the_apps_pending_delays_still_run()
    {
        using var s = new MusicStandIn();
        using var t = s.App();
        var p = t.App.App.player_music;
        bool delayed = false;
        // Registered before the stop and due after it, so it would be lost if btn_stop cancelled
        // more than the player's own work.
        t.App.Tamsel.delay_function(1, () => delayed = true); // a link opening, function 12's exit, the deep-link check
        p.act_play_data(MusicStandIn.Song(t, "slow", "Slow Song", s.Url("/slow.mp3")));
        Assert.True(t.Runner.RunUntil(() => s.Mp3Requests == 1, 10));
        p.btn_stop();
        // Released after the stop, so the download can still deliver its bytes to a player that no
        // longer wants them.
        s.Release.Set();
        t.Runner.Advance(1.5);
        Assert.True(delayed);
        // Gives the released download further time to arrive before the test checks that nothing
        // plays.
        t.Runner.RunUntil(() => false, 1);
        Assert.False(p.has_clip); // the stopped download never plays
        Assert.Empty(Sink(t).Streams);
    }

    [Fact]
    public void The_song_page_button_shows_for_a_song_with_a_page_and_opens_it_through_the_link_check()
    {
        using var s = new MusicStandIn();
        using var t = s.App();
        // Records the addresses the app wants to open, so the test can count them without starting
        // a browser.
        var opener = new Velmora.Tests.Sharing.ShareWindowTests.RecordingOpener();
        t.App.Platform.UrlOpener = opener;
        var p = t.App.App.player_music;
        // The button belongs to the full player, so the music screen must be showing before it can
        // be visible and clicked.
        t.App.App.sel_menu_func_app(2);
        p.act_play_data(MusicStandIn.Song(t, "paged", "Paged", s.Url("/song.mp3"), more: new JsonObject { ["link_store"] = "https://velmora.app/store/?p=song&id=paged" }));
        WaitPlaying(t, "paged");
        Assert.True(p.button_link_store!.ActiveInHierarchy);
        // The click below goes to a place on the screen, so the window must be gone first.
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_Window.Count == 0, 15), "the dance's download window stayed\n" + t.Log);
        t.App.Game.Ui.Layout(t.App.Game.Root, t.App.Game.Screen);
        t.Runner.Click(p.button_link_store);
        Assert.Equal("https://velmora.app/store/?p=song&id=paged", Assert.Single(opener.Opened));

        p.act_play_data(MusicStandIn.Song(t, "plain", "Plain", s.Url("/song.mp3")));
        WaitPlaying(t, "plain");
        Assert.False(p.button_link_store.ActiveSelf); // no page and no music app of this build's store: nothing to open

        p.act_play_data(MusicStandIn.Song(t, "sly", "Sly", s.Url("/song.mp3"), more: new JsonObject { ["link_store"] = "javascript:alert(1)" }));
        WaitPlaying(t, "sly");
        // Calls the handler directly, so the address check is reached whatever the button's
        // visibility.
        p.btn_link_reverudezid_muisc();
        // The count is still one, from the first song: the script address was not passed to the
        // opener, and a message window is shown instead.
        Assert.Single(opener.Opened); // a page the store's records name is checked like any link
        Assert.Contains(t.MessageWindows(), m => m.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_newly_chosen_highlight_colour_repaints_the_song_name_and_the_player_buttons()
    {
        using var t = new TestApp();
        var p = t.App.App.player_music;
        p.act_play_data(new JsonObject { ["id"] = "x", ["name"] = "X", ["type"] = "online" }); // tints the online list's button
        var pick = new Engine.UI.Color4(200, 30, 90);
        t.App.App.setting.act_select_color(pick);
        Assert.Equal(pick, p.img_btn_list_online!.Color);
        // The radio list is not the current one, so its button keeps its white colour when the
        // highlight changes.
        Assert.Equal(Engine.UI.Color4.White, p.img_btn_list_radio!.Color);
        Assert.Equal(pick, p.avatar_music!.Tint); // the default picture is drawn in the highlight colour
        Assert.Equal(pick, p.txt_name_song_full!.Color);
        Assert.Equal(pick, p.txt_name_song_mini!.Color);
        Assert.Equal(pick, p.img_play!.Node.Parent!.GetComponent<Engine.UI.Panel>()!.Color);
        Assert.Equal(pick, p.button_repeat_mini!.GetComponent<Engine.UI.Panel>()!.Color);
    }

    [Fact]
    public void The_volume_is_kept_for_the_next_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Moving the slider is what stores the volume. The using statement closes this app
            // before the next one reads the folder.
            using (var t = new TestApp(dataFolder: folder)) t.App.App.player_music.slider_volume_music!.Value = 0.3f;
            // Disposed at the end of the try block, before the finally block deletes the folder. A
            // folder that cannot be deleted does not fail the test.
            using var again = new TestApp(dataFolder: folder);
            Assert.Equal(0.3f, again.App.App.player_music.sound_music.Volume, 3);
            Assert.Equal(0.3f, again.App.App.player_music.slider_volume_music!.Value, 3);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    /// <summary>
    /// "1.7" gives 1, so the fraction is cut off and not rounded. Text, a negative number, a number
    /// too large for an int such as 1e12 and a missing field all give 0.
    /// </summary>
    [Theory]
    [InlineData("abc", 0)]
    [InlineData("1.7", 1)]
    [InlineData("-3", 0)]
    [InlineData("1e12", 0)]
    [InlineData(null, 0)]
    public void A_records_position_is_read_as_a_whole_number_and_bad_ones_count_as_the_first(string? index, int expected)
    {
        using var t = new TestApp();
        var record = new JsonObject { ["id"] = "x", ["name"] = "X", ["type"] = "online" };
        // A null row leaves the field out of the record altogether.
        if (index != null) record["index"] = index;
        t.App.App.player_music.act_play_data(record);
        Assert.Equal(expected, t.App.App.player_music.sel_index_music);
        var prev = t.App.App.player_music.button_prev!.GetComponent<Engine.UI.Button>()!;
        Assert.Equal(expected > 0, prev.Interactable); // the first record has no previous one
    }

    [Fact]
    public void A_song_link_plays_the_song_and_one_the_store_does_not_know_says_so()
    {
        using var s = new MusicStandIn();
        using var t = s.App();
        MusicStandIn.Song(t, "moon", "Moonlight Drive", s.Url("/song.mp3"));
        t.App.App.onDeepLinkActivated("music://show/moon");
        // The link is acted on after a short delay, so time has to move on before the song can be
        // looked up.
        t.Runner.Advance(1.2);
        WaitPlaying(t, "moon");
        Assert.Equal("music", t.App.App.player_music.data_cur!["type"]!.ToString());
        // The pending link is cleared once handled, so it is not opened a second time.
        Assert.Equal("", t.App.App.link_deep_app);
        t.App.App.onDeepLinkActivated("music://show/nothing");
        t.Runner.Advance(1.2);
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Any(m => m.msg_txt.Text == "No songs found!"), 10), t.Log);
    }

    /// <summary>
    /// The app is built without a store and counts as offline. The link is answered with a message
    /// instead of a lookup.
    /// </summary>
    [Fact]
    public void A_song_link_while_offline_says_it_opens_once_online_and_waits()
    {
        using var t = new TestApp();
        t.App.App.onDeepLinkActivated("music://show/moon");
        t.Runner.Advance(1.5);
        Assert.Equal("The song opens once the app is online again.", Assert.Single(t.MessageWindows()).msg_txt.Text);
        // Unlike the online case, the link stays pending, since it is what the app needs to open
        // the song later.
        Assert.Equal("music://show/moon", t.App.App.link_deep_app);
    }
}
