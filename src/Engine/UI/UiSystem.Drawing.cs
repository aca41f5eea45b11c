using System.Numerics;
using Engine.Input;
using Engine.Scene;

namespace Engine.UI;

public sealed partial class UiSystem
{
    private float _dropScroll;
    private int _dropHighlight;
    private int _dropPressIndex = -1;

    // ---------------------------------------------------------------- drop-down list

    public void OpenList(Dropdown d)
    {
        if (OpenDropdown != null) CloseList();
        OpenDropdown = d;
        d.IsOpen = true;
        _dropHighlight = Math.Max(0, d.Value);
        _dropPressIndex = -1;
        var popup = DropdownPopupRect(d);
        float maxScroll = MathF.Max(0, d.Options.Count * d.ItemHeight - popup.Height);
        _dropScroll = Math.Clamp(_dropHighlight * d.ItemHeight - popup.Height / 2 + d.ItemHeight / 2, 0, maxScroll);
        Focus(null);
    }

    public void CloseList()
    {
        if (OpenDropdown != null) OpenDropdown.IsOpen = false;
        OpenDropdown = null;
        _dropPressIndex = -1;
    }

    /// <summary>Where the open list is drawn: under its drop-down, or above it when there is more room there.</summary>
    public RectF DropdownPopupRect(Dropdown d)
    {
        var r = d.Node.Rect;
        int shown = Math.Max(1, Math.Min(d.Options.Count, d.MaxVisibleItems));
        float h = shown * d.ItemHeight;
        float below = _screen.Bottom - r.Bottom, above = r.Y - _screen.Y;
        if (h > below && above > below) h = MathF.Min(h, MathF.Max(d.ItemHeight, above - 4));
        else h = MathF.Min(h, MathF.Max(d.ItemHeight, below - 4));
        float y = h > below && above > below ? r.Y - h : r.Bottom;
        float w = MathF.Max(r.Width, 120);
        float x = Math.Clamp(r.X, _screen.X, MathF.Max(_screen.X, _screen.Right - w));
        return new RectF(x, y, w, h);
    }

    private int DropdownIndexAt(Dropdown d, RectF popup, Vector2 p)
    {
        if (!popup.Contains(p.X, p.Y)) return -1;
        int i = (int)((p.Y - popup.Y + _dropScroll) / d.ItemHeight);
        return i >= 0 && i < d.Options.Count ? i : -1;
    }

    private bool DropdownInput(Dropdown d, InputState input)
    {
        if (!d.Node.ActiveInHierarchy || d.Options.Count == 0) { CloseList(); return false; }
        var popup = DropdownPopupRect(d);
        float maxScroll = MathF.Max(0, d.Options.Count * d.ItemHeight - popup.Height);
        // Escape closes the list and nothing else: the window beneath stays open
        if (input.Consume(Key.Escape)) { CloseList(); return true; }
        if (input.Consume(Key.Up)) _dropHighlight = Math.Max(0, _dropHighlight - 1);
        if (input.Consume(Key.Down)) _dropHighlight = Math.Min(d.Options.Count - 1, _dropHighlight + 1);
        if (input.Consume(Key.Enter)) { Choose(d, _dropHighlight); return true; }
        _dropScroll = Math.Clamp(_dropScroll, MathF.Max(0, (_dropHighlight + 1) * d.ItemHeight - popup.Height), MathF.Min(maxScroll, _dropHighlight * d.ItemHeight));
        var p = input.PointerPosition;
        if (input.Wheel != 0 && popup.Contains(p.X, p.Y)) _dropScroll = Math.Clamp(_dropScroll - input.Wheel * d.ItemHeight, 0, maxScroll);
        int at = DropdownIndexAt(d, popup, p);
        if (at >= 0) _dropHighlight = at;
        if (input.PointerPressed)
        {
            if (at < 0) { CloseList(); return true; } // a click elsewhere only closes the list
            _dropPressIndex = at;
        }
        if (input.PointerReleased && _dropPressIndex >= 0)
        {
            if (at == _dropPressIndex) Choose(d, at);
            _dropPressIndex = -1;
        }
        return true;
    }

    private void Choose(Dropdown d, int index)
    {
        CloseList();
        if (index >= 0 && index < d.Options.Count) d.Value = index;
    }

