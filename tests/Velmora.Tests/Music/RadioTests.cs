/*
 * Puts the radio list and the player through their states in a running TestApp. A station is
 * started either by clicking its row in the list or by handing a JSON record straight to
 * act_play_data; the runner is then driven until the awaited state or message window appears, or a
 * time limit fails the test with the app's log. What the player holds and what its labels show are
 * checked separately, because the labels follow on a later step.
 */
using System.Text;
using Velmora.Tests.Support;

namespace Velmora.Tests.Music;

/// <summary>
/// Stations in the running app: the seeded stations of the built-in store stream from its stream
/// endpoint, the player says it is connecting until there is sound and switches stations, and a
/// station that answers with no sound is said.
/// </summary>
public class RadioTests
{
    [Fact]
    public void A_seeded_station_connects_then_plays_and_another_station_replaces_it()
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; });
        t.WaitReplies(1);
        t.CloseWindows();
        var playlist = t.App.App.music_playlist;
        var p = t.App.App.player_music;
        var states = new List<string>();
        // Subscribed before the click, so a state that has passed by the time the test looks is
        // still recorded for the check further down.
        p.Changed += s => states.Add(s.state);
        playlist.show_list_radio();
        Assert.True(t.Runner.RunUntil(() => playlist.box_list is { is_closed: false }, 10), t.Log);
        Assert.Equal(3, playlist.box_list!.items().Count());
        t.Runner.Click(playlist.box_list.items().Single(i => i.Node.Name == "song_velmora_chill").Node);
        Assert.True(p.is_radio);
        // Read with no step in between: the click itself must set the state, while the label is
        // only expected after the next step.
        Assert.Equal("connecting", p.State().state);
        t.Runner.Step();
        Assert.Equal("Connecting…", p.txt_time_music!.Text);
        Assert.True(t.Runner.RunUntil(() => p.State().state == "playing", 15), "the station was never heard\n" + t.Log);
        t.Runner.Step();
        Assert.Equal("***", p.txt_time_music.Text);
        Assert.Equal("Velmora Chill FM", p.txt_name_song_full!.Text);
        Assert.False(p.button_repeat_full!.ActiveSelf); // a station has no repeat and no details
        Assert.Contains("connecting", states);

        playlist.show_list_radio();
        t.Runner.Click(playlist.box_list!.items().Single(i => i.Node.Name == "song_velmora_jazz").Node);
        // The first station is still playing here, so the state alone would be true at once; the
        // id shows that the switch has happened.
        Assert.True(t.Runner.RunUntil(() => p.State().state == "playing" && p.id_music == "velmora_jazz", 15), t.Log);
        Assert.Equal("Velmora Night Jazz", p.radio.StationName);
        // State and mini panel must change within this call, as no step runs before they are
        // checked.
        p.btn_stop();
        Assert.Equal("stopped", p.State().state);
        Assert.False(p.panel_player_mini!.ActiveSelf);
        // a stopped station is no longer on the player: other screens show no mini player for it
        t.App.App.sel_menu_func_app(0);
        Assert.False(p.panel_player_mini.ActiveSelf);
        t.App.App.sel_menu_func_app(2);
        Assert.Equal("No song", p.txt_name_song_full.Text);
        t.Runner.Step();
        Assert.Equal("", p.txt_time_music.Text);
    }

    [Fact]
    public void A_store_without_stations_says_the_list_is_empty()
    {
        using var s = new MusicStandIn();
        using var t = s.App();
        t.App.App.music_playlist.show_list_radio();
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 10), t.Log);
        Assert.Equal("List is empty, no items found!", t.MessageWindows()[^1].msg_txt.Text);
    }

    [Theory]
    [InlineData("404")]
    [InlineData("html")]
    [InlineData("nothing")]
    public void A_station_that_gives_no_sound_is_said_after_its_tries(string kind)
    {
        // Three ways to give no sound: "404" sends an error status with a page, "html" a 200 with
        // a page, and "nothing" a 200 that claims audio/mpeg with Content-Length 0.
        using var station = new RawHttpServer((_, stream) =>
        {
            var body = kind == "html" ? "<html><body>Not a station</body></html>" : kind == "404" ? "<html>Not Found</html>" : "";
            var head = (kind == "404" ? "HTTP/1.1 404 Not Found" : "HTTP/1.1 200 OK") + "\r\nContent-Type: " + (kind == "nothing" ? "audio/mpeg" : "text/html")
                + "\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n";
            // The text is pure ASCII, so body.Length in characters equals the bytes sent.
            stream.Write(Encoding.ASCII.GetBytes(head + body));
        });
        using var t = new TestApp();
        var p = t.App.App.player_music;
        p.act_play_data(new System.Text.Json.Nodes.JsonObject { ["id"] = "bad", ["name"] = "Bad FM", ["type"] = "radio", ["url"] = station.Address + "/live.mp3" });
        // Only the start of the message is compared, which leaves the reason after the colon free
        // to differ between the three cases.
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Any(m => m.msg_txt.Text.StartsWith("The station could not be played: ", StringComparison.Ordinal)), 30),
            "the failure was not said\n" + t.Log);
        Assert.Equal("stopped", p.State().state);
        Assert.Same(p.icon_play, p.img_play!.Image);
    }
}
