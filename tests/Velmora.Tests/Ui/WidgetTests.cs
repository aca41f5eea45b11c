/*
 * Runs small components declared inside the test class through a UiSystem, to show that drawing,
 * pointer, keyboard and layout behaviour come from the interfaces a component implements. The
 * tests build a node tree, call Layout so that nodes have rectangles, and then draw or feed
 * ProcessInput. Each InputState is one frame: a click takes a press frame and a release frame, and
 * a drag needs down frames between them. State carries over between frames in the UiSystem and the
 * widgets, so the order of the calls decides the outcome.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Input;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Velmora.Tests.Ui;

/// <summary>A widget the UI system has never heard of draws in its turn and takes the pointer by itself.</summary>
public sealed class WidgetTests
{
    // a new kind of widget: one class, nothing added to the UI system
    private sealed class Meter : Component, IDrawnWidget, IPointerWidget
    {
        /// <summary>
        /// A fraction of the width rather than a number of pixels: 0.5 on a row 200 wide fills 100.
        /// </summary>
        public float Level { get; set; }
        /// <summary>
        /// Takes the press without being clickable, so the pointer stops here and no click is
        /// raised, neither on the meter nor on what lies beneath it.
        /// </summary>
        public bool TakesPointer => true;
        public bool Clickable => false;

        public void Draw(WidgetDrawContext ctx, RectF rect)
        {
            // The fill comes before the text so that the text lies on top, and the test checks
            // this order.
            ctx.Renderer.FillRect(new RectF(rect.X, rect.Y, rect.Width * Level, rect.Height), Color4.Black);
            ctx.Renderer.DrawText(ctx.FitText("level", 12, rect.Width), new Vector2(rect.X, rect.Y), 12, Color4.Black);
        }
    }

    private sealed class Calls : IRenderer2D
    {
        /// <summary>
        /// Holds one entry per draw call in call order, so a comparison with a list checks both the
        /// order and that nothing extra was drawn. Clips leave no entry.
        /// </summary>
        public List<string> Drawn { get; } = new();
        public Vector2 MeasureText(string text, float size) => FixedTextMetrics.Measure(text, size);
        public void FillRect(RectF rect, Color4 color, float cornerRadius = 0) => Drawn.Add($"fill {rect.Width}");
        public void StrokeRect(RectF rect, Color4 color, float thickness, float cornerRadius = 0) => Drawn.Add("stroke");
        public void DrawText(string text, Vector2 position, float size, Color4 color) => Drawn.Add($"text {text}");
        public void DrawImage(ImageSource image, RectF rect, Color4 tint) => Drawn.Add("image");
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }

    private sealed class NoClipboard : IClipboard
    {
        public string GetText() => "";
        public void SetText(string text) { }
    }

    [Fact]
    public void A_new_widget_draws_between_the_components_around_it_and_keeps_clicks_from_the_button_beneath()
    {
        var root = new Node("root");
        var back = root.AddChild("back");
        back.Layout.Fixed(0, 0, 400, 400);
        var button = back.AddComponent(new Button());
        int clicks = 0;
        button.Clicked += () => clicks++;
        var row = root.AddChild("row");
        row.Layout.Fixed(10, 10, 200, 40);
        // The panel lets input through, so it cannot be what shields the button; only the meter is
        // left to stop the press.
        row.AddComponent(new Panel { Color = Color4.White, BlocksInput = false });
        // Added between the panel and the label, because the order of the components on a node is
        // the draw order expected below.
        row.AddComponent(new Meter { Level = 0.5f });
        row.AddComponent(new Label { Text = "after" });
        var ui = new UiSystem(new NoClipboard());
        ui.Layout(root, new RectF(0, 0, 400, 400));

        var r = new Calls();
        ui.Draw(root, r, 0);
        // The panel fills the whole 200, the meter 200 * 0.5 = 100 and then its text, and the
        // label comes last. The button adds no entry.
        Assert.Equal(["fill 200", "fill 100", "text level", "text after"], r.Drawn);

        // The point (50, 20) lies inside the row, which spans 10..210 by 10..50, and also inside
        // the button's 400 by 400 node, so both could claim it.
        var input = new InputState { PointerPosition = new Vector2(50, 20), PointerDown = true, PointerPressed = true };
        Assert.True(ui.ProcessInput(input));
        input = new InputState { PointerPosition = new Vector2(50, 20), PointerReleased = true };
        ui.ProcessInput(input);
        Assert.Equal(0, clicks);
    }

    // a new kind of input widget: turned by dragging it and, once Tab reaches it, by the arrow keys
    private sealed class Knob : Component, IPointerWidget, IKeyboardWidget, IPointerGrab
    {
        public float Turn { get; private set; }
        public bool Held { get; private set; }
        public bool HasFocus { get; private set; }
        public bool TakesPointer => true;
        public bool Clickable => false;
        public bool AcceptsFocus => true;

        /// <summary>
        /// Returning itself as the grab makes the knob the receiver of the Drag and Release calls
        /// that follow, until the pointer is let go.
        /// </summary>
        public IPointerGrab? Press(WidgetInputContext ctx) { Held = true; return this; }
        /// <summary>
        /// Adds up the movement of each frame, so Turn is the total distance dragged: negative
        /// upwards, since y grows downwards.
        /// </summary>
        public void Drag(WidgetInputContext ctx) => Turn += ctx.PointerMoved.Y;
        public void Release(WidgetInputContext ctx) => Held = false;
        /// <summary>
        /// True reports the wheel as used, which keeps the list beneath from scrolling on the same
        /// turn.
        /// </summary>
        public bool Wheel(WidgetInputContext ctx) { Turn += ctx.Input.Wheel; return true; }

        public void FocusChanged(bool focused) => HasFocus = focused;
        public void TabbedInto() { }
        public void KeyInput(WidgetInputContext ctx)
        {
            if (ctx.Input.Consume(Key.Up)) Turn += 1;
        }
    }

    /// <summary>
    /// A press frame also counts as a down frame, so callers give only the one flag that matters in
    /// that frame.
    /// </summary>
    private static InputState Pointer(float y, bool pressed = false, bool down = false, bool released = false) =>
        new() { PointerPosition = new Vector2(100, y), PointerPressed = pressed, PointerDown = down || pressed, PointerReleased = released };

    [Fact]
    public void A_new_input_widget_inside_a_scrolled_list_keeps_its_drag_and_wheel_and_takes_the_keyboard_by_Tab()
    {
        var root = new Node("root");
        var list = root.AddChild("list");
        list.Layout.Fixed(0, 0, 400, 400);
        var scroll = list.AddComponent(new ScrollView { Spacing = 0, Padding = 0 });
        var rows = new Node[5];
        for (int i = 0; i < rows.Length; i++)
        {
            // Five rows of 100 in a list 400 high leave 100 to scroll. Without spacing or padding,
            // row 1 covers y 100..200 and row 2 covers 200..300.
            rows[i] = scroll.Content.AddChild($"row{i}");
            rows[i].AddComponent(new PreferredSize { Height = 100 });
        }
        rows[0].AddComponent(new Panel());
        var field = rows[0].AddComponent(new TextField());
        var knob = rows[1].AddComponent(new Knob());
        var ui = new UiSystem(new NoClipboard());
        ui.Layout(root, new RectF(0, 0, 400, 400));

        // the knob holds the pointer from press to release; the list beneath does not scroll
        ui.ProcessInput(Pointer(150, pressed: true));
        Assert.True(knob.Held);
        ui.ProcessInput(Pointer(140, down: true));
        ui.ProcessInput(Pointer(120, down: true));
        ui.ProcessInput(Pointer(120, released: true));
        Assert.False(knob.Held);
        // Moving from 150 to 140 gives -10 and from 140 to 120 gives -20. The release at 120 adds
        // no movement.
        Assert.Equal(-30, knob.Turn);
        var wheel = Pointer(150);
        wheel.Wheel = 2;
        ui.ProcessInput(wheel);
        Assert.Equal(-28, knob.Turn);
        // Still zero after both the drag and the wheel, so neither of them reached the list.
        Assert.Equal(0, scroll.Offset);

        // Tab goes from the field to the knob, which then gets the keys, and on back to the field
        ui.Focus(field);
        // A new state for each key keeps the key of the previous frame from being seen again.
        var keys = new InputState();
        keys.Press(Key.Tab);
        ui.ProcessInput(keys);
        Assert.Same(knob, ui.Focused);
        Assert.True(knob.HasFocus);
        Assert.False(field.Focused);
        keys = new InputState();
        keys.Press(Key.Up);
        ui.ProcessInput(keys);
        Assert.Equal(-27, knob.Turn);
        keys = new InputState();
        keys.Press(Key.Tab);
        ui.ProcessInput(keys);
        // The field and the knob are the only widgets here that take focus, so Tab from the last
        // one wraps round to the first.
        Assert.Same(field, ui.Focused);
        Assert.False(knob.HasFocus);

        // the same drag on a plain row scrolls the list
        ui.ProcessInput(Pointer(250, pressed: true));
        ui.ProcessInput(Pointer(240, down: true));
        ui.ProcessInput(Pointer(220, down: true));
        ui.ProcessInput(Pointer(220, released: true));
        // Dragging the content up by 10 and then 20 moves the offset forward by 30, well within
        // the 100 that can be scrolled.
        Assert.Equal(30, scroll.Offset);
    }

    // a new way to place children: one under the other, each 30 high
    private sealed class Column : Component, ILayoutWidget
    {
        public bool PlaceChildren(UiLayoutContext ctx, Node node)
        {
            float y = node.Rect.Y;
            // Each child gets the full width and the next band of 30: 0..30, 30..60 and 60..90 for
            // a column at the top of the window.
            foreach (var child in node.Children) { ctx.Place(child, new RectF(node.Rect.X, y, node.Rect.Width, 30)); y += 30; }
            return true;
        }

        public bool LayoutChild(UiLayoutContext ctx, Node child, int index, RectF clip) => false;
    }

    [Fact]
    public void A_new_layout_widget_places_the_children_where_the_pointer_then_finds_them()
    {
        var root = new Node("root");
        var column = root.AddChild("column");
        column.Layout.Fixed(0, 0, 200, 200);
        column.AddComponent(new Column());
        var clicked = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // The handler needs its own copy, because a lambda captures the loop variable itself
            // and would add 3 for each button once the loop is over.
            int n = i;
            column.AddChild($"item{i}").AddComponent(new Button()).Clicked += () => clicked.Add(n);
        }
        var ui = new UiSystem(new NoClipboard());
        ui.Layout(root, new RectF(0, 0, 400, 400));

        // 45 falls in item 1, 15 in item 0 and 75 in item 2. 120 is inside the column but below
        // the last child, which ends at 90, so it adds nothing.
        foreach (var y in new[] { 45f, 15f, 75f, 120f })
        {
            ui.ProcessInput(new InputState { PointerPosition = new Vector2(50, y), PointerDown = true, PointerPressed = true });
            ui.ProcessInput(new InputState { PointerPosition = new Vector2(50, y), PointerReleased = true });
        }
        Assert.Equal([1, 0, 2], clicked);
    }

    // a release the window never saw (the pointer let go outside it) must not leave a widget held
    [Fact]
    public void A_press_whose_release_was_lost_lets_go_of_what_it_held_when_the_next_press_comes()
    {
        var root = new Node("root");
        var sliderNode = root.AddChild("slider");
        sliderNode.Layout.Fixed(0, 0, 200, 40);
        var slider = sliderNode.AddComponent(new Slider());
        var buttonNode = root.AddChild("button");
        buttonNode.Layout.Fixed(0, 100, 200, 40);
        var button = buttonNode.AddComponent(new Button());
        int clicks = 0;
        button.Clicked += () => clicks++;
        var ui = new UiSystem(new NoClipboard());
        ui.Layout(root, new RectF(0, 0, 400, 400));
        // Gives only the press frame. Sending two in a row stands for a release that never
        // arrived.
        InputState Press(float y) => new() { PointerPosition = new Vector2(50, y), PointerDown = true, PointerPressed = true };

        ui.ProcessInput(Press(20));
        Assert.True(slider.IsDragging);
        ui.ProcessInput(Press(120));
        Assert.False(slider.IsDragging);
        Assert.True(button.IsPressed);

        ui.ProcessInput(Press(300));
        // y 300 hits neither node, yet the press still frees the button, and it does so without
        // counting a click.
        Assert.False(button.IsPressed);
        // The release is over the button, but the button is no longer pressed, so no click may
        // come of it.
        ui.ProcessInput(new InputState { PointerPosition = new Vector2(50, 120), PointerReleased = true });
        Assert.Equal(0, clicks);
    }
}
