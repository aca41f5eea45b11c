/*
 * Exercises the main screen through its app object and its buttons: touches on the character, deep
 * links, the switch between chat and functions, and a turned window. The tests change input or
 * state, advance the runner's clock, and read the result from public fields, replies or an event.
 * A deep link stays in link_deep_app until it is followed, so that field shows whether a link is
 * still pending.
 */
using Velmora.Tests.Support;

namespace Velmora.Tests.AppScreen;

public class MainScreenTests
{
    [Fact]
    public void Touching_the_character_plays_each_hit_reaction_and_every_nth_touch_asks_for_a_hit_reply()
    {
        using var t = new TestApp();
        t.App.App.command_storage.add_command_offline(TestApp.Record("h", "hit", "Ouch!"));
        int n = t.App.App.stage.hit_reactions();
        var played = new List<int>();
        int hits = 0;
        // Two full rounds and one touch more, so that the counter wraps twice. With n = 3,
        // count_hit reads 0, 1, 2, 0, 1, 2, 0, and the hit replies come at touches 4 and 7; the
        // first touch also shows 0 but asks for none.
        for (int touch = 1; touch <= 2 * n + 1; touch++)
        {
            int before = t.Replies.Count;
            t.App.App.on_hit();
            t.Runner.Step();
            played.Add(t.App.App.count_hit);
            // Counts a reply only if this touch added it; otherwise an earlier hit would be
            // counted again.
            if (t.Replies.Count > before && t.Replies[^1].record?["key"]?.ToString() == "hit") hits++;
        }
        Assert.Equal(Enumerable.Range(0, n).Concat(Enumerable.Range(0, n)).Append(0), played);
        Assert.Equal(2, hits); // touch n+1 and touch 2n+1
        Assert.Equal(0, t.App.Command.mode);
    }

    [Theory]
    [InlineData("velmora://show/", true)]
    [InlineData("velmora://show/onlyone", true)]
    [InlineData("velmora://show//x/en", true)]
    [InlineData("velmora://show/a/b/c", true)]
    [InlineData("ftp://show/a/b", true)]
    [InlineData("music://show/123", false)]
    public void Malformed_or_unknown_links_stay_pending(string link, bool pending)
    {
        using var t = new TestApp(o => o.EmbeddedStore = true); // links are followed only online; the store makes it so
        Assert.True(t.App.Tamsel.is_online());
        t.App.App.link_deep_app = link;
        t.App.App.check_link_deep_app();
        // A followed link is emptied at once, even when its song later turns out to be unknown.
        Assert.Equal(pending ? link : "", t.App.App.link_deep_app);
        // a song the store does not know is said, not played
        if (!pending) Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Any(m => m.msg_txt.Text == "No songs found!"), 10), t.Log);
    }

    [Fact]
    public void A_link_while_offline_waits()
    {
        using var t = new TestApp();
        // The link has all its parts, so being offline is the reason it stays.
        t.App.App.onDeepLinkActivated("velmora://show/chat1/en");
        t.Runner.Advance(1.5);
        Assert.Equal("velmora://show/chat1/en", t.App.App.link_deep_app);
    }

    [Fact]
    public void In_portrait_the_lower_half_switches_between_chat_and_functions()
    {
        using var t = new TestApp();
        var app = t.App.App;
        app.show_chat_function();
        t.Click("btn_chat_switch_function");
        Assert.True(app.panel_chat_func.ActiveSelf);
        Assert.False(app.panel_chat_msg.ActiveSelf);
        t.Click("btn_fnc_2");
        // The same index selects the function and its panel in panel_fnc_box.
        Assert.Equal(2, app.sel_func);
        Assert.True(app.panel_fnc_box[2].ActiveSelf);
        Assert.False(app.panel_fnc_box[0].ActiveSelf);
        t.Click("btn_back_chat");
        Assert.True(app.panel_chat_msg.ActiveSelf);
    }

    [Fact]
    public void After_turning_the_window_the_layout_is_checked_again_and_the_scene_is_told()
    {
        using var t = new TestApp();
        var told = new List<bool>();
        t.App.App.scene_rotation_changed += told.Add;
        t.App.Game.ScreenWidth = 1280;
        t.App.Game.ScreenHeight = 720;
        t.Runner.Advance(1.5); // the watcher polls once a second
        // Drops what the watcher reported for the new size, so that the list holds just the notice
        // from the call below.
        told.Clear();
        t.App.App.act_change_Scene_Rotation();
        t.Runner.Advance(1.0);
        // The notice comes between 1.0 and 1.2 seconds after the call: none yet here, then a
        // single false, meaning not portrait, for 1280 by 720.
        Assert.Empty(told);
        t.Runner.Advance(0.2);
        Assert.Equal(new[] { false }, told);
        Assert.False(t.App.App.orientation!.is_portrait);
    }
}
