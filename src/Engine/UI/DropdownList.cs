/*
 * Runs the open list of one Dropdown. Open registers it as the popup and scrolls to the current
 * value; Input and Draw then work from the same _scroll, _highlight and owner.PopupRect. Input
 * turns keys and pointer into a highlighted row, and Choose closes the popup before it writes
 * owner.Value.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The open list of a drop-down: chosen by click, by the arrow keys and Enter, scrolled with the
/// wheel; a click elsewhere or Escape only closes it.
/// </summary>
internal sealed class DropdownList(Dropdown owner) : IPopup
{
    /// <summary>
    /// Pixels of content above the popup's top edge, from 0 to the content height minus the popup
    /// height.
    /// </summary>
    private float _scroll;
    /// <summary>
    /// Row that Enter would choose; it moves freely, while owner.Value is written only in Choose.
    /// </summary>
    private int _highlight;
    /// <summary>
    /// Row where the button went down, or -1, so a release without a press inside the list chooses
    /// nothing.
    /// </summary>
    private int _pressIndex = -1;

    public bool IsShown => owner.Node.ActiveInHierarchy;

    public void Open(WidgetInputContext ctx)
    {
        ctx.OpenPopup(this);
        owner.IsOpen = true;
        _highlight = Math.Max(0, owner.Value);
        _pressIndex = -1;
        var popup = owner.PopupRect(ctx.Screen);
        float maxScroll = MathF.Max(0, owner.Options.Count * owner.ItemHeight - popup.Height);
        // Centres the highlighted row within the scroll range: with 20 rows of 30 and a popup 150
        // high, row 10 gives 300 - 75 + 15 = 240, and row 1 gives -30, clamped to 0.
        _scroll = Math.Clamp(_highlight * owner.ItemHeight - popup.Height / 2 + owner.ItemHeight / 2, 0, maxScroll);
    }

    public void Closed()
    {
        owner.IsOpen = false;
        _pressIndex = -1;
    }

    public bool Input(WidgetInputContext ctx)
    {
        var d = owner;
        var input = ctx.Input;
        if (!d.Node.ActiveInHierarchy || d.Options.Count == 0) { ctx.ClosePopup(); return false; }
        var popup = d.PopupRect(ctx.Screen);
        float maxScroll = MathF.Max(0, d.Options.Count * d.ItemHeight - popup.Height);
        // Escape closes the list and nothing else: the window beneath stays open
        if (input.Consume(Key.Escape)) { ctx.ClosePopup(); return true; }
        if (input.Consume(Key.Up)) _highlight = Math.Max(0, _highlight - 1);
        if (input.Consume(Key.Down)) _highlight = Math.Min(d.Options.Count - 1, _highlight + 1);
        if (input.Consume(Key.Enter)) { Choose(ctx, _highlight); return true; }
        // Scrolls just enough to show the whole highlighted row: with rows of 30 and a popup 150
        // high, row 7 allows 90 to 210, so 60 becomes 90.
        _scroll = Math.Clamp(_scroll, MathF.Max(0, (_highlight + 1) * d.ItemHeight - popup.Height), MathF.Min(maxScroll, _highlight * d.ItemHeight));
        var p = input.PointerPosition;
        if (input.Wheel != 0 && popup.Contains(p.X, p.Y)) _scroll = Math.Clamp(_scroll - input.Wheel * d.ItemHeight, 0, maxScroll);
        // Looked up after the wheel has scrolled, so the highlight moves to the row now under the
        // pointer and the next frame's clamp does not jump back to the old one.
        int at = IndexAt(popup, p);
        if (at >= 0) _highlight = at;
        if (input.PointerPressed)
        {
            if (at < 0) { ctx.ClosePopup(); return true; } // a click elsewhere only closes the list
            _pressIndex = at;
        }
        if (input.PointerReleased && _pressIndex >= 0)
        {
            // Sliding to another row before the release chooses nothing and leaves the list open.
            if (at == _pressIndex) Choose(ctx, at);
            _pressIndex = -1;
        }
        return true;
    }

    private int IndexAt(RectF popup, Vector2 p)
    {
        if (!popup.Contains(p.X, p.Y)) return -1;
        // With the popup at y 100, rows of 30 and a scroll of 45, a pointer at y 130 gives 75 /
        // 30, row 2.
        int i = (int)((p.Y - popup.Y + _scroll) / owner.ItemHeight);
        return i >= 0 && i < owner.Options.Count ? i : -1;
    }

    private void Choose(WidgetInputContext ctx, int index)
    {
        ctx.ClosePopup();
        if (index >= 0 && index < owner.Options.Count) owner.Value = index;
    }

    public void Draw(WidgetDrawContext ctx)
    {
        var d = owner;
        var r = ctx.Renderer;
        var popup = d.PopupRect(ctx.Screen);
        r.PushClip(ctx.Screen);
        r.FillRect(new RectF(popup.X + 2, popup.Y + 3, popup.Width, popup.Height), WidgetColors.Shadow, 8);
        r.FillRect(popup, Color4.White, 8);
        r.StrokeRect(popup, d.HighlightColor, 1.5f, 8);
        r.PushClip(popup);
        float size = d.FontSize;
        int first = Math.Max(0, (int)(_scroll / d.ItemHeight));
        int last = Math.Min(d.Options.Count - 1, (int)((_scroll + popup.Height) / d.ItemHeight));
        for (int i = first; i <= last; i++)
        {
            var item = new RectF(popup.X, popup.Y + i * d.ItemHeight - _scroll, popup.Width, d.ItemHeight);
            bool chosen = i == d.Value;
            if (i == _highlight) r.FillRect(item, d.HighlightColor.WithAlpha(50));
            var text = ctx.FitText(d.Options[i], size, MathF.Max(0, item.Width - 24));
            if (text.Length > 0) r.DrawText(text, new Vector2(item.X + 12, item.Y + (item.Height - size) / 2), size, chosen ? d.HighlightColor : d.TextColor);
        }
        float content = d.Options.Count * d.ItemHeight;
        if (content > popup.Height)
        {
            // The handle's share of the height is the visible share of the content: 150 of 600
            // gives 37.5, and never under 20.
            float h = MathF.Max(20, popup.Height * popup.Height / content);
            float y = popup.Y + (popup.Height - h) * (_scroll / (content - popup.Height));
            r.FillRect(new RectF(popup.Right - 6, y, 4, h), WidgetColors.ScrollBar, 2);
        }
        r.PopClip();
        r.PopClip();
    }
}
