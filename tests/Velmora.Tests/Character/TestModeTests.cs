using System.Text.Json.Nodes;
using Engine.Input;
using Engine.Scene;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Character;

/// <summary>
/// Test mode: an animation or a reply is tried on the character from the scene buttons or the
/// console, the test bar stands in for the message input, and every way out brings back the
/// screen, the boxes and the character the user had.
/// </summary>
public class TestModeTests
{
    /// <summary>The app on its built-in store, which serves the animation package; connectivity is found out, not forced.</summary>
    internal static TestApp Online() => new(o => { o.EmbeddedStore = true; o.Online = null; });

    /// <summary>Clicks a node only a user could see: one that is shown.</summary>
    internal static void ClickShown(TestApp t, string name)
    {
        var n = t.Find(name);
        Assert.True(n.ActiveInHierarchy, name + " is not shown\n" + t.Log);
        t.Runner.Click(n);
    }

    internal static Tamsel_Box WaitBox(TestApp t, string title)
    {
        Tamsel_Box? box = null;
        Assert.True(t.Runner.RunUntil(() => (box = OpenBoxes(t).FirstOrDefault(b => b.txt_title.Text == title)) != null, 15),
            $"no box \"{title}\"; open: {string.Join(", ", OpenBoxes(t).Select(b => b.txt_title.Text))}\n{t.Log}");
        return box!;
    }

    internal static IEnumerable<Tamsel_Box> OpenBoxes(TestApp t) =>
        t.App.Tamsel.list_Window.Where(w => !w.IsDestroyed).Select(w => w.GetComponent<Tamsel_Box>()).OfType<Tamsel_Box>();

    private static bool Shown(TestApp t, string name) => t.Find(name).ActiveInHierarchy;

    /// <summary>Opens a function panel as a user does: from the chat, the menu button first.</summary>
    internal static void OpenPanel(TestApp t, int index)
    {
        if (!t.Find("btn_fnc_" + index).ActiveInHierarchy) ClickShown(t, "btn_chat_switch_function");
        ClickShown(t, "btn_fnc_" + index);
    }

    /// <summary>The character stands and the greeting has been presented, so it no longer switches the lower half under a test.</summary>
    internal static void Ready(TestApp t)
    {
        CharacterAppTests.WaitModel(t);
        t.WaitReplies(1);
    }

    /// <summary>Outfits panel → Animations → first category → its first animation: test mode.</summary>
    private static Tamsel_Box EnterAnimationTest(TestApp t)
    {
        Ready(t);
        OpenPanel(t, 3);
        ClickShown(t, "btn_show_list_category");
        var categories = WaitBox(t, "List Action Category");
        t.Runner.Click(categories.items().First().Node);
        var first = t.App.App.action.list_category_animations![0]!["name"]!.ToString();
        var box = WaitBox(t, first);
        t.Runner.Click(box.items().First().Node);
        return box;
    }

    [Theory]
    [InlineData("close button")]
    [InlineData("back key")]
    [InlineData("touch on the character")]
    public void An_animation_tried_from_the_outfits_panel_enters_test_mode_and_every_way_out_brings_the_screen_back(string way)
    {
        using var t = Online();
        var box = EnterAnimationTest(t);
        var npc = CharacterAppTests.WaitModel(t);
        var name = box.items().First().txt_name.Text;
        Assert.True(t.Runner.RunUntil(() => npc.Animator.CurrentState() == "Run", 10), t.Log);
        Assert.Equal(name, npc.Animator.State("Run")!.Clip.Name);
        Assert.True(Shown(t, "panel_inp_command_test"));
        Assert.False(Shown(t, "panel_inp_msg"));
        Assert.False(Shown(t, "panel_inp_func"));
        Assert.False(box.Node.ActiveSelf); // hidden, not closed
        Assert.False(box.is_closed);
        // an animation under test has no reply to play again and no list to walk
        Assert.False(Shown(t, "obj_button_prev_command_replay"));
        Assert.False(Shown(t, "obj_button_next_command_test"));
        Assert.False(Shown(t, "obj_button_prev_command_test"));
        Assert.True(Shown(t, "btn_close_test_command"));
        // watching an animation is not being idle: no tip pulls the screen out of the test
        int replies = t.Replies.Count;
        t.Runner.Advance(35);
        Assert.Equal(replies, t.Replies.Count);
        Assert.True(Shown(t, "panel_inp_command_test"));

        switch (way)
        {
            case "close button": ClickShown(t, "btn_close_test_command"); break;
            case "back key": t.Runner.Press(Key.Escape); break;
            default:
                t.Runner.Step();
                var chest = t.App.Characters.Scene.Camera.WorldToScreen(t.App.Characters.View.Node.Rect, npc.BonePosition("Chest"))!.Value;
                t.Runner.ClickAt(chest);
                break;
        }
        t.Runner.Step(2);
        Assert.False(Shown(t, "panel_inp_command_test"));
        Assert.True(Shown(t, "panel_inp_msg") || Shown(t, "panel_inp_func"), "no input bar after leaving the test");
        Assert.True(box.Node.ActiveSelf, "the animation box stays hidden after the test");
        Assert.False(box.is_closed);
        Assert.Equal(1, t.App.App.sel_character_sex);
        Assert.True(t.App.App.get_character().is_visible);
        Assert.False(t.App.App.get_character_by_sex(0).is_visible);
    }

