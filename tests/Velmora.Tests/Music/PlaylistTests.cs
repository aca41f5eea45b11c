/*
 * Tests the saved playlist, the online list, search and the radio list through the running app.
 * The tests call the playlist's methods or click items in box_list, then step the runner until the
 * expected state appears or the time is up. A saved song is split over two places tied by its slot
 * number: the preferences hold a record music_N and the length music_length, the data folder holds
 * music/N.mp3. Some tests close a first app and start a second on the same folder without giving
 * it a store, to see what was kept.
 */
using System.Text.Json.Nodes;
using Velmora.music;
using Velmora.Tests.Support;

namespace Velmora.Tests.Music;

/// <summary>
/// The music lists in the running app: saving songs to the offline playlist as files, playing
/// them without the store, removing them, the online list with its language fallback and sort
/// order, search, and the radio list kept for offline starts.
/// </summary>
public class PlaylistTests
{
    private static void Saved(TestApp t, MusicStandIn s, string id, string name)
    {
        var p = t.App.App.player_music;
        p.act_play_data(MusicStandIn.Song(t, id, name, s.Url("/song.mp3")));
        Assert.True(t.Runner.RunUntil(() => p.id_music == id && p.button_add_playlist!.ActiveSelf, 15), t.Log);
        // Read before the song is added, because the old length is the new song's slot: with one
        // song saved it is 1, and the wait below looks for music_1.
        int before = t.App.App.music_playlist.length;
        p.add_song_to_playlist();
        Assert.True(t.Runner.RunUntil(() => t.App.Platform.Preferences.HasKey("music_" + before), 10), t.Log);
        t.CloseWindows();
    }