    // ---------------------------------------------------------------- drawing

    public void Draw(Node root, IRenderer2D r, double time)
    {
        _coverPending = OpaqueCover != null && _coverNode != null;
        foreach (var child in root.Children) DrawNode(child, r, time, root.Rect);
        _coverPending = false;
        if (OpenDropdown is { } d && d.Node.ActiveInHierarchy) DrawDropdownList(d, r);
    }

    private void DrawNode(Node node, IRenderer2D r, double time, RectF clip)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var rect = node.Rect;
        if (rect.Bottom < clip.Y || rect.Y > clip.Bottom) return;
        if (_coverPending && node == _coverNode) _coverPending = false;
        // beneath the top window's opaque card: the node's own drawing would be painted over
        bool covered = _coverPending && Beneath(rect);
        var components = node.Components;
        var ctx = DrawContext;
        if (!covered)
        {
            ctx.Renderer = r;
            ctx.Time = time;
            ctx.Button = node.GetComponent<Button>();
        }
        for (int i = 0; i < components.Count && !covered; i++)
        {
            var c = components[i];
            if (c.Enabled && c is IDrawnWidget widget) widget.Draw(ctx, rect);
        }
        var scroll = node.GetComponent<ScrollView>();
        if (scroll is { Enabled: true })
        {
            var inner = clip.Intersect(rect);
            if (covered && Beneath(inner) && !IsAncestor(node, _coverNode)) return; // its content is clipped to what the card hides
            r.PushClip(inner);
            foreach (var child in node.Children) DrawNode(child, r, time, inner);
            r.PopClip();
            var handle = scroll.HandleRect();
            if (handle.Height > 0)
            {
                var barColor = _dragBar == scroll ? scroll.BarColor.WithAlpha((byte)Math.Min(255, scroll.BarColor.A + 80)) : scroll.BarColor;
                r.FillRect(handle, barColor, scroll.BarWidth / 2);
            }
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
        float room = width - Measure(ellipsis, size).X;
        if (room <= 0) return "";
        int lo = 0, hi = Math.Min(text.Length, (int)(width / MathF.Max(1, size * 0.2f)) + 2);
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Measure(text[..mid], size).X <= room) lo = mid; else hi = mid - 1;
        }
        if (lo > 0 && lo < text.Length && char.IsLowSurrogate(text[lo])) lo--;
        return text[..lo].TrimEnd() + ellipsis;
    }

    private void DrawDropdownList(Dropdown d, IRenderer2D r)
    {
        var popup = DropdownPopupRect(d);
        r.PushClip(_screen);
        r.FillRect(new RectF(popup.X + 2, popup.Y + 3, popup.Width, popup.Height), WidgetColors.Shadow, 8);
        r.FillRect(popup, Color4.White, 8);
        r.StrokeRect(popup, d.HighlightColor, 1.5f, 8);
        r.PushClip(popup);
        float size = d.FontSize;
        int first = Math.Max(0, (int)(_dropScroll / d.ItemHeight));
        int last = Math.Min(d.Options.Count - 1, (int)((_dropScroll + popup.Height) / d.ItemHeight));
        for (int i = first; i <= last; i++)
        {
            var item = new RectF(popup.X, popup.Y + i * d.ItemHeight - _dropScroll, popup.Width, d.ItemHeight);
            bool chosen = i == d.Value;
            if (i == _dropHighlight) r.FillRect(item, d.HighlightColor.WithAlpha(50));
            var text = FitText(d.Options[i], size, MathF.Max(0, item.Width - 24));
            if (text.Length > 0) r.DrawText(text, new Vector2(item.X + 12, item.Y + (item.Height - size) / 2), size, chosen ? d.HighlightColor : d.TextColor);
        }
        float content = d.Options.Count * d.ItemHeight;
        if (content > popup.Height)
        {
            float h = MathF.Max(20, popup.Height * popup.Height / content);
            float y = popup.Y + (popup.Height - h) * (_dropScroll / (content - popup.Height));
            r.FillRect(new RectF(popup.Right - 6, y, 4, h), WidgetColors.ScrollBar, 2);
        }
        r.PopClip();
        r.PopClip();
    }
}
