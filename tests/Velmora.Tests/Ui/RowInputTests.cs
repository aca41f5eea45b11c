/*
 * Drives each kind of form row with simulated clicks, keys, wheel and drags, then reads the row's
 * value back. Open builds an app with one empty box, and a test adds its rows, sets their type and
 * clicks a field before typing, since keys go to whatever has the focus. Pointer positions are
 * computed from the laid-out rectangles, so tests that aim at a point step a frame first. Keys,
 * clipboard and drawn text are all those of the one app the test created.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Ui;

/// <summary>Using every row kind with the mouse and the keyboard, as on a desktop.</summary>
public class RowInputTests
{
    /// <summary>
    /// The app is returned along with the box because the caller has to dispose it, which the tests
    /// do with a discard-like "using var _".
    /// </summary>
    private static (TestApp t, Tamsel_Box box) Open()
    {
        var t = new TestApp();
        return (t, t.Host().Create_Box("Form"));
    }

    [Fact]
    public void A_text_row_takes_typing_caret_keys_and_clipboard_shortcuts()
    {
        var (t, box) = Open();
        using var _ = t;
        var row = box.create_item("name");
        row.set_type(Box_Item_Type.box_value_input);
        t.ClickNode(row.inp_val.Node);
        t.Runner.Type("Xin chào thế giới");
        Assert.Equal("Xin chào thế giới", row.get_val());

        // Home and Delete remove the capital X and "x" takes its place. End and Backspace drop the
        // final "i", Left steps before the "ớ", and the typed "Ớ" goes in front of it: "giới"
        // becomes "giỚớ".
        t.Key(Key.Home);
        t.Key(Key.Delete);
        t.Runner.Type("x");
        t.Key(Key.End);
        t.Key(Key.Backspace);
        t.Key(Key.Left);
        t.Runner.Type("Ớ");
        Assert.Equal("xin chào thế giỚớ", row.get_val());

        t.Key(Key.A, ctrl: true);
        t.Key(Key.C, ctrl: true);
        Assert.Equal("xin chào thế giỚớ", t.App.Game.Ui.Clipboard.GetText());
        // Copying must leave the selection in place, as this cut takes the whole text without
        // selecting it again.
        t.Key(Key.X, ctrl: true);
        Assert.Equal("", row.get_val());
        t.Key(Key.V, ctrl: true);
        // The first paste fills the emptied field and leaves the caret at its end, so the second
        // one appends.
        t.Key(Key.V, ctrl: true);
        Assert.Equal("xin chào thế giỚớxin chào thế giỚớ", row.get_val());

        // Three shifted steps from the start select "xin", and the typed text replaces that
        // selection instead of going in before it.
        t.Key(Key.Home);
        t.Key(Key.Right, shift: true);
        t.Key(Key.Right, shift: true);
        t.Key(Key.Right, shift: true);
        t.Runner.Type("Chào 🌸");
        Assert.StartsWith("Chào 🌸 chào", row.get_val());
        t.Key(Key.Backspace); // the flower is one character to the user, two UTF-16 units to us
        Assert.StartsWith("Chào  chào", row.get_val());
    }

    [Fact]
    public void A_click_places_the_caret_where_the_pointer_is()
    {
        var (t, box) = Open();
        using var _ = t;
        var row = box.create_item("name");
        row.set_type(Box_Item_Type.box_value_input);
        row.set_val("abcdefghij");
        t.Runner.Step();
        var r = row.inp_val.Node.Rect;
        float charW = 18 * 0.5f; // the headless metrics: half the size per character
        // Four characters of 9 units each, plus 1, is 37 past the padding: just right of the gap
        // between "d" and "e", so the nearest caret position is 4.
        t.Runner.ClickAt(new Vector2(r.X + row.inp_val.Padding + charW * 4 + 1, r.Y + r.Height / 2));
        Assert.True(row.inp_val.Focused);
        Assert.Equal(4, row.inp_val.Caret);
        t.Runner.Type("-");
        Assert.Equal("abcd-efghij", row.get_val());
    }

    [Fact]
    public void A_number_row_given_letters_keeps_only_the_number_and_an_email_row_drops_spaces()
    {
        var (t, box) = Open();
        using var _ = t;
        var number = box.create_item("age");
        number.set_type(Box_Item_Type.box_number_input);
        var mail = box.create_item("mail");
        mail.set_type(Box_Item_Type.box_email_input);

        t.ClickNode(number.inp_val.Node);
        // The leading minus and the digits 1, 2 and 3 stay. The letters, the second minus, the
        // space and the "½" are dropped, which leaves "-123".
        t.Runner.Type("-1a2b-3 ½");
        Assert.Equal("-123", number.get_val());
        t.App.Game.Ui.Clipboard.SetText("forty 2");
        // Pasted text goes through the same filter: only the 2 of "forty 2" is appended.
        t.Key(Key.V, ctrl: true);
        Assert.Equal("-1232", number.get_val());

        t.ClickNode(mail.inp_val.Node);
        t.Runner.Type("ann marie@ example .org\t");
        Assert.Equal("annmarie@example.org", mail.get_val());
    }

    [Fact]
    public void A_password_is_masked_and_never_copied_out()
    {
        var (t, box) = Open();
        using var _ = t;
        var row = box.create_item("pw");
        row.set_type(Box_Item_Type.box_password_input);
        t.ClickNode(row.inp_val.Node);
        t.Runner.Type("s3cret pass");
        // A known text is put on the clipboard first, so finding it unchanged proves that Ctrl+C
        // wrote nothing.
        t.App.Game.Ui.Clipboard.SetText("before");
        t.Key(Key.A, ctrl: true);
        t.Key(Key.C, ctrl: true);
        Assert.Equal("before", t.App.Game.Ui.Clipboard.GetText());
        var drawn = t.Draw();
        Assert.DoesNotContain(drawn.Texts, d => d.text.Contains("s3cret"));
        // One bullet for each of the 11 characters of "s3cret pass", the space included.
        Assert.Contains(drawn.Texts, d => d.text == new string('•', 11));
    }

    [Fact]
    public void A_drop_down_opens_on_click_closes_on_a_choice_and_Escape_only_closes_the_list()
    {
        var (t, box) = Open();
        using var _ = t;
        var row = box.create_item("lang");
        row.set_type(Box_Item_Type.box_value_dropdown);
        row.set_val_dropdown(new string[4], new[] { "English", "Tiếng Việt", "Ελληνικά", "Русский" }, 0);
        t.ClickNode(row.dropdown_val.Node);
        var ui = t.App.Game.Ui;
        Assert.True(row.dropdown_val.IsOpen);
        var popup = row.dropdown_val.PopupRect(ui.Screen);
        var drawn = t.Draw();
        Assert.Contains(drawn.Texts, d => d.text == "Русский");

        // Two and a half item heights down is the middle of the third item, index 2. The row
        // reports its choice as that index in text form, hence "2".
        t.Runner.ClickAt(new Vector2(popup.X + 20, popup.Y + row.dropdown_val.ItemHeight * 2.5f));
        Assert.False(row.dropdown_val.IsOpen);
        Assert.Equal("2", row.get_val());

        t.ClickNode(row.dropdown_val.Node);
        Assert.True(row.dropdown_val.IsOpen);
        // An open list takes Escape before the window does. The last Escape of this test, sent
        // with the list closed, is the one that closes the box.
        t.Key(Key.Escape);
        Assert.False(row.dropdown_val.IsOpen);
        Assert.Equal(new[] { "Window Box" }, t.Stack()); // the box is still open
        Assert.Equal("2", row.get_val());

        t.ClickNode(row.dropdown_val.Node);
        // Down moves from the current choice, 2, to the last item, and Enter accepts it.
        t.Key(Key.Down);
        t.Key(Key.Enter);
        Assert.Equal("3", row.get_val());

        t.ClickNode(row.dropdown_val.Node);
        t.Runner.ClickAt(new Vector2(5, 5)); // a click elsewhere closes the list and does nothing else
        Assert.False(row.dropdown_val.IsOpen);
        Assert.Equal(new[] { "Window Box" }, t.Stack());
        t.Key(Key.Escape);
        Assert.Empty(t.Stack());
    }

    [Fact]
    public void A_slider_row_follows_a_drag_of_its_handle()
    {
        var (t, box) = Open();
        using var _ = t;
        var row = box.create_item("volume");
        row.set_type(Box_Item_Type.box_value_slider);
        row.slider_val.Max = 100;
        row.slider_val.WholeNumbers = true;
        t.Runner.Step();
        var r = row.slider_val.Node.Rect;
        // Ends 50 beyond the right edge, so the value has to stop at Max instead of running past
        // it.
        t.Drag(new Vector2(r.X + 2, r.Y + r.Height / 2), new Vector2(r.Right + 50, r.Y + r.Height / 2));
        Assert.Equal("100", row.get_val());
        // The handle now stands at the right end, so this drag has to start there. The middle of
        // the track should give about 50, and five either way is accepted.
        t.Drag(new Vector2(r.Right - 2, r.Y + r.Height / 2), new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Assert.InRange(row.slider_val.Value, 45, 55);
        Assert.Equal(row.get_val(), row.txt_slider_val.Text);
    }

    [Fact]
    public void A_long_list_scrolls_by_wheel_by_drag_and_by_its_bar_and_only_visible_rows_are_laid_out_and_drawn()
    {
        var (t, box) = Open();
        using var _ = t;
        int clicked = -1;
        for (int i = 0; i < 1000; i++)
        {
            var row = box.create_item("row_" + i);
            row.set_title("Row " + i);
            // A for loop has one variable shared by all its lambdas. Without this copy every row
            // would report 1000, the value of i after the loop.
            int n = i;
            row.set_act(() => clicked = n);
        }
        t.Runner.Step();
        var scroll = box.img_scroll_handl;
        // A thousand rows exist, but the bounds of 10 to 30 hold for rows laid out and for rows
        // drawn, so building them all would fail.
        Assert.InRange(scroll.VisibleRows, 10, 30);
        var drawn = t.Draw();
        Assert.InRange(drawn.Texts.Count(d => d.text.StartsWith("Row ", StringComparison.Ordinal)), 10, 30);

        t.Runner.Wheel(scroll.Node, -3);
        Assert.Equal(3 * scroll.WheelStep, scroll.Offset);

        // a drag scrolls and does not click the row it started on
        var mid = UiTestKit.Centre(scroll.Node);
        // Dragging up by 300 moves the content on by about as much. The accepted range is 280 to
        // 310, so the distance need not match exactly.
        t.Drag(mid, mid - new Vector2(0, 300));
        Assert.InRange(scroll.Offset, 3 * scroll.WheelStep + 280, 3 * scroll.WheelStep + 310);
        Assert.Equal(-1, clicked);

        // the bar: grab the handle and pull it to the bottom
        var handle = scroll.HandleRect();
        // The pull goes 100 past the end of the track, and the offset must stop at MaxOffset
        // exactly.
        t.Drag(new Vector2(handle.X + 2, handle.Y + handle.Height / 2), new Vector2(handle.X + 2, scroll.Node.Rect.Bottom + 100));
        Assert.Equal(scroll.MaxOffset, scroll.Offset);
        // The rows at the new offset are laid out in this frame; drawing and clicking the last row
        // depend on it.
        t.Runner.Step();
        Assert.Contains(t.Draw().Texts, d => d.text == "Row 999");

        var last = box.area_all_item.Find("row_999")!;
        t.ClickNode(last);
        Assert.Equal(999, clicked);
    }

    [Fact]
    public void Tab_moves_between_the_fields_of_the_top_window()
    {
        var (t, box) = Open();
        using var _ = t;
        var a = box.create_item("a");
        a.set_type(Box_Item_Type.box_value_input);
        var b = box.create_item("b");
        b.set_type(Box_Item_Type.box_email_input);
        t.ClickNode(a.inp_val.Node);
        t.Key(Key.Tab);
        Assert.True(b.inp_val.Focused);
        t.Runner.Type("me@here.org");
        Assert.Equal("me@here.org", b.get_val());
        // An empty first field shows that Tab moved the focus without leaving a character behind,
        // and that the typing went to the second field alone.
        Assert.Equal("", a.get_val());
    }
}
