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
        var button = node.GetComponent<Button>();
        var components = node.Components;
        for (int i = 0; i < components.Count && !covered; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case Panel panel:
                    var color = panel.Color;
                    if (button is { Enabled: true, Interactable: true }) color = button.IsPressed ? color.Multiply(button.PressedTint) : button.IsHovered ? color.Multiply(button.HoverTint) : color;
                    else if (button is { Enabled: true, Interactable: false }) color = color.WithAlpha((byte)(color.A / 2));
                    // reaching out from under the card: only the parts that show are drawn
                    var under = _coverPending && OpaqueCover is { } cover && Overlaps(rect, cover) ? OpaqueCover : null;
                    if (color.A > 0)
                    {
                        if (under is not { } uc) r.FillRect(rect, color, panel.CornerRadius);
                        else if (panel.CornerRadius <= 0) FillAround(r, rect, uc, color);
                        else DrawAround(r, rect, uc, () => r.FillRect(rect, color, panel.CornerRadius));
                    }
                    if (panel.BorderWidth > 0 && panel.BorderColor.A > 0)
                    {
                        if (under is not { } ub) r.StrokeRect(rect, panel.BorderColor, panel.BorderWidth, panel.CornerRadius);
                        // a stroke reaches out past its rectangle by its width
                        else DrawAround(r, Grown(rect, panel.BorderWidth + 1), ub, () => r.StrokeRect(rect, panel.BorderColor, panel.BorderWidth, panel.CornerRadius));
                    }
                    break;
                case ImageView image when image.Image != null && rect.Width > 0 && rect.Height > 0:
                    r.DrawImage(image.Image, rect, image.Tint);
                    break;
                case SpriteRenderer sprite when sprite.Sprite != null && rect.Width > 0 && rect.Height > 0:
                    r.DrawImage(sprite.Sprite.Image, sprite.DrawRect(rect), sprite.Color);
                    break;
                case Label label when label.Text.Length > 0:
                    DrawLabel(label, rect, r);
                    break;
                case TextField field:
                    DrawField(field, rect, r, time);
                    break;
                case Slider slider:
                    DrawSlider(slider, rect, r);
                    break;
                case Toggle toggle:
                    DrawToggle(toggle, rect, r);
                    break;
                case Spinner spinner:
                    DrawSpinner(spinner, rect, r, time);
                    break;
                case Dropdown dropdown:
                    DrawDropdown(dropdown, rect, r);
                    break;
            }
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

    /// <summary>Fills a rectangle except where the cover lies: the strips above, below, left and right of it.</summary>
    private static void FillAround(IRenderer2D r, RectF rect, RectF cover, Color4 color)
    {
        foreach (var part in Around(rect, cover)) r.FillRect(part, color);
    }

    // draws a shape clipped to each part of its area that the cover leaves showing
    private static void DrawAround(IRenderer2D r, RectF area, RectF cover, Action draw)
    {
        foreach (var part in Around(area, cover)) { r.PushClip(WholePixels(part)); draw(); r.PopClip(); }
    }

    private static RectF Grown(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    // A clip ends on whole pixels; grown outwards, a strip never leaves a seam beside the card that covers the rest.
    private static RectF WholePixels(RectF r)
    {
        float x = MathF.Floor(r.X), y = MathF.Floor(r.Y);
        return new RectF(x, y, MathF.Ceiling(r.Right) - x, MathF.Ceiling(r.Bottom) - y);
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

    private List<string> LabelLines(Label label, RectF rect)
    {
        float size = label.FontSize;
        if (label.CachedLines != null && label.CachedText == label.Text && label.CachedWidth == rect.Width && label.CachedSize == size && label.CachedHeightLimit == rect.Height)
            return label.CachedLines;
        int maxLines = label.Wrap ? (int)MathF.Max(1, MathF.Floor(rect.Height / (size * 1.25f) + 0.15f)) : 1;
        List<string> lines;
        if (label.Wrap)
        {
            lines = TextWrap.Lines(label.Text, size, rect.Width, (s, z) => Measure(s, z).X, maxLines + 1);
            if (lines.Count > maxLines)
            {
                lines.RemoveRange(maxLines, lines.Count - maxLines);
                lines[^1] = FitText(lines[^1] + "…", size, rect.Width);
            }
        }
        else
        {
            var first = label.Text.Replace("\r", "");
            int nl = first.IndexOf('\n');
            if (nl >= 0) first = first[..nl] + " …";
            lines = new List<string> { FitText(first, size, rect.Width) };
        }
        for (int i = 0; i < lines.Count; i++) if (Measure(lines[i], size).X > rect.Width + 0.5f) lines[i] = FitText(lines[i], size, rect.Width);
        label.CachedLines = lines;
        label.CachedText = label.Text;
        label.CachedWidth = rect.Width;
        label.CachedSize = size;
        label.CachedHeightLimit = rect.Height;
        return lines;
    }

    private void DrawLabel(Label label, RectF rect, IRenderer2D r)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float size = label.FontSize;
        var lines = LabelLines(label, rect);
        float lineH = size * 1.25f;
        float total = lines.Count * lineH;
        float y = label.VerticalAlign switch
        {
            TextAlign.Center => rect.Y + (rect.Height - total) / 2,
            TextAlign.End => rect.Bottom - total,
            _ => rect.Y,
        };
        // a clip costs the renderer a flush of its batch; fitted lines that stay inside need none
        bool clip = total > rect.Height + 0.5f;
        if (clip) r.PushClip(rect);
        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                float w = Measure(line, size).X;
                float x = label.Align switch
                {
                    TextAlign.Center => rect.X + (rect.Width - w) / 2,
                    TextAlign.End => rect.Right - w,
                    _ => rect.X,
                };
                r.DrawText(line, new Vector2(MathF.Max(rect.X, x), y + (lineH - size) / 2), size, label.Color);
            }
            y += lineH;
        }
        if (clip) r.PopClip();
    }

    /// <summary>Keeps the caret of a field in view by moving the first shown character; cost is bounded by what fits.</summary>
    private int UpdateViewStart(TextField field, string shown, int caretD, float avail)
    {
        float size = field.FontSize;
        int vs = Math.Clamp(field.ViewStart, 0, shown.Length);
        if (caretD < vs) vs = caretD;
        if (Measure(shown[vs..caretD], size).X > avail)
        {
            int lo = vs, hi = caretD;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (Measure(shown[mid..caretD], size).X <= avail) hi = mid; else lo = mid + 1;
            }
            vs = lo;
        }
        else if (vs > 0)
        {
            // after a deletion, pull the start back so the field stays filled
            int lo = Math.Max(0, vs - VisibleChars(field, vs)), hi = vs;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (Measure(shown[mid..caretD], size).X <= avail) hi = mid; else lo = mid + 1;
            }
            vs = lo;
        }
        if (vs > 0 && vs < shown.Length && char.IsLowSurrogate(shown[vs])) vs++;
        field.ViewStart = Math.Min(vs, caretD);
        return field.ViewStart;
    }

    private int FitEnd(string shown, int start, float size, float avail, TextField field)
    {
        int hi = Math.Min(shown.Length, start + VisibleChars(field, shown.Length - start));
        if (Measure(shown[start..hi], size).X <= avail) return hi;
        int lo = start;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Measure(shown[start..mid], size).X <= avail) lo = mid; else hi = mid - 1;
        }
        if (lo > start && lo < shown.Length && char.IsLowSurrogate(shown[lo])) lo--;
        return lo;
    }

    private void DrawField(TextField field, RectF rect, IRenderer2D r, double time)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float size = field.FontSize;
        float pad = field.Padding;
        float ty = rect.Y + (rect.Height - size) / 2;
        float avail = MathF.Max(1, rect.Width - pad * 2 - 2);
        r.PushClip(rect);
        if (field.Text.Length == 0)
        {
            if (!field.Focused && field.Placeholder.Length > 0)
                r.DrawText(FitText(field.Placeholder, size, avail), new Vector2(rect.X + pad, ty), size, field.PlaceholderColor);
            else if (field.Focused && (int)(time * 2) % 2 == 0)
                r.FillRect(new RectF(rect.X + pad, ty, 2, size), field.TextColor);
            field.ViewStart = 0;
            r.PopClip();
            return;
        }
        var shown = field.DisplayText;
        int caretD = Math.Min(field.ToDisplayIndex(field.Caret), shown.Length);
        int vs = UpdateViewStart(field, shown, caretD, avail);
        int end = FitEnd(shown, vs, size, avail, field);
        float left = rect.X + pad;
        if (field.HasSelection)
        {
            int a = Math.Clamp(field.ToDisplayIndex(field.SelectionStart), vs, end), b = Math.Clamp(field.ToDisplayIndex(field.SelectionEnd), vs, end);
            if (b > a)
            {
                float xa = Measure(shown[vs..a], size).X, xb = Measure(shown[vs..b], size).X;
                r.FillRect(new RectF(left + xa, ty, xb - xa, size), field.SelectionColor);
            }
        }
        if (end > vs) r.DrawText(shown[vs..end], new Vector2(left, ty), size, field.TextColor);
        if (field.Focused && (int)(time * 2) % 2 == 0)
        {
            float caretX = Measure(shown[vs..caretD], size).X;
            r.FillRect(new RectF(left + caretX, ty, 2, size), field.TextColor);
        }
        r.PopClip();
    }

    private static void DrawSlider(Slider s, RectF rect, IRenderer2D r)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float handle = Slider.HandleSize(rect);
        float trackH = MathF.Max(4, rect.Height * 0.18f);
        float cy = rect.Y + rect.Height / 2;
        var track = new RectF(rect.X + handle / 2, cy - trackH / 2, MathF.Max(0, rect.Width - handle), trackH);
        r.FillRect(track, s.TrackColor, trackH / 2);
        float hx = track.X + track.Width * Math.Clamp(s.Normalized, 0, 1);
        r.FillRect(new RectF(track.X, track.Y, hx - track.X, trackH), s.Interactable ? s.FillColor : s.FillColor.WithAlpha(120), trackH / 2);
        var knob = new RectF(hx - handle / 2, cy - handle / 2, handle, handle);
        r.FillRect(knob, s.HandleColor, handle / 2);
        r.StrokeRect(knob, s.FillColor, s.IsDragging ? 3 : 2, handle / 2);
    }

    private static void DrawToggle(Toggle t, RectF rect, IRenderer2D r)
    {
        float h = MathF.Min(rect.Height, 32), w = MathF.Min(rect.Width, h * 1.8f);
        var track = new RectF(rect.X, rect.Y + (rect.Height - h) / 2, w, h);
        r.FillRect(track, t.IsOn ? t.OnColor : t.OffColor, h / 2);
        float k = h - 6;
        float kx = t.IsOn ? track.Right - k - 3 : track.X + 3;
        r.FillRect(new RectF(kx, track.Y + 3, k, k), Color4.White, k / 2);
    }

    private static void DrawSpinner(Spinner s, RectF rect, IRenderer2D r, double time)
    {
        float size = MathF.Min(rect.Width, rect.Height);
        if (size <= 0 || s.Dots <= 0) return;
        float dot = MathF.Max(3, size * 0.12f);
        float radius = size / 2 - dot / 2;
        float cx = rect.X + rect.Width / 2, cy = rect.Y + rect.Height / 2;
        double phase = time * s.Speed % 1.0;
        for (int i = 0; i < s.Dots; i++)
        {
            double f = (double)i / s.Dots;
            double age = (phase - f + 1) % 1.0;
            byte alpha = (byte)(40 + 215 * (1 - age));
            double a = f * Math.PI * 2 - Math.PI / 2;
            float x = cx + (float)Math.Cos(a) * radius, y = cy + (float)Math.Sin(a) * radius;
            r.FillRect(new RectF(x - dot / 2, y - dot / 2, dot, dot), s.Color.WithAlpha(alpha), dot / 2);
        }
    }

    private void DrawDropdown(Dropdown d, RectF rect, IRenderer2D r)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        r.FillRect(rect, d.Color, 8);
        r.StrokeRect(rect, d.IsOpen ? d.HighlightColor : WidgetColors.Outline, d.IsOpen ? 2 : 1, 8);
        float size = d.FontSize;
        float arrowW = size * 1.4f;
        var text = FitText(d.SelectedText, size, MathF.Max(0, rect.Width - 16 - arrowW));
        r.PushClip(rect);
        if (text.Length > 0) r.DrawText(text, new Vector2(rect.X + 10, rect.Y + (rect.Height - size) / 2), size, d.TextColor);
        const string arrow = "▾";
        var aw = Measure(arrow, size).X;
        r.DrawText(arrow, new Vector2(rect.Right - arrowW / 2 - aw / 2 - 4, rect.Y + (rect.Height - size) / 2), size, d.HighlightColor);
        r.PopClip();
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
