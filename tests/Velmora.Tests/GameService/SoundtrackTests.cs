/*
 * Drives the soundtrack box from the store's track list to the file music_bk in the data folder,
 * and from that file to the game's music sink. Tracks are seeded by SoundtrackStandIn, which also
 * serves the clips, and the recording sinks show what was played and how often. A kept file is
 * what a later start plays, so some tests reuse a folder or write the file themselves before
 * loading it. Downloads and playback advance only while the runner is pumped.
 */
using Engine.Audio;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.GameService;

/// <summary>The soundtrack box: the store's tracks, a preview, the choice kept as a file and played, looped, at the next start.</summary>
public sealed class SoundtrackTests
{
    /// <summary>
    /// Pass a folder to let a second app find what the first one kept; the test that names it also
    /// deletes it.
    /// </summary>
    private static TestApp StoreApp(string? folder = null)
    {
        var t = new TestApp(o => o.EmbeddedStore = true, dataFolder: folder);
        t.WaitReplies(1);
        return t;
    }

    /// <summary>
    /// Music and preview go to two separate sinks, so a preview that leaked into the game's music
    /// would be seen. The casts hold because the test app supplies recording sinks.
    /// </summary>
    private static RecordingAudioSink Music(TestApp t) => (RecordingAudioSink)t.App.Tamsel.game.sound_bk_game;
    private static RecordingAudioSink Preview(TestApp t) => (RecordingAudioSink)t.App.Tamsel.game.sound_bk_game_test;
    /// <summary>
    /// This method hides System.IO.File inside the class, which is why the file calls below are
    /// written with their namespace.
    /// </summary>
    private static string File(TestApp t) => Path.Combine(t.DataFolder, "music_bk");

    /// <summary>
    /// A message window ends the wait as well, and then the missing box is reported with the log.
    /// </summary>
    private static Tamsel_Box OpenList(TestApp t)
    {
        t.App.Tamsel.game.show_list_music_game(null);
        Assert.True(t.Runner.RunUntil(() => t.App.Game.Root.Find("box_list_bk_music") != null || t.MessageWindows().Count > 0, 10), t.Log);
        return t.App.Game.Root.Find("box_list_bk_music")?.GetComponent<Tamsel_Box>() ?? throw new Xunit.Sdk.XunitException("no soundtrack box\n" + t.Log);
    }

    [Fact]
    public void A_track_chosen_from_the_box_is_kept_and_plays_looped_after_a_restart()
    {
        using var stand = new SoundtrackStandIn();
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var t = StoreApp(folder))
            {
                // Track t3 has no mp3 and gets no row, so two of the three seeded tracks are
                // listed and the log counts 2.
                SoundtrackStandIn.Seed(t, ("t1", "Morning", stand.Url("a.mp3")), ("t2", "Night", stand.Url("b.mp3")), ("t3", "Nothing", null));
                var box = OpenList(t);
                Assert.Equal(new[] { "item_bk_music_0", "item_bk_music_1" }, box.items().Select(i => i.Node.Name));
                Assert.Equal("Morning", box.items().First().txt_name.Text);
                Assert.Contains("show_list_music_game from server...2", t.App.Tamsel.list_log);
                Assert.Contains(t.App.Tamsel.list_log, l => l.Contains("t3 has no mp3", StringComparison.Ordinal));

                t.Click("item_bk_music_0");
                Assert.True(t.Runner.RunUntil(() => box.is_closed, 10), t.Log);
                Assert.Equal(SoundtrackStandIn.Mp3, System.IO.File.ReadAllBytes(File(t)));
                Assert.True(t.Runner.RunUntil(() => Music(t).IsPlaying, 5), t.Log);
            }
            // Same folder, but no embedded store requested: what plays now has to come from the
            // kept file.
            using (var t = new TestApp(dataFolder: folder))
            {
                Assert.True(t.Runner.RunUntil(() => Music(t).History.Count >= 1, 10), "the kept soundtrack did not play at start\n" + t.Log);
                var length = Music(t).History[0].Clip.Length;
                // Runs just past the end of the first play, so a second entry in the history can
                // only be the loop starting over.
                t.Runner.Advance(length + 0.2);
                Assert.True(Music(t).History.Count >= 2, "the soundtrack did not loop");
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_preview_plays_the_track_and_a_second_press_stops_it()
    {
        using var stand = new SoundtrackStandIn();
        using var t = StoreApp();
        SoundtrackStandIn.Seed(t, ("t1", "Morning", stand.Url("a.mp3")));
        var box = OpenList(t);
        var play = box.items().First().Node.Find("btn_play_bk_music")!;
        t.Runner.Click(play);
        Assert.True(t.Runner.RunUntil(() => Preview(t).IsPlaying, 10), t.Log);
        Assert.Contains("id_select_play_bk_music:t1", t.App.Tamsel.list_log);
        Assert.Equal(SoundtrackStandIn.Mp3, t.App.Tamsel.game.data_music_temp);
        Assert.False(Music(t).IsPlaying);
        // Stopping needs no pumping, so it is asserted right after the press.
        t.Runner.Click(play);
        Assert.False(Preview(t).IsPlaying);
        // choosing the previewed track keeps its bytes without a second download
        int requests = stand.Server.Requests;
        t.Runner.Click(play);
        Assert.True(t.Runner.RunUntil(() => Preview(t).IsPlaying, 10), t.Log);
        // Counted once the preview plays, when its download is over. The choice must then take the
        // bytes from data_music_temp and leave this number as it is.
        requests = stand.Server.Requests;
        t.Runner.Click(box.items().First().Node);
        Assert.True(t.Runner.RunUntil(() => box.is_closed, 10), t.Log);
        Assert.Equal(requests, stand.Server.Requests);
        Assert.True(System.IO.File.Exists(File(t)));
    }

    /// <summary>
    /// Each address fails in a different way: a 404, a page in place of a clip, a clip over the
    /// size limit, a connection dropped half way, and a scheme that is not for the web. The outcome
    /// must be alike: a message, an open box and an untouched file.
    /// </summary>
    [Theory]
    [InlineData("missing.mp3", "404")]
    [InlineData("page.mp3", "web page")]
    [InlineData("large.mp3", "20 MB")]
    [InlineData("cut.mp3", "")]
    [InlineData("file:///etc/passwd", "not a web address")]
    public void A_track_that_is_no_clip_is_refused_with_a_message_and_the_kept_soundtrack_stays(string file, string said)
    {
        using var stand = new SoundtrackStandIn();
        using var t = StoreApp();
        // An earlier soundtrack is put in place first, to show that a failed download neither
        // replaces nor removes it.
        System.IO.File.WriteAllBytes(File(t), SoundtrackStandIn.Mp3);
        SoundtrackStandIn.Seed(t, ("bad", "Bad", file.Contains(':', StringComparison.Ordinal) ? file : stand.Url(file)));
        var box = OpenList(t);
        t.Runner.Click(box.items().First().Node);
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 20), t.Log);
        var message = t.MessageWindows()[^1];
        Assert.Contains(said, message.msg_txt.Text, StringComparison.OrdinalIgnoreCase);
        Assert.False(box.is_closed);
        Assert.Equal(SoundtrackStandIn.Mp3, System.IO.File.ReadAllBytes(File(t)));
        // A partial download must not stay behind under a temporary name either.
        Assert.Empty(Directory.GetFiles(t.DataFolder, "music_bk.tmp*"));
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("Soundtrack", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_list_says_so_and_deleting_the_soundtrack_stops_it()
    {
        using var stand = new SoundtrackStandIn();
        using var t = StoreApp();
        // The only track has no mp3, so a list without a playable track counts as empty.
        SoundtrackStandIn.Seed(t, ("t3", "Nothing", null));
        t.App.Tamsel.game.show_list_music_game(null);
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 10), t.Log);
        Assert.Equal("There are no songs in the list", t.MessageWindows()[^1].msg_txt.Text);
        Assert.Equal("Background music games", t.MessageWindows()[^1].msg_title.Text);
        t.CloseWindows();