    private static JsonObject TestRecord(string id, string msg, string characterSex) => new()
    {
        ["id"] = id, ["key"] = "test " + id, ["msg"] = msg, ["sex_character"] = characterSex, ["sex_user"] = "0", ["color"] = "#FFFFFF",
    };

    [Fact]
    public void A_reply_tested_for_the_other_character_loads_that_character_and_closing_brings_back_the_users_own()
    {
        using var t = new TestApp();
        var girl = CharacterAppTests.WaitModel(t);
        t.WaitReplies(1);
        int logRows = t.App.Command.area_log_chat.Children.Count;
        var stored = t.App.App.command_storage.get_list_all_cm().Count;
        // the console's test button (its lists are not built yet, so the record is handed over as the console would)
        t.App.App.command_storage.play_one_test_command(TestRecord("chat_t1", "Hello from the boy", "0"));
        Assert.Equal(0, t.App.App.sel_character_sex);
        var boy = CharacterAppTests.WaitModel(t);
        Assert.Equal("boy_1", boy.Data.Name);
        Assert.True(boy.Visible);
        Assert.False(t.App.App.get_character_by_sex(1).is_visible);
        Assert.Equal("Hello from the boy", t.ShownReply());
        Assert.True(Shown(t, "panel_inp_command_test"));
        Assert.True(Shown(t, "obj_button_prev_command_replay"));
        Assert.False(Shown(t, "obj_button_next_command_test")); // a single reply has no list to walk
        Assert.False(Shown(t, "panel_inp_msg"));
        // a test is neither logged nor stored
        Assert.Equal(logRows, t.App.Command.area_log_chat.Children.Count);
        Assert.Equal(stored, t.App.App.command_storage.get_list_all_cm().Count);

        int replies = t.Replies.Count;
        ClickShown(t, "obj_button_prev_command_replay");
        Assert.Equal(replies + 1, t.Replies.Count);
        Assert.Equal("chat_t1", t.ReplyRecord(replies)["id"]!.ToString());

        ClickShown(t, "btn_close_test_command");
        Assert.Equal(1, t.App.App.sel_character_sex);
        var back = CharacterAppTests.WaitModel(t);
        Assert.Equal("girl_1", back.Data.Name);
        Assert.True(back.Visible);
        Assert.False(t.App.App.get_character_by_sex(0).is_visible);
        Assert.True(Shown(t, "panel_inp_msg"));
        Assert.False(Shown(t, "panel_inp_command_test"));
        Assert.Equal(-1, t.App.App.command_storage.index_command_test_play);
        // the message input works again
        t.Say("hi");
        t.WaitReplies(replies + 2);
    }

