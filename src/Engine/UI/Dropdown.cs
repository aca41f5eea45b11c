using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Shows the chosen option; a click opens the list of options over everything else, which closes
/// on a choice, on a click elsewhere or on Escape (Escape then does nothing more that frame).
/// </summary>
public class Dropdown : Component, IDrawnWidget, IPointerWidget
{
    private int _value;
    private DropdownList? _list;

    public List<string> Options { get; } = new();
    public float FontSize { get; set; } = 18;
    public Color4 TextColor { get; set; } = WidgetColors.Text;
    public Color4 Color { get; set; } = WidgetColors.Field;
    public Color4 HighlightColor { get; set; } = WidgetColors.Accent;
    public float ItemHeight { get; set; } = 40;
    public int MaxVisibleItems { get; set; } = 7;
    public bool Interactable { get; set; } = true;
    public bool IsOpen { get; internal set; }

    /// <summary>Index of the chosen option; -1 when there are none.</summary>
    public int Value
    {
        get => Options.Count == 0 ? -1 : Math.Clamp(_value, 0, Options.Count - 1);
        set
        {
            var v = Options.Count == 0 ? Math.Max(0, value) : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            _value = v;
            Changed?.Invoke(v);
        }
    }

    public string SelectedText => Value >= 0 ? Options[Value] : "";

    public event Action<int>? Changed;

    /// <summary>Redraws the shown value after the options changed (kept for callers that expect it).</summary>
    public void RefreshShownValue() => _value = Options.Count == 0 ? _value : Math.Clamp(_value, 0, Options.Count - 1);

    bool IPointerWidget.TakesPointer => true;
    bool IPointerWidget.Clickable => Interactable;

    bool IPointerWidget.OnClick(WidgetInputContext ctx)
    {
        if (!Interactable || Options.Count == 0) return false;
        (_list ??= new DropdownList(this)).Open(ctx);
        return true;
    }

    /// <summary>Where the open list is drawn: under the drop-down, or above it when there is more room there.</summary>
    public RectF PopupRect(RectF screen)
    {
        var r = Node.Rect;
        int shown = Math.Max(1, Math.Min(Options.Count, MaxVisibleItems));
        float h = shown * ItemHeight;
        float below = screen.Bottom - r.Bottom, above = r.Y - screen.Y;
        if (h > below && above > below) h = MathF.Min(h, MathF.Max(ItemHeight, above - 4));
        else h = MathF.Min(h, MathF.Max(ItemHeight, below - 4));
        float y = h > below && above > below ? r.Y - h : r.Bottom;
        float w = MathF.Max(r.Width, 120);
        float x = Math.Clamp(r.X, screen.X, MathF.Max(screen.X, screen.Right - w));
        return new RectF(x, y, w, h);
    }

    public void Draw(WidgetDrawContext ctx, RectF rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var r = ctx.Renderer;
        r.FillRect(rect, Color, 8);
        r.StrokeRect(rect, IsOpen ? HighlightColor : WidgetColors.Outline, IsOpen ? 2 : 1, 8);
        float size = FontSize;
        float arrowW = size * 1.4f;
        var text = ctx.FitText(SelectedText, size, MathF.Max(0, rect.Width - 16 - arrowW));
        r.PushClip(rect);
        if (text.Length > 0) r.DrawText(text, new Vector2(rect.X + 10, rect.Y + (rect.Height - size) / 2), size, TextColor);
        const string arrow = "▾";
        var aw = ctx.Measure(arrow, size).X;
        r.DrawText(arrow, new Vector2(rect.Right - arrowW / 2 - aw / 2 - 4, rect.Y + (rect.Height - size) / 2), size, HighlightColor);
        r.PopClip();
    }
}