        System.IO.File.WriteAllBytes(File(t), SoundtrackStandIn.Mp3);
        t.App.Tamsel.game.load_bk_music(t.App.Tamsel.game.sound_bk_game);
        Assert.True(t.Runner.RunUntil(() => Music(t).IsPlaying, 10), t.Log);
        t.App.Tamsel.game.delete_bk_music();
        Assert.False(System.IO.File.Exists(File(t)));
        // Time for a loop to start again if deleting had only removed the file or halted the
        // current play.
        t.Runner.Advance(3);
        Assert.False(Music(t).IsPlaying);
    }

    [Fact]
    public void Deleting_all_data_stops_the_soundtrack_and_the_restart_plays_none()
    {
        using var t = new TestApp();
        t.CloseWindows();
        var game = t.App.Tamsel.game;
        System.IO.File.WriteAllBytes(File(t), SoundtrackStandIn.Mp3);
        game.load_bk_music(game.sound_bk_game);
        Assert.True(t.Runner.RunUntil(() => Music(t).IsPlaying, 10), t.Log);
        t.App.Tamsel.Delete_all_data();
        // Delete_all_data is followed by a direct call of the confirming handler, with no button
        // clicked.
        t.App.Tamsel.Act_msg_config_yes();
        Assert.False(System.IO.File.Exists(File(t)));
        // The wait for unloading comes first; without it the next wait could be met by the app
        // that is still loaded from before.
        Assert.True(t.Runner.RunUntil(() => !t.App.App.is_loaded, 5), t.Log);
        Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded, 15), "the app did not start again\n" + t.Log);
        int played = Music(t).History.Count;
        // The last clip's length plus one is longer than a loop would need to come round, so
        // silence and an unchanged count show that nothing was started.
        t.Runner.Advance(Music(t).History[^1].Clip.Length + 1);
        Assert.False(Music(t).IsPlaying);
        Assert.Equal(played, Music(t).History.Count);
    }

    [Fact]
    public void A_kept_soundtrack_that_is_no_clip_is_said_at_start_and_nothing_plays()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        // The folder and its bad file must exist before the app is built, since the file is tried
        // at start.
        Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(Path.Combine(folder, "music_bk"), "<html>not a clip</html>");
        try
        {
            using var t = new TestApp(dataFolder: folder);
            Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Any(m => m.msg_txt.Text.StartsWith("The kept soundtrack could not be played", StringComparison.Ordinal)), 10), t.Log);
            Assert.Empty(Music(t).History);
        }
        finally { Directory.Delete(folder, true); }
    }
}