    [Theory]
    [InlineData(2, "obj_button_next_command_test", 0)]
    [InlineData(0, "obj_button_prev_command_test", 2)]
    [InlineData(1, "obj_button_next_command_test", 2)]
    public void The_test_bar_walks_the_console_test_list_and_wraps_at_both_ends(int from, string button, int to)
    {
        using var t = new TestApp();
        CharacterAppTests.WaitModel(t);
        t.WaitReplies(1);
        // the console fills its test list when it shows a list; that list box is not built yet
        var dev = t.App.App.command_dev;
        dev.list_data_test = new List<JsonObject> { TestRecord("chat_a", "first", "1"), TestRecord("chat_b", "second", "1"), TestRecord("chat_c", "third", "1") };
        dev.act_play_test_list(from);
        Assert.Equal(new[] { "first", "second", "third" }[from], t.ShownReply());
        Assert.True(Shown(t, "obj_button_next_command_test"));
        Assert.True(Shown(t, "obj_button_prev_command_test"));
        int replies = t.Replies.Count;
        ClickShown(t, button);
        Assert.Equal(replies + 1, t.Replies.Count);
        Assert.Equal(new[] { "first", "second", "third" }[to], t.ShownReply());
        Assert.Equal("test_list", t.ReplyRecord(replies)["status"]!.ToString());
        Assert.Equal(to, t.App.App.command_storage.index_command_test_play);
    }

    [Fact]
    public void After_a_test_a_reply_that_comes_while_the_functions_are_shown_brings_the_chat_back_as_before()
    {
        using var t = Online();
        Ready(t);
        t.App.App.command_storage.play_one_test_command(TestRecord("chat_t2", "Just a test", "1"));
        Assert.Equal("Just a test", t.ShownReply());
        ClickShown(t, "btn_close_test_command");
        var npc = CharacterAppTests.WaitModel(t);
        // every touch switches the lower half; the fifth asks for a "hit" reply while the functions are shown
        int replies = t.Replies.Count;
        for (int touch = 1; touch <= 5; touch++)
        {
            t.Runner.Step();
            var chest = t.App.Characters.Scene.Camera.WorldToScreen(t.App.Characters.View.Node.Rect, npc.BonePosition("Chest"))!.Value;
            t.Runner.ClickAt(chest);
        }
        Assert.Equal(0, t.App.App.count_hit);
        t.WaitReplies(replies + 1);
        Assert.Equal("hit", t.ReplyRecord(replies)["key"]!.ToString());
        Assert.True(Shown(t, "panel_chat_msg"), "the hit reply was typed into the hidden chat panel");
        Assert.True(Shown(t, "panel_show_msg_chat"));
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1024, 600)]
    [InlineData(400, 700)]
    public void The_test_bar_keeps_every_button_whole_inside_it_in_any_window(int width, int height)
    {
        using var t = new TestApp();
        Ready(t);
        t.App.Game.ScreenWidth = width;
        t.App.Game.ScreenHeight = height;
        t.Runner.Advance(2.5); // the orientation watcher looks once a second, the layout follows
        var dev = t.App.App.command_dev;
        dev.list_data_test = new List<JsonObject> { TestRecord("chat_a", "first", "1"), TestRecord("chat_b", "second", "1") };
        dev.act_play_test_list(0);
        t.Runner.Step(3);
        t.App.Game.Ui.Layout(t.App.Game.Root, t.App.Game.Screen);
        var bar = t.Find("panel_inp_command_test").Rect;
        var buttons = new[] { "obj_button_prev_command_test", "obj_button_prev_command_replay", "obj_button_next_command_test", "btn_close_test_command" }
            .Select(n => t.Find(n)).ToList();
        Assert.All(buttons, b => Assert.True(b.ActiveInHierarchy, b.Name + " is hidden"));
        for (int i = 0; i < buttons.Count; i++)
        {
            var r = buttons[i].Rect;
            Assert.True(r.X >= bar.X - 0.5f && r.Right <= bar.Right + 0.5f && r.Width > 20, $"{buttons[i].Name} at {r} leaves the bar {bar}");
            if (i > 0) Assert.True(r.X >= buttons[i - 1].Rect.Right, $"{buttons[i].Name} overlaps {buttons[i - 1].Name}");
        }
        var title = t.Find("txt_command_test");
        if (title.ActiveInHierarchy) Assert.True(title.Rect.Right <= buttons[0].Rect.X, "the title runs under the buttons");
        // the last of them still works
        ClickShown(t, "btn_close_test_command");
        Assert.False(Shown(t, "panel_inp_command_test"));
    }
}
