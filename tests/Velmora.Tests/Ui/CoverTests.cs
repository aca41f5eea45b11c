/*
 * Checks that a UI tree with an opaque card on top is drawn without the parts the card covers, and
 * that what still shows is kept. Build makes and lays out the tree; the tests read OpaqueCover,
 * draw through a renderer that only records its calls, and compare the recorded rectangles, texts
 * and clips with the cover. Layout runs before OpaqueCover and Draw are used, and again after the
 * tree is changed. The last test takes UiSystem.Around, which splits a rectangle around a cover,
 * by itself.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Velmora.Tests.Ui;

/// <summary>What lies under the opaque card of the top window is not drawn; everything that shows still is.</summary>
public sealed class CoverTests
{
    /// <summary>
    /// Records fills and texts and ignores clips, so a fill cut down only by PushClip would still
    /// be listed with its full rectangle.
    /// </summary>
    private sealed class Fills : IRenderer2D
    {
        public List<(RectF rect, Color4 color)> Rects { get; } = new();
        public List<string> Texts { get; } = new();
        public Vector2 MeasureText(string text, float size) => FixedTextMetrics.Measure(text, size);
        public void FillRect(RectF rect, Color4 color, float cornerRadius = 0) => Rects.Add((rect, color));
        public void StrokeRect(RectF rect, Color4 color, float thickness, float cornerRadius = 0) { }
        public void DrawText(string text, Vector2 position, float size, Color4 color) => Texts.Add(text);
        public void DrawImage(ImageSource image, RectF rect, Color4 tint) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }

    private sealed class NoClipboard : IClipboard
    {
        public string GetText() => "";
        public void SetText(string text) { }
    }

    private static readonly RectF Screen = new(0, 0, 400, 800);
    private static readonly Color4 Dim = new(0, 0, 0, 120);

    // a screen with one label under where the card will be and one in the margin beside it,
    // then a window: a dimmed backdrop and a card with a label of its own
    private static (UiSystem ui, Node root) Build(byte cardAlpha)
    {
        var root = new Node("root");
        var screen = root.AddChild("screen");
        screen.AddComponent(new Panel { Color = new Color4(235, 238, 245) });
        var under = screen.AddChild("under");
        // Spans x 100 to 300 and y 300 to 340, wholly within the card's 40 to 360 and 100 to 700,
        // so an opaque card hides all of this label.
        under.Layout.Fixed(100, 300, 200, 40);
        under.AddComponent(new Label { Text = "under the card" });
        var beside = screen.AddChild("beside");
        beside.Layout.Fixed(0, 300, 30, 40);
        beside.AddComponent(new Label { Text = "ab", FontSize = 12 });

        var window = root.AddChild("window");
        window.AddComponent(new Panel { Color = Dim });
        window.AddComponent(new ModalRoot());
        var card = window.AddChild("card");
        card.Layout.Fixed(40, 100, 320, 600);
        card.AddComponent(new Panel { Color = new Color4(248, 249, 252, cardAlpha), CornerRadius = 16 });
        var text = card.AddChild("text");
        text.Layout.Fixed(60, 120, 280, 40);
        text.AddComponent(new Label { Text = "on the card" });

        var ui = new UiSystem(new NoClipboard());
        ui.Layout(root, Screen);
        return (ui, root);
    }

    [Fact]
    public void An_opaque_card_hides_what_lies_wholly_beneath_it_and_the_backdrop_is_filled_only_around_it()
    {
        var (ui, root) = Build(255);
        // The rounded corners leave gaps, so the cover drops one radius at top and bottom: y is
        // 100 + 16 = 116 and the height 600 - 2 * 16 = 568, with the full width kept.
        Assert.Equal(new RectF(40, 116, 320, 568), ui.OpaqueCover);
        var r = new Fills();
        ui.Draw(root, r, 0);

        Assert.Contains("on the card", r.Texts);
        Assert.Contains("ab", r.Texts);
        Assert.DoesNotContain("under the card", r.Texts);
        // the screen's own panel and the dimmed backdrop both show only around the card
        var cover = ui.OpaqueCover!.Value;
        foreach (var color in new[] { new Color4(235, 238, 245), Dim })
        {
            var strips = r.Rects.Where(f => f.color == color).Select(f => f.rect).ToList();
            foreach (var strip in strips) Assert.Equal(0, Area(strip.Intersect(cover)));
            // Overlapping strips of the translucent backdrop would be blended twice and show as
            // darker bands.
            for (int i = 0; i < strips.Count; i++)
                for (int j = i + 1; j < strips.Count; j++)
                    Assert.Equal(0, Area(strips[i].Intersect(strips[j])));
            // A gap between strips would make the sum fall short of 400 * 800 - 320 * 568 =
            // 138240; the two are compared to one decimal place.
            Assert.Equal(Area(Screen) - Area(cover), strips.Sum(Area), 1);
        }
    }

    private static float Area(RectF r) => r.Width * r.Height;

    // remembers the clip every fill and stroke is drawn in
    private sealed class ClippedFills : IRenderer2D
    {
        /// <summary>
        /// Each entry is already intersected with those below it, so the top alone tells where
        /// drawing may land.
        /// </summary>
        private readonly Stack<RectF> _clips = new();
        public List<(RectF rect, RectF? clip, bool stroke)> Drawn { get; } = new();
        public Vector2 MeasureText(string text, float size) => FixedTextMetrics.Measure(text, size);
        public void FillRect(RectF rect, Color4 color, float cornerRadius = 0) => Drawn.Add((rect, _clips.Count > 0 ? _clips.Peek() : null, false));
        public void StrokeRect(RectF rect, Color4 color, float thickness, float cornerRadius = 0) => Drawn.Add((rect, _clips.Count > 0 ? _clips.Peek() : null, true));
        public void DrawText(string text, Vector2 position, float size, Color4 color) { }
        public void DrawImage(ImageSource image, RectF rect, Color4 tint) { }
        public void PushClip(RectF rect) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect);
        public void PopClip() => _clips.Pop();
    }

    [Fact]
    public void A_rounded_panel_reaching_out_from_under_the_card_is_drawn_only_where_it_shows_border_included()
    {
        var (ui, root) = Build(255);
        // wider than the card, as the chat box of the main screen is beside a box
        var box = root.Children[0].AddChild("box");
        // Spans x 10 to 390, so 30 shows on each side of the card's 40 to 360, while y 400 to 600
        // lies within the cover's 116 to 684.
        box.Layout.Fixed(10, 400, 380, 200);
        box.AddComponent(new Panel { Color = Color4.White, CornerRadius = 16, BorderWidth = 2, BorderColor = new Color4(120, 120, 200) });
        box.SetSiblingIndex(1);
        // Build laid the tree out before the box existed, so box.Rect and the drawing need this
        // second pass.
        ui.Layout(root, Screen);
        var cover = ui.OpaqueCover!.Value;
        var r = new ClippedFills();
        ui.Draw(root, r, 0);

        foreach (bool stroke in new[] { false, true })
        {
            // The recorded rectangle is expected to be the whole box.Rect: the cut is made with
            // the clip, since a shrunken panel would have its rounded corners in the wrong place.
            var parts = r.Drawn.Where(d => d.rect == box.Rect && d.stroke == stroke).ToList();
            Assert.NotEmpty(parts);
            foreach (var (_, clip, _) in parts)
            {
                Assert.NotNull(clip);
                // Lets a clip run under the card by a sliver 2 wide over its full height; for a
                // clip 200 high that is an area of 400.
                Assert.True(Area(clip!.Value.Intersect(cover)) <= clip.Value.Height * 2, $"clip {clip} reaches under the card {cover}");
            }
            // the strips beside the card reach the panel's edge and, for the border, past it
            float reach = stroke ? 2 : 0;
            // For the border the left clip must start at 10 - 2 = 8 or before and end at 600 + 2 =
            // 602 or below; for the fill the bounds are 10 and 600.
            Assert.Contains(parts, p => p.clip!.Value.X <= box.Rect.X - reach && p.clip.Value.Bottom >= box.Rect.Bottom + reach);
            Assert.Contains(parts, p => p.clip!.Value.Right >= box.Rect.Right + reach && p.clip.Value.Y <= box.Rect.Y - reach);
        }
    }

    [Fact]
    public void A_translucent_card_hides_nothing()
    {
        var (ui, root) = Build(200);
        // At alpha 200 the card lets what lies beneath show through, so there is no cover and the
        // backdrop is filled in one piece.
        Assert.Null(ui.OpaqueCover);
        var r = new Fills();
        ui.Draw(root, r, 0);
        Assert.Contains("under the card", r.Texts);
        Assert.Single(r.Rects, f => f.color == Dim && f.rect == Screen);
    }

    public static TheoryData<RectF, RectF, float> AroundCases => new()
    {
        // rect, cover, area left over
        { new RectF(0, 0, 100, 100), new RectF(20, 30, 40, 50), 100 * 100 - 40 * 50 },
        { new RectF(0, 0, 100, 100), new RectF(-10, 20, 200, 30), 100 * 70 },      // a band across
        { new RectF(0, 0, 100, 100), new RectF(50, 50, 100, 100), 100 * 100 - 50 * 50 }, // a corner
        { new RectF(0, 0, 100, 100), new RectF(200, 0, 10, 10), 100 * 100 },       // apart
        { new RectF(10, 10, 20, 20), new RectF(0, 0, 100, 100), 0 },               // wholly covered
    };

    [Theory]
    [MemberData(nameof(AroundCases))]
    public void The_strips_around_a_cover_do_not_overlap_it_or_each_other_and_leave_the_rest(RectF rect, RectF cover, float left)
    {
        var parts = UiSystem.Around(rect, cover).ToList();
        Assert.Equal(left, parts.Sum(p => p.Width * p.Height), 1);
        foreach (var p in parts)
        {
            // Empty strips are not allowed, so for a wholly covered rect, whose expected area is
            // 0, the list has to be empty.
            Assert.True(p.Width > 0 && p.Height > 0);
            Assert.Equal(p, p.Intersect(rect));
            var c = p.Intersect(cover);
            Assert.Equal(0, c.Width * c.Height);
        }
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.Equal(0, parts[i].Intersect(parts[j]).Width * parts[i].Intersect(parts[j]).Height);
    }
}
