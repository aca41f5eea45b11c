/*
 * Drives the box and window widgets with oversized, empty and out-of-range input and checks the
 * result through the list of draws. Each test starts its own headless app, opens windows through
 * the host, lets frames pass where needed, then calls Draw and expects its Overflows to be empty.
 * An exception from a call fails the test, so some lines carry no assertion and only have to
 * return.
 */
using System.Text;
using Engine.Input;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Ui;

/// <summary>Input that users and callers get wrong: nothing overflows its place, nothing crashes.</summary>
public class BadInputTests
{
    [Fact]
    public void A_hundred_thousand_character_paste_is_kept_and_drawn_inside_its_field()
    {
        using var t = new TestApp();
        var box = t.Host().Create_Box("Paste");
        var row = box.create_item("note");
        row.set_type(Box_Item_Type.box_value_input);
        var sb = new StringBuilder();
        while (sb.Length < 100_000) sb.Append("Lorem ipsum đường phố Ελλάδα Москва 🌸 ");
        // The loop stops at or past 100,000, so the text is cut to exactly that many UTF-16 units.
        var text = sb.ToString(0, 100_000);
        // The cut may land between the two halves of the flower emoji; a lone high surrogate is
        // not valid text, so it is dropped.
        if (char.IsHighSurrogate(text[^1])) text = text[..^1];
        t.App.Game.Ui.Clipboard.SetText(text);
        t.ClickNode(row.inp_val.Node);

        t.Key(Key.V, ctrl: true);
        Assert.Equal(text, row.get_val());
        var drawn = t.Draw();
        Assert.Empty(drawn.Overflows);
        // Picks the draws whose clip lies within the field's top and bottom edges, with one unit
        // of slack for rounding.
        var shown = drawn.Texts.Where(d => d.clip.Y >= row.inp_val.Node.Rect.Y - 1 && d.clip.Bottom <= row.inp_val.Node.Rect.Bottom + 1).ToList();
        Assert.NotEmpty(shown);
        // Passing the whole paste as one clipped draw would not overflow, so the length limit is
        // what proves that only a visible part is drawn.
        Assert.All(shown, d => Assert.True(d.text.Length < 200, "a field draws only what it can show"));

        // the caret stays editable at both ends of the long text
        t.Key(Key.Home);
        t.Runner.Type(">");
        t.Key(Key.End);
        t.Runner.Type("<");
        // One comparison proves that Home and End reached the true ends and that typing there lost
        // nothing of the text.
        Assert.Equal(">" + text + "<", row.get_val());
        Assert.Empty(t.Draw().Overflows);
    }

    [Fact]
    public void A_row_title_longer_than_the_window_ends_in_an_ellipsis_inside_the_row()
    {
        using var t = new TestApp();
        var box = t.Host().Create_Box(string.Concat(Enumerable.Repeat("A very long box title ", 30)));
        var row = box.create_item("long");
        // 800 letters without a space, so wrapping between words cannot make the title fit.
        row.set_title(string.Concat(Enumerable.Repeat("Supercalifragilistic", 40)));
        row.set_tip(string.Concat(Enumerable.Repeat("tip words that go on ", 40)));
        var value = box.create_item("value");
        value.set_type(Box_Item_Type.box_value_txt);
        value.set_val(new string('W', 5000));
        t.Runner.Step();
        var drawn = t.Draw();
        Assert.Empty(drawn.Overflows);
        // The start must survive and only the tail give way to the ellipsis; the tip and the
        // 5000-letter value are covered by the overflow check alone.
        Assert.Contains(drawn.Texts, d => d.text.StartsWith("Supercalifragilistic", StringComparison.Ordinal) && d.text.EndsWith('…'));
        Assert.Contains(drawn.Texts, d => d.text.StartsWith("A very long box title", StringComparison.Ordinal) && d.text.EndsWith('…'));
    }

    [Fact]
    public void An_empty_box_and_an_empty_grid_draw_without_overflow_and_say_there_is_nothing()
    {
        using var t = new TestApp();
        var box = t.Host().Create_Box();
        t.Runner.Step(2);
        var drawn = t.Draw();
        Assert.Empty(drawn.Overflows);
        Assert.True(box.txt_empty.Node.ActiveSelf);
        // With no rows to colour or resize, these two calls only have to return without throwing.
        box.update_color_table_row();
        box.set_item_size(new System.Numerics.Vector2(10, 10));

        var grid = t.Host().show_grid();
        // Zero columns must not break the layout in the frames that follow.
        grid.Set_grid_col(0);
        t.Runner.Step(2);
        Assert.Empty(t.Draw().Overflows);
        grid.close();
        box.close();
        Assert.Empty(t.Stack());
    }

    [Fact]
    public void A_tiny_window_still_draws_every_window_inside_itself()
    {
        using var t = new TestApp();
        var host = t.Host();
        t.Find("panel_main").SetActive(false); // only the windows are under test here
        t.App.Game.ScreenWidth = 160;
        t.App.Game.ScreenHeight = 120;
        var box = host.Create_Box("Narrow");
        var r = box.create_item("r");
        r.set_type(Box_Item_Type.box_value_dropdown);
        // Both text keys are null, so the drop-down has only the given texts to show.
        r.set_val_dropdown(new string[2], new[] { "A long option text", "B" }, 0);
        host.Show_msg("Title", string.Concat(Enumerable.Repeat("word ", 400)), Msg_Icon.Error);
        // Idle never finishes, which keeps the loading window open until the draw.
        host.show_loading_with_process_bar(Idle());
        host.show_input("Input", "tip", "value", Window_Input_value_Type.input_field);
        t.Runner.Step(3);
        var overflows = t.Draw().Overflows;
        // Lists up to ten overflows in the failure message, so that the offending nodes can be
        // seen at once.
        Assert.True(overflows.Count == 0, string.Join("\n", overflows.Take(10)));
    }

    private static System.Collections.IEnumerator Idle() { while (true) yield return null; }
}
