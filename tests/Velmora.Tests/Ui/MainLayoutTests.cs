/*
 * Gives a full test app a window size, lets simulated time pass and then measures the rectangles
 * the layout produced. Width and height are written straight to the game, so a test must advance
 * past the once-a-second orientation check, and a frame beyond it, before it reads positions. The
 * later tests send replies through the chat commands and wait for them to fade into the log, since
 * that fade changes which buttons and panels show. Each test owns its app and disposes it, so no
 * state passes between tests.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Velmora.Tests.Support;

namespace Velmora.Tests.Ui;

/// <summary>The main screen laid out for the window: the character's area, the reply over the chat log, the reply buttons.</summary>
public class MainLayoutTests
{
    /// <summary>
    /// The app is built first and resized after, so the layout under test comes from noticing a
    /// change rather than from the starting size. The caller must dispose the returned app.
    /// </summary>
    private static TestApp Turned(float width, float height)
    {
        var t = new TestApp();
        t.App.Game.ScreenWidth = width;
        t.App.Game.ScreenHeight = height;
        t.Runner.Advance(1.5); // the watcher polls once a second; the layout follows on the next frame
        return t;
    }

    /// <summary>The character's extent on screen: its posed bounds seen from the camera.</summary>
    private static RectF OnScreen(TestApp t)
    {
        // The bounds mean nothing until the model has loaded, and the three frames after that let
        // pose and camera settle before both are read.
        var npc = Character.CharacterAppTests.WaitModel(t);
        t.Runner.Step(3);
        var (lo, hi) = npc.WorldBounds();
        var cam = t.App.Characters.Scene.Camera;
        var view = t.App.Characters.View.Node.Rect;
        // The extremes start inverted, so the first projected corner replaces all four of them.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose low or high on X, Y and Z: i = 5 (binary 101) gives
            // hi.X, lo.Y, hi.Z. All eight corners are projected because any of them may be
            // outermost on screen.
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            // A corner with no screen position fails the test at once, as leaving it out would
            // make the extent too small and let a cut-off character pass.
            var p = cam.WorldToScreen(view, corner) ?? throw new Xunit.Sdk.XunitException("the character is behind the camera");
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(1024, 768)]
    public void The_character_stands_whole_in_the_middle_of_its_area(float width, float height)
    {
        using var t = Turned(width, height);
        // The expected value counts a square window as portrait, because the comparison is height
        // >= width.
        Assert.Equal(height >= width, t.App.App.orientation!.is_portrait);
        var area = t.Find("area_scene_main").Rect;
        var c = OnScreen(t);
        string seen = $"character at {c}, its area {area}";
        Assert.True(c.X >= area.X && c.Right <= area.Right && c.Y >= area.Y && c.Bottom <= area.Bottom, "cut off: " + seen);
        // Only the horizontal centre is compared, with 5% of the area's width allowed either way:
        // an area 720 wide tolerates just under 36.
        Assert.True(MathF.Abs(c.X + c.Width / 2 - (area.X + area.Width / 2)) < area.Width * 0.05f, "not centred: " + seen);
        Assert.True(c.Height >= area.Height * 0.45f, "too small: " + seen);
    }

    [Fact]
    public void Turning_the_window_moves_each_screen_area_under_its_holder_and_the_camera_follows()
    {
        using var t = Turned(720, 1280);
        var app = t.App.App;
        // The order here must match both lists of holder names below, since parents are compared
        // position by position.
        var areas = new[] { app.tr_scene_main!, app.tr_scene_menu_right!, app.tr_scene_music_mini!, app.tr_scene_environment!, app.tr_scene_character! };
        Assert.Equal(new[] { "area_scene_main_portait", "area_scene_menu_right_portait", "area_scene_music_mini_portait", "area_scene_environment_portait", "area_scene_charactert_portait" },
            areas.Select(a => a.Parent!.Name));
        var portraitCamera = t.App.Characters.Scene.Camera.Position;
        // Opening the chat in portrait hides the right-hand menu. That gives the landscape half of
        // the test something to bring back.
        app.show_chat_function();
        Assert.False(app.panel_menu_right!.ActiveSelf);

        t.App.Game.ScreenWidth = 1280;
        t.App.Game.ScreenHeight = 720;
        t.Runner.Advance(1.2);
        Assert.Equal(new[] { "area_scene_main_landspace", "area_scene_menu_right_landspace", "area_scene_music_mini_landspace", "area_scene_environment_landspace", "area_scene_character_landspace" },
            areas.Select(a => a.Parent!.Name));
        // The parents have already changed, but the rectangles are compared only after one more
        // frame has laid the areas out in their new holders.
        t.Runner.Step();
        foreach (var a in areas.Where(a => a != app.tr_scene_environment))
            Assert.Equal(a.Parent!.Rect, a.Rect); // stretched over its holder
        // Both rectangles get a zero origin, so only the size is compared and the holder's
        // position does not matter.
        Assert.Equal(new RectF(0, 0, 160, 48), new RectF(0, 0, app.tr_scene_environment!.Rect.Width, app.tr_scene_environment.Rect.Height)); // kept its own size
        // The turn by itself must show the menu again, before show_chat_function is called a
        // second time.
        Assert.True(app.panel_menu_right!.ActiveSelf);
        app.show_chat_function();
        Assert.True(app.panel_menu_right.ActiveSelf); // in landscape the right-hand menu stays beside the chat
        Assert.False(app.img_menu_bottom_border!.ActiveSelf);
        Assert.False(t.App.Characters.Environment.is_view_portrait); // the environment was told
        Assert.NotEqual(portraitCamera, t.App.Characters.Scene.Camera.Position);
        Assert.True(t.Find("area_scene_main").Rect.Right <= t.Find("area_lower").Rect.X + 0.5f); // side by side
    }

    /// <summary>
    /// Speech is the panel of the newest reply and Log the list of earlier ones. Both are looked up
    /// afresh at each use, so a rectangle read after a step is the current one.
    /// </summary>
    private static Node Speech(TestApp t) => t.App.Command.panel_show_msg_chat;
    private static Node Log(TestApp t) => t.App.Command.panel_show_log_chat;

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void The_reply_panel_is_as_tall_as_its_text_and_the_chat_log_shows_below_it(float width, float height)
    {
        using var t = Turned(width, height);
        // The log needs several rows of its own, otherwise the check for at least two visible rows
        // below could not pass.
        for (int i = 0; i < 4; i++) t.App.Command.add_item_pc_chat("earlier reply " + i, null, TestApp.Record("e" + i, "k", "earlier reply " + i));
        t.App.Command.act_chat(TestApp.Record("s", "k", "Hi there!"), false);
        t.Runner.Step(3);
        var chat = t.App.App.panel_chat_msg.Rect;
        Assert.True(Speech(t).ActiveInHierarchy && Log(t).ActiveInHierarchy);
        Assert.True(Speech(t).Rect.Height < 100, $"a one-line reply takes {Speech(t).Rect.Height} of {chat.Height}");
        // The log must begin at or under the reply's bottom edge and still keep more than 40% of
        // the chat panel's height.
        Assert.True(Log(t).Rect.Y >= Speech(t).Rect.Bottom && Log(t).Rect.Height > chat.Height * 0.4f, $"log {Log(t).Rect} under reply {Speech(t).Rect}");
        Assert.True(t.App.Command.scroll_log_chat.VisibleRows >= 2);

        // Sixty copies of a 27-character phrase and 59 joining spaces make 1679 characters, enough
        // to push the reply past 150 in height while the log must still keep at least 96.
        var longText = string.Join(" ", Enumerable.Repeat("a reply that goes on and on", 60));
        t.App.Command.act_chat(TestApp.Record("l", "k", longText), false);
        t.Runner.Step(3);
        Assert.True(Speech(t).Rect.Height > 150);
        Assert.True(Log(t).Rect.Height >= 96 && Log(t).Rect.Y >= Speech(t).Rect.Bottom, $"log {Log(t).Rect} under reply {Speech(t).Rect}");

        t.Runner.Advance(90); // typed out, then faded into the log, which takes the room
        Assert.False(Speech(t).ActiveSelf);
        Assert.True(Log(t).Rect.Y < chat.Y + 20);
    }

    /// <summary>
    /// Paired by index with the labels in the wrapping test, so a button added here needs a label
    /// there. That test also expects every button in this list to be visible once the reply has
    /// faded.
    /// </summary>
    private static readonly string[] ReplyButtons =
        { "obj_btn_log", "obj_btn_info_chat", "obj_btn_translate", "obj_btn_report_chat", "obj_btn_add_chat_whith_father", "obj_btn_more", "obj_btn_clear_all_log" };

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1024, 768)]
    public void Long_button_labels_wrap_onto_another_line_and_none_is_cut(float width, float height)
    {
        using var t = Turned(width, height);
        // the longest labels of the languages the app ships, and longer
        var labels = new[] { "Registro", "Información", "Traducir", "Denunciar", "Responder a esto", "Más", "Borrar todo" };
        // Each label is doubled to force wrapping: "Información" becomes "Información
        // Información", 23 characters.
        for (int i = 0; i < ReplyButtons.Length; i++) t.Find(ReplyButtons[i]).GetComponentInChildren<Label>()!.Text = labels[i] + " " + labels[i];
        t.App.Command.act_chat(TestApp.Record("s", "k", "Hi"), true);
        t.Runner.Advance(7); // the reply fades: Clear shows too
        var row = t.Find("area_btn_chat").Rect;
        var shown = ReplyButtons.Select(t.Find).Where(n => n.ActiveInHierarchy).ToList();
        // Without this count a hidden button would drop out of the list and escape the position
        // checks that follow.
        Assert.Equal(ReplyButtons.Length, shown.Count);
        // Buttons on one line share a Y, so more than one distinct Y means that a second line was
        // started.
        Assert.True(shown.Select(n => n.Rect.Y).Distinct().Count() > 1, "the buttons did not wrap");
        foreach (var b in shown) Assert.True(b.Rect.X >= row.X - 0.5f && b.Rect.Right <= row.Right + 0.5f && b.Rect.Bottom <= row.Bottom + 0.5f, $"{b.Name} at {b.Rect} leaves its row {row}");
        // The row grows as it wraps, and it must stop above the message input rather than cover
        // it.
        Assert.True(row.Bottom <= t.Find("panel_inp_msg").Rect.Y + 0.5f);
        var drawn = t.Draw();
        foreach (var b in shown)
        {
            var text = b.GetComponentInChildren<Label>()!.Text;
            Assert.Contains(drawn.Texts, d => d.text == text); // drawn whole, not ended in "…"
        }
        Assert.Empty(drawn.Overflows);
    }

    [Fact]
    public void When_the_reply_fades_into_the_log_the_buttons_stay_where_they_were_and_a_click_aimed_at_More_opens_More()
    {
        using var t = new TestApp();
        // Stores the answer that saying "hello" will find, so the reply's text is fixed.
        t.App.App.command_storage.add_command_offline(TestApp.Record("h", "hello", "Hi there!"));
        t.Say("hello");
        t.WaitReplies(2);
        t.Runner.Step(2);
        int rows = t.App.Command.area_log_chat.Children.Count;
        Assert.True(rows > 0);
        // Positions are stored by name before the fade. Clear is not among them yet, so the loop
        // after the fade compares only buttons the user could already have been aiming at.
        var shown = t.Find("area_btn_chat").Children.Where(n => n.ActiveSelf).ToDictionary(n => n.Name, n => n.Rect);
        Assert.Contains("obj_btn_more", shown.Keys);
        Assert.DoesNotContain("obj_btn_clear_all_log", shown.Keys);
        t.Runner.Advance(8);
        Assert.True(t.Find("obj_btn_clear_all_log").ActiveSelf);
        foreach (var (name, rect) in shown) Assert.Equal(rect, t.Find(name).Rect);

        // The loop has just shown that More did not move, so this click lands where the user saw
        // it before the fade. The unchanged row count at the end shows that the click did not
        // reach Clear.
        t.Runner.ClickAt(UiTestKit.Centre(t.Find("obj_btn_more")));
        Assert.True(t.App.App.functions.calls.Contains("sub_menu"), $"stack {string.Join(",", t.Stack())} more {t.Find("obj_btn_more").Rect} active {t.Find("obj_btn_more").ActiveInHierarchy} calls {string.Join(",", t.App.App.functions.calls)}");
        Assert.Equal(rows, t.App.Command.area_log_chat.Children.Count);
    }

    /// <summary>
    /// Goes through the question twice: No must leave every row in place, and Yes must empty the
    /// log and hide the Clear button with it. The row count is checked to be above zero first, as
    /// an empty log would make both outcomes look the same.
    /// </summary>
    [Fact]
    public void Clear_asks_first_and_erases_the_chat_only_on_yes()
    {
        using var t = new TestApp();
        t.App.App.command_storage.add_command_offline(TestApp.Record("h", "hello", "Hi there!"));
        t.Say("hello");
        t.WaitReplies(2);
        t.Runner.Advance(8);
        int rows = t.App.Command.area_log_chat.Children.Count;
        Assert.True(rows > 0);

        t.ClickNode(t.Find("obj_btn_clear_all_log"));
        Assert.Equal(new[] { "Window Msg" }, t.Stack());
        // Opening the question must not erase anything yet.
        Assert.Equal(rows, t.App.Command.area_log_chat.Children.Count);
        t.ClickNode(ButtonByText(t, "No"));
        Assert.Empty(t.Stack());
        Assert.Equal(rows, t.App.Command.area_log_chat.Children.Count);

        t.ClickNode(t.Find("obj_btn_clear_all_log"));
        t.ClickNode(ButtonByText(t, "Yes"));
        t.Runner.Step(2);
        Assert.Empty(t.Stack());
        Assert.Empty(t.App.Command.area_log_chat.Children);
        Assert.False(t.Find("obj_btn_clear_all_log").ActiveSelf);
    }

    /// <summary>
    /// Searches only the last window in the host's list, so a button with the same text in a window
    /// beneath is not picked. The label must match exactly, and a missing button throws with its
    /// text in the message instead of returning null.
    /// </summary>
    private static Node ButtonByText(TestApp t, string text) =>
        t.Host().list_Window[^1].Descendants().FirstOrDefault(n => n.GetComponent<Button>() != null && n.GetComponentInChildren<Label>()?.Text == text)
        ?? throw new Xunit.Sdk.XunitException("no button " + text + " in the top window");
}
