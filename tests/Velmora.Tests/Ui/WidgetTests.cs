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
        public float Level { get; set; }
        public bool TakesPointer => true;
        public bool Clickable => false;

        public void Draw(WidgetDrawContext ctx, RectF rect)
        {
            ctx.Renderer.FillRect(new RectF(rect.X, rect.Y, rect.Width * Level, rect.Height), Color4.Black);
            ctx.Renderer.DrawText(ctx.FitText("level", 12, rect.Width), new Vector2(rect.X, rect.Y), 12, Color4.Black);
        }
    }

    private sealed class Calls : IRenderer2D
    {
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
        row.AddComponent(new Panel { Color = Color4.White, BlocksInput = false });
        row.AddComponent(new Meter { Level = 0.5f });
        row.AddComponent(new Label { Text = "after" });
        var ui = new UiSystem(new NoClipboard());
        ui.Layout(root, new RectF(0, 0, 400, 400));

        var r = new Calls();
        ui.Draw(root, r, 0);
        Assert.Equal(["fill 200", "fill 100", "text level", "text after"], r.Drawn);

        var input = new InputState { PointerPosition = new Vector2(50, 20), PointerDown = true, PointerPressed = true };
        Assert.True(ui.ProcessInput(input));
        input = new InputState { PointerPosition = new Vector2(50, 20), PointerReleased = true };
        ui.ProcessInput(input);
        Assert.Equal(0, clicks);
    }
}
