/*
 * Draws the node tree and leaves out what cannot be seen. Draw fills the shared context and walks
 * the root's children; DrawNode draws a node's widgets before its children, so children lie on
 * top, and a shown popup comes last. While _coverPending is true the walk has not reached the
 * cover node, and widgets wholly beneath OpaqueCover are skipped.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

public sealed partial class UiSystem
{
    // ---------------------------------------------------------------- drawing

    public void Draw(Node root, IRenderer2D r, double time)
    {
        DrawContext.Renderer = r;
        DrawContext.Time = time;
        _coverPending = OpaqueCover != null && _coverNode != null;
        foreach (var child in root.Children) DrawNode(child, r, time, root.Rect);
        // Also covers a walk that never reached the cover node; CoverOver then returns null for
        // the popup.
        _coverPending = false;
        if (Popup is { IsShown: true } popup) popup.Draw(DrawContext);
    }

    private void DrawNode(Node node, IRenderer2D r, double time, RectF clip)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var rect = node.Rect;
        // Skips the whole subtree, judged by height alone.
        if (rect.Bottom < clip.Y || rect.Y > clip.Bottom) return;
        // Comes before the covered test, otherwise the cover node would be skipped as lying
        // beneath its own card.
        if (_coverPending && node == _coverNode) _coverPending = false;
        // beneath the top window's opaque card: the node's own drawing would be painted over
        bool covered = _coverPending && Beneath(rect);
        var components = node.Components;
        var ctx = DrawContext;
        IViewportWidget? viewport = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (!covered && c is IDrawnWidget widget) widget.Draw(ctx, rect);
            if (viewport is null && c is IViewportWidget v) viewport = v;
        }
        if (viewport != null)
        {
            var inner = clip.Intersect(rect);
            // A viewport that holds the cover node is still walked, since returning would leave
            // that node undrawn.
            if (covered && Beneath(inner) && !IsAncestor(node, _coverNode)) return; // its content is clipped to what the card hides
            r.PushClip(inner);
            foreach (var child in node.Children) DrawNode(child, r, time, inner);
            r.PopClip();
            // Runs after PopClip, so it is not held to the viewport's inner clip.
            viewport.DrawOverChildren(ctx, rect);
            return;
        }
        foreach (var child in node.Children) DrawNode(child, r, time, clip);
    }

    private bool _coverPending;
    private WidgetDrawContext? _drawContext;
    private WidgetDrawContext DrawContext => _drawContext ??= new WidgetDrawContext(this);

    internal RectF? CoverOver(RectF rect) => _coverPending && OpaqueCover is { } cover && Overlaps(rect, cover) ? OpaqueCover : null;

    // A margin keeps strokes and glyphs that reach a little past their rectangle from being lost.
    private bool Beneath(RectF rect)
    {
        const float Margin = 6;
        return OpaqueCover is { } c && rect.X - Margin >= c.X && rect.Y - Margin >= c.Y && rect.Right + Margin <= c.Right && rect.Bottom + Margin <= c.Bottom;
    }

    private static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// Starts at the parent, so a node is not its own ancestor.
    /// </summary>
    private static bool IsAncestor(Node node, Node? of)
    {
        for (var n = of?.Parent; n != null; n = n.Parent) if (n == node) return true;
        return false;
    }

    /// <summary>The parts of a rectangle outside another, as up to four strips that do not overlap.</summary>
    public static IEnumerable<RectF> Around(RectF rect, RectF cover)
    {
        var c = rect.Intersect(cover);
        if (c.Width <= 0 || c.Height <= 0) { yield return rect; yield break; }
        // The upper and lower strips take the full width and the side strips only the cover's
        // height, so no corner comes twice. A 20 by 20 cover in the middle of 100 by 100 gives two
        // strips of 100 by 40 and two of 40 by 20.
        if (c.Y > rect.Y) yield return new RectF(rect.X, rect.Y, rect.Width, c.Y - rect.Y);
        if (c.Bottom < rect.Bottom) yield return new RectF(rect.X, c.Bottom, rect.Width, rect.Bottom - c.Bottom);
        if (c.X > rect.X) yield return new RectF(rect.X, c.Y, c.X - rect.X, c.Height);
        if (c.Right < rect.Right) yield return new RectF(c.Right, c.Y, rect.Right - c.Right, c.Height);
    }

    /// <summary>The part of a text that fits a width, ending in an ellipsis when it was cut.</summary>
    public string FitText(string text, float size, float width)
    {
        if (Measure(text, size).X <= width) return text;
        const string ellipsis = "…";
        // Room for the ellipsis is set aside first; if it does not fit, the result is empty.
        float room = width - Measure(ellipsis, size).X;
        if (room <= 0) return "";
        int lo = 0, hi = Math.Min(text.Length, (int)(width / MathF.Max(1, size * 0.2f)) + 2);
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Measure(text[..mid], size).X <= room) lo = mid; else hi = mid - 1;
        }
        // Drops a high surrogate whose other half was cut off.
        if (lo > 0 && lo < text.Length && char.IsLowSurrogate(text[lo])) lo--;
        return text[..lo].TrimEnd() + ellipsis;
    }
}
