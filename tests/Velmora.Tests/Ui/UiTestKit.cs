using System.Numerics;
using Engine.Graphics;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Ui;

/// <summary>A renderer that records what would be drawn, checking every text against the clip it is drawn in.</summary>
public sealed class RecordingRenderer : IRenderer2D
{
    private readonly Stack<RectF> _clips = new();
    private readonly RectF _screen;

    public RecordingRenderer(RectF screen) => _screen = screen;

    public List<(string text, Vector2 at, float size, RectF clip)> Texts { get; } = new();
    public List<(ImageSource image, RectF rect)> Images { get; } = new();
    public int Rects { get; private set; }
    public List<string> Overflows { get; } = new();

    private RectF Clip => _clips.Count > 0 ? _clips.Peek() : _screen;

    public Vector2 MeasureText(string text, float size) => FixedTextMetrics.Measure(text, size);

    public void FillRect(RectF rect, Color4 color, float cornerRadius = 0) => Rects++;
    public void StrokeRect(RectF rect, Color4 color, float thickness, float cornerRadius = 0) => Rects++;

    public void DrawText(string text, Vector2 position, float size, Color4 color)
    {
        var clip = Clip;
        Texts.Add((text, position, size, clip));
        float w = MeasureText(text, size).X;
        // a text may start inside its clip and must end inside it: nothing is left for the scissor to hide
        if (position.X < clip.X - 0.5f || position.X + w > clip.Right + 0.5f)
            Overflows.Add($"'{Short(text)}' ({text.Length} chars) spans x {position.X:F0}..{position.X + w:F0}, clip {clip.X:F0}..{clip.Right:F0}");
        if (clip.X < _screen.X - 0.5f || clip.Right > _screen.Right + 0.5f)
            Overflows.Add($"'{Short(text)}' drawn in a clip outside the window: {clip}");
    }

    private static string Short(string s) => s.Length > 30 ? s[..30] + "…" : s;

    public void DrawImage(ImageSource image, RectF rect, Color4 tint) => Images.Add((image, rect));

    public void PushClip(RectF rect) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(rect) : _screen.Intersect(rect));

    public void PopClip()
    {
        if (_clips.Count == 0) Overflows.Add("PopClip without PushClip");
        else _clips.Pop();
    }

    public bool Balanced => _clips.Count == 0;
}

public static class UiTestKit
{
    public static Tamsel Host(this TestApp t) => t.App.Tamsel;

    /// <summary>Draws one frame of the whole UI into a recording renderer.</summary>
    public static RecordingRenderer Draw(this TestApp t)
    {
        var game = t.App.Game;
        game.Ui.Layout(game.Root, game.Screen);
        var r = new RecordingRenderer(game.Screen);
        game.Ui.Draw(game.Root, r, game.Clock.UnscaledTime);
        Assert.True(r.Balanced, "clip stack not balanced after drawing");
        return r;
    }

    public static Vector2 Centre(Node n) => new(n.Rect.X + n.Rect.Width / 2, n.Rect.Y + n.Rect.Height / 2);

    /// <summary>Presses at one point, moves in steps and releases at another, a frame each.</summary>
    public static void Drag(this TestApp t, Vector2 from, Vector2 to, int steps = 8)
    {
        var input = t.App.Game.Input;
        input.PointerPosition = from; input.PointerDown = true; input.PointerPressed = true;
        t.Runner.Step();
        for (int i = 1; i <= steps; i++)
        {
            input.PointerPosition = Vector2.Lerp(from, to, i / (float)steps);
            input.PointerDown = true;
            t.Runner.Step();
        }
        input.PointerDown = false; input.PointerReleased = true;
        t.Runner.Step();
    }

    public static void Key(this TestApp t, Key key, bool ctrl = false, bool shift = false) => t.Runner.Press(key, ctrl, shift);

    /// <summary>Lets the windows settle for a frame or two, as they would before a user can aim, then clicks the node.</summary>
    public static void ClickNode(this TestApp t, Node n)
    {
        t.Runner.Step(2);
        t.Runner.Click(n);
    }

    /// <summary>Names of the windows on the host's stack, bottom first.</summary>
    public static string[] Stack(this TestApp t) => t.Host().list_Window.Select(w => w.IsDestroyed ? "<destroyed>" : w.Name).ToArray();

    public static Tamsel_Box TopBox(this TestApp t) => t.Host().list_Window[^1].GetComponent<Tamsel_Box>() ?? throw new Xunit.Sdk.XunitException("the top window is not a box");
}
