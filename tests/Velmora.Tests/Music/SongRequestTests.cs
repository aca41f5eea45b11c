using Velmora.Tests.Support;

namespace Velmora.Tests.Music;

/// <summary>
/// Chat messages that ask for a song by the user's query keys, through the running app on a real
/// store: which messages are requests, which name is looked up, and the companion's answer once
/// the song plays or is not found.
/// </summary>
public class SongRequestTests
{
    private static TestApp WithSongs(MusicStandIn s, string keys)
    {
        var t = s.App();
        MusicStandIn.Song(t, "moon", "Moonlight Drive", s.Url("/song.mp3"));
        MusicStandIn.Song(t, "date", "Play Date", s.Url("/song.mp3"));
        // the companion's words for the outcome are replies of the store like any other
        foreach (var (key, msg) in new[] { ("found_song", "Now playing {song_name}"), ("no_found_song", "I could not find that one") })
            foreach (var sex in new[] { "0", "1" })
            {
                var doc = t.App.Tamsel.server.Convert_IDictionary_to_json(TestApp.Record("chat" + key + sex, key, msg, userSex: "0", characterSex: sex));
                t.AsReviewer(() => t.Answer((ok, fail) => t.App.Tamsel.server.Add_Document_To_Collection("chat-en", "chat" + key + sex, doc, ok, fail)));
            }
        // the keys as a device may hold them, however they were typed
        t.App.Platform.Preferences.SetString("key_query_music", keys);
        t.App.App.music_playlist.On_load();
        return t;
    }

    [Theory]
    [InlineData("play song", "play song moonlight drive", "moon")]
    [InlineData(" ; Play ;", "play moonlight drive", "moon")] // blank pieces skipped, the key trimmed, its case ignored
    [InlineData("play", "play play date", "date")]             // the key leaves the start once: "play date" is asked for
    [InlineData("Play Song;play", "play song moonlight drive", "moon")]
    [InlineData("play;play song", "play song moonlight drive", "moon")] // the longer key that fits wins, whatever the order
    public void A_message_that_begins_with_a_key_and_a_blank_plays_the_song_it_names_and_the_companion_says_so(string keys, string message, string id)
    {
        using var s = new MusicStandIn();
        using var t = WithSongs(s, keys);
        int replies = t.Replies.Count;
        t.Say(message);
        Assert.True(t.Runner.RunUntil(() => t.App.App.player_music.id_music == id && t.App.App.player_music.has_clip, 15), t.Log);
        Assert.True(t.Runner.RunUntil(() => t.App.Command.awaiting_reply == 0, 10), t.Log);
        var reply = t.Replies.Skip(replies).Select(r => r.shown).ToList();
        Assert.Contains(reply, r => r.StartsWith("Now playing " + t.App.App.player_music.s_name_song_last, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(";;", "hello there")]           // an empty key takes no message
    [InlineData("play", "playlist please")]     // no blank after the key
    [InlineData("play", "play")]                // the key alone names no song
    [InlineData("play", "i play moonlight drive")] // the key in the middle
    [InlineData("", "play moonlight drive")]
    public void A_message_that_is_no_song_request_goes_on_to_the_replies(string keys, string message)
    {
        using var s = new MusicStandIn();
        using var t = WithSongs(s, keys);
        Assert.False(t.App.App.music_playlist.Check_query_key(message));
        t.Say(message);
        Assert.True(t.Runner.RunUntil(() => t.App.Command.awaiting_reply == 0, 10), t.Log);
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.StartsWith("check_query_key true", StringComparison.Ordinal));
        Assert.Equal("", t.App.App.player_music.id_music);
    }

    [Fact]
    public void A_song_the_store_does_not_know_gets_the_not_found_answer_and_the_request_waits_for_it()
    {
        using var s = new MusicStandIn();
        using var t = WithSongs(s, "play song");
        int replies = t.Replies.Count;
        t.Say("play song no such tune");
        Assert.True(t.App.Command.awaiting_reply > 0); // the music side answers this one
        Assert.True(t.Runner.RunUntil(() => t.App.Command.awaiting_reply == 0, 10), t.Log);
        Assert.Contains(t.Replies.Skip(replies), r => r.shown.StartsWith("I could not find that one", StringComparison.Ordinal));
        Assert.Contains("check_query_key true :no such tune", t.App.Tamsel.list_log);
        Assert.Equal("", t.App.App.player_music.id_music);
    }

    [Fact]
    public void Keys_set_in_the_query_box_are_kept_trimmed_lower_cased_and_without_blanks()
    {
        using var t = new TestApp();
        t.App.App.music_playlist.Set_data_key_query_music(" Play ;;play song; ");
        Assert.Equal("play;play song", t.App.Platform.Preferences.GetString("key_query_music"));
    }
}