    [Fact]
    public void Saved_songs_are_files_of_the_data_folder_that_play_offline_newest_first_and_a_removed_one_keeps_its_slot()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both are disposed at the end of this block, so the first app has let go of the
            // folder before the offline one opens it.
            using (var s = new MusicStandIn())
            using (var t = s.App(folder))
            {
                Saved(t, s, "a", "Alpha");
                Saved(t, s, "b", "Bravo");
                Saved(t, s, "c", "Charlie");
                var prefs = t.App.Platform.Preferences;
                Assert.Equal(3, prefs.GetInt("music_length"));
                foreach (var slot in new[] { 0, 1, 2 })
                {
                    // The three songs share one address, so each slot's file must equal the same
                    // MP3 byte for byte.
                    Assert.Equal(MusicStandIn.Mp3, File.ReadAllBytes(t.App.Platform.Data.Resolve("music/" + slot + ".mp3")));
                    Assert.False(prefs.HasKey("music_" + slot + "_mp3"));
                }
                // the preferences hold the records only, never the sound
                Assert.All(prefs.Keys, k => Assert.True(prefs.GetString(k).Length < 4000, k + " holds " + prefs.GetString(k).Length + " characters"));
                t.App.App.music_playlist.show_playlist();
                var box = t.App.App.music_playlist.box_list!;
                // "b" was saved second and so sits in slot 1, between the two songs that stay.
                t.Runner.Click(box.items().Single(i => i.Node.Name == "song_b").Node.Find("btn_delete_song")!);
            }
            using var offline = new TestApp(dataFolder: folder);
            var playlist = offline.App.App.music_playlist;
            // Slots are walked from the highest down and the emptied slot 1 is left out, which
            // gives c from slot 2, then a from slot 0.
            Assert.Equal(new[] { "c", "a" }, playlist.get_list_offline().Select(r => r["id"]!.ToString()));
            // index_del is the slot number and not the place in the list: a is second here but
            // carries 0.
            Assert.Equal(new[] { 2, 0 }, playlist.get_list_offline().Select(r => (int)r["index_del"]!));
            // The length counts slots handed out, not songs left. If it shrank to 2, slot 2 with
            // "c" would fall outside it.
            Assert.Equal(3, playlist.length);
            Assert.False(File.Exists(offline.App.Platform.Data.Resolve("music/1.mp3")));
            offline.CloseWindows();
            playlist.show_playlist();
            Assert.Equal("Music Playlist", playlist.box_list!.txt_title.Text);
            offline.Runner.Click(playlist.box_list.items().Single(i => i.Node.Name == "song_a").Node);
            var p = offline.App.App.player_music;
            Assert.True(offline.Runner.RunUntil(() => p.id_music == "a" && p.has_clip && p.sound_music.IsPlaying, 10), offline.Log);
            Assert.False(p.is_online_music);
            Assert.Equal(1, p.sel_index_music); // second of the list shown
            // with nothing on the player and no store, play takes a saved song
            p.btn_stop();
            // Either song is accepted below, because the test does not fix which saved one is
            // picked.
            p.btn_play_or_pause();
            Assert.True(offline.Runner.RunUntil(() => p.has_clip, 10), offline.Log);
            Assert.Contains(p.id_music, new[] { "a", "c" });
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void Offline_a_song_request_plays_the_oldest_saved_song_of_that_name_whatever_its_case_and_only_that_one()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var s = new MusicStandIn())
            using (var t = s.App(folder))
            {
                // The slots become 0 for "Alpha", 1 for "Bravo" and 2 for "ALPHA". The request
                // matches slots 0 and 2, and slot 0 has to win although the playlist itself shows
                // the newest first.
                Saved(t, s, "old", "Alpha");
                Saved(t, s, "other", "Bravo");
                Saved(t, s, "new", "ALPHA");
                // Set in the first app, before the folder is opened again; the requests made
                // offline below start with these same words.
                t.App.App.music_playlist.Set_data_key_query_music("play song");
            }
            using var offline = new TestApp(dataFolder: folder);
            offline.CloseWindows();
            // The sink keeps the streams it was given, which is how the test can count how often
            // playing was started.
            var sink = (Engine.Audio.RecordingAudioSink)offline.App.App.player_music.sound_music;
            offline.Say("play song alpha");
            var p = offline.App.App.player_music;
            Assert.True(offline.Runner.RunUntil(() => p.has_clip, 10), offline.Log);
            Assert.Equal("old", p.id_music);
            // A second stream would mean that the other song of that name was started too.
            Assert.Single(sink.Streams);
            // The request must also be finished: no reply still awaited, and no window left open
            // over the chat.
            Assert.True(offline.Runner.RunUntil(() => offline.App.Command.awaiting_reply == 0, 10), offline.Log);
            Assert.True(offline.Runner.RunUntil(() => offline.App.Tamsel.list_Window.Count == 0, 10), "a window stayed: " + string.Join(", ", offline.App.Tamsel.list_Window.Select(w => w.Name)) + "\n" + offline.Log);

            // No song of this name was saved, so the request has to end in the message, with the
            // count of awaited replies back at 0.
            offline.Say("play song charlie");
            Assert.True(offline.Runner.RunUntil(() => offline.MessageWindows().Any(m => m.msg_txt.Text == "No songs found!"), 10), offline.Log);
            Assert.Equal(0, offline.App.Command.awaiting_reply);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_damaged_saved_song_says_it_cannot_play_and_a_negative_length_is_an_empty_playlist()
    {
        using var t = new TestApp();
        var prefs = t.App.Platform.Preferences;
        // Builds slot 0 by hand: a valid record whose sound file is nine bytes that are no MP3.
        // The list can therefore show the song, and the failure comes only when it is played.
        prefs.SetInt("music_length", 1);
        prefs.SetString("music_0", new JsonObject { ["id"] = "d", ["name"] = "Damaged" }.ToJsonString());
        var path = t.App.Platform.Data.Resolve("music/0.mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 });
        var playlist = t.App.App.music_playlist;
        // The app had already started when the preferences were written, so the playlist is loaded
        // again to pick them up.
        playlist.On_load();
        t.CloseWindows();
        playlist.show_playlist();
        t.Runner.Click(playlist.box_list!.items().Single(i => i.Node.Name == "song_d").Node);
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 10), t.Log);
        // Only the start is compared, as the text after the colon gives the cause.
        Assert.StartsWith("The saved song could not be played: ", t.MessageWindows()[^1].msg_txt.Text);
        Assert.False(t.App.App.player_music.has_clip);

        t.CloseWindows();
        // A length of -5 must be taken as 0 on loading; the button is then hidden, and asking for
        // the playlist gives a message instead of a box.
        prefs.SetInt("music_length", -5);
        playlist.On_load();
        Assert.Equal(0, playlist.length);
        Assert.False(playlist.btn_show_playlist!.ActiveSelf);
        playlist.show_playlist();
        Assert.Equal("List is empty, no items found!", Assert.Single(t.MessageWindows()).msg_txt.Text);
    }

    [Fact]
    public void A_language_without_songs_falls_back_to_English_once_and_an_empty_English_list_says_no_songs()
    {
        using var s = new MusicStandIn();
        using var t = s.App();
        var playlist = t.App.App.music_playlist;
        int queries = 0;
        // Counts the queries sent from here on, which shows whether the fallback stops after one
        // step.
        t.App.Tamsel.server.query_sent += _ => queries++;
        bool done = false;
        // The store holds no songs yet, so "vi" finds nothing, "en" finds nothing, and the message
        // follows. The callback is not called in that case.
        playlist.get_data_list_playlist("vi", () => done = true);
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 10), t.Log);
        Assert.Equal("No songs found!", t.MessageWindows()[^1].msg_txt.Text);
        Assert.Equal(2, queries); // vi, then en, and no more
        Assert.False(done);

        t.CloseWindows();
        MusicStandIn.Song(t, "en1", "English Song", s.Url("/song.mp3"));
        // The same request now succeeds through the fallback: still no "vi" song, but one in
        // English, so the callback runs and the list holds en1.
        playlist.get_data_list_playlist("vi", () => done = true);
        Assert.True(t.Runner.RunUntil(() => done, 10), t.Log);
        Assert.Equal("en1", Assert.Single(playlist.list_music_cur!)["id"]!.ToString());
    }

    [Fact]
    public void The_online_list_shows_its_songs_more_songs_and_the_sort_order_which_cycles_through_four_orders()
    {
        using var s = new MusicStandIn();
        using var t = s.App();
        MusicStandIn.Song(t, "s1", "Bravo", s.Url("/song.mp3"), published: "2025-01-01T10:00:00Z");
        MusicStandIn.Song(t, "s2", "Alpha", s.Url("/song.mp3"), published: "2025-01-03T10:00:00Z");
        MusicStandIn.Song(t, "s3", "Other", s.Url("/song.mp3"), lang: "es", published: "2025-01-02T10:00:00Z");
        // Built by hand because Song always writes a name. Its date is the latest of the four, so
        // it would head the list if it were not left out.
        var nameless = t.App.Tamsel.server.Convert_IDictionary_to_json(new JsonObject { ["mp3"] = s.Url("/song.mp3"), ["lang"] = "en", ["publishedAt"] = "2025-01-04T10:00:00Z" });
        t.Answer((ok, fail) => t.App.Tamsel.server.Add_Document_To_Collection("song", "nameless", nameless, ok, fail)); // a list shows no song without a name
        var playlist = t.App.App.music_playlist;
        playlist.show_list_music_online();
        // The pattern fails for null as well as for a closed box, so the wait covers both the time
        // before the box exists and a box already gone.
        Assert.True(t.Runner.RunUntil(() => playlist.box_list is { is_closed: false }, 10), t.Log);
        var box = playlist.box_list!;
        Assert.Equal("List Music History", box.txt_title.Text);
        // Under date_asc the list runs from the newest to the oldest: s2 of 3 January, then s1 of
        // 1 January. s3 is missing because its language is "es".
        Assert.Equal(new[] { "song_s2", "song_s1", "item_more_song", "item_sort_song" }, box.items().Select(i => i.Node.Name));
        var sort = box.items().Single(i => i.Node.Name == "item_sort_song");
        Assert.Equal("Sort (date_asc)", sort.txt_name.Text);
        Assert.Same(t.App.App.command_storage.sp_icon_random, sort.img_icon.Image); // the command store's random picture
        var seen = new List<OrderBy_Type>();
        // Starts from date_asc and feeds each result into the next call, so the fourth result must
        // be date_asc again.
        for (int i = 0; i < 4; i++) { seen.Add(Music_playlist.Next_order(i == 0 ? OrderBy_Type.date_asc : seen[^1])); }
        Assert.Equal(new[] { OrderBy_Type.date_desc, OrderBy_Type.name_desc, OrderBy_Type.name_asc, OrderBy_Type.date_asc }, seen);
        t.Runner.Click(sort.Node);
        // Sorting opens a new box. Comparing it with the old one keeps the wait from ending on the
        // box that was open before the click.
        Assert.True(t.Runner.RunUntil(() => playlist.box_list != box && playlist.box_list is { is_closed: false }, 10), t.Log);
        Assert.Equal(OrderBy_Type.date_desc, playlist.type_order);

        // more songs adds the store's newest of every language to the box, the item goes
        var more = playlist.box_list!.items().Single(i => i.Node.Name == "item_more_song");
        t.Runner.Click(more.Node);
        Assert.True(t.Runner.RunUntil(() => playlist.box_list!.items().All(i => i.Node.Name != "item_more_song"), 10), t.Log);
        Assert.Contains(playlist.box_list!.items(), i => i.Node.Name == "song_s3");

        // a song of the list plays and closes the box
        t.Runner.Click(playlist.box_list!.items().First(i => i.Node.Name == "song_s1").Node);
        Assert.True(t.Runner.RunUntil(() => t.App.App.player_music.id_music == "s1" && t.App.App.player_music.has_clip, 10), t.Log);
        // Closing must also clear the reference, not just mark the box as closed.
        Assert.True(playlist.box_list is null);
    }

    [Fact]
    public void Search_finds_a_song_whatever_its_case_and_an_unknown_name_says_no_songs()
    {
        using var s = new MusicStandIn();
        using var t = s.App();
        MusicStandIn.Song(t, "moon", "Moonlight Drive", s.Url("/song.mp3"));
        var playlist = t.App.App.music_playlist;
        // Neither the stored name nor its lower-case copy is written like this, so the song is
        // found only if the search ignores case.
        playlist.Act_search_music("MOONLIGHT drive");
        Assert.True(t.Runner.RunUntil(() => playlist.box_list is { is_closed: false }, 10), t.Log);
        Assert.Equal("Search Results", playlist.box_list!.txt_title.Text);
        Assert.Equal("song_moon", Assert.Single(playlist.box_list.items()).Node.Name);
        playlist.Act_search_music("nothing like it");
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Any(m => m.msg_txt.Text == "No songs found!"), 10), t.Log);
    }

    [Fact]
    public void The_radio_list_is_kept_and_shown_again_offline()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var s = new MusicStandIn())
            using (var t = s.App(folder))
            {
                // The spaces around the name are deliberate: the item shown offline must read
                // "Calm FM" without them.
                var doc = t.App.Tamsel.server.Convert_IDictionary_to_json(new JsonObject { ["name"] = " Calm FM ", ["url"] = "stream/radio/calm.mp3", ["icon"] = "" });
                t.Answer((ok, fail) => t.App.Tamsel.server.Add_Document_To_Collection("radio", "calm", doc, ok, fail));
                var empty = t.App.Tamsel.server.Convert_IDictionary_to_json(new JsonObject { ["name"] = "No Address" });
                t.Answer((ok, fail) => t.App.Tamsel.server.Add_Document_To_Collection("radio", "broken", empty, ok, fail));
                // Shown once with the store at hand, since the offline app can only show a list
                // that was kept from an earlier visit.
                t.App.App.music_playlist.show_list_radio();
                Assert.True(t.Runner.RunUntil(() => t.App.App.music_playlist.box_list is { is_closed: false }, 10), t.Log);
                Assert.Equal("song_calm", Assert.Single(t.App.App.music_playlist.box_list!.items()).Node.Name); // a station without an address is left out
            }
            using var offline = new TestApp(dataFolder: folder);
            offline.CloseWindows();
            var playlist = offline.App.App.music_playlist;
            playlist.show_list_radio();
            // Read straight after the call, without stepping the runner, so the kept list has to
            // be on screen by the time show_list_radio returns.
            var item = Assert.Single(playlist.box_list!.items());
            Assert.Equal("Calm FM", item.txt_name.Text);
            Assert.Equal("Radio", playlist.box_list.txt_title.Text);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}
