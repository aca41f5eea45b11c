using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Text drawn in its node's rectangle, wrapped at word boundaries when Wrap is set. Text that does
/// not fit ends in an ellipsis instead of running out of its rectangle.
/// </summary>
public class Label : Component, IDrawnWidget
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 20;
    public Color4 Color { get; set; } = Color4.Black;
    public TextAlign Align { get; set; } = TextAlign.Start;
    public TextAlign VerticalAlign { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; } = true;

    /// <summary>When set, the node's preferred height follows the wrapped text (for rows in lists).</summary>
    public bool AutoHeight { get; set; }

    // Wrapping is measured once per text and width, not every frame.
    internal string? CachedText;
    internal float CachedWidth = -1, CachedSize, CachedHeightLimit = -1;
    internal List<string>? CachedLines;
    internal float CachedAutoHeight = -1;
    internal string? CachedAutoText;
    internal float CachedAutoWidth = -1;

    private List<string> Lines(WidgetDrawContext ctx, RectF rect)
    {
        float size = FontSize;
        if (CachedLines != null && CachedText == Text && CachedWidth == rect.Width && CachedSize == size && CachedHeightLimit == rect.Height)
            return CachedLines;
        int maxLines = Wrap ? (int)MathF.Max(1, MathF.Floor(rect.Height / (size * 1.25f) + 0.15f)) : 1;
        List<string> lines;
        if (Wrap)
        {
            lines = TextWrap.Lines(Text, size, rect.Width, (s, z) => ctx.Measure(s, z).X, maxLines + 1);
            if (lines.Count > maxLines)
            {
                lines.RemoveRange(maxLines, lines.Count - maxLines);
                lines[^1] = ctx.FitText(lines[^1] + "…", size, rect.Width);
            }
        }
        else
        {
            var first = Text.Replace("\r", "");
            int nl = first.IndexOf('\n');
            if (nl >= 0) first = first[..nl] + " …";
            lines = new List<string> { ctx.FitText(first, size, rect.Width) };
        }
        for (int i = 0; i < lines.Count; i++) if (ctx.Measure(lines[i], size).X > rect.Width + 0.5f) lines[i] = ctx.FitText(lines[i], size, rect.Width);
        CachedLines = lines;
        CachedText = Text;
        CachedWidth = rect.Width;
        CachedSize = size;
        CachedHeightLimit = rect.Height;
        return lines;
    }

    public void Draw(WidgetDrawContext ctx, RectF rect)
    {
        if (Text.Length == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var r = ctx.Renderer;
        float size = FontSize;
        var lines = Lines(ctx, rect);
        float lineH = size * 1.25f;
        float total = lines.Count * lineH;
        float y = VerticalAlign switch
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
                float w = ctx.Measure(line, size).X;
                float x = Align switch
                {
                    TextAlign.Center => rect.X + (rect.Width - w) / 2,
                    TextAlign.End => rect.Right - w,
                    _ => rect.X,
                };
                r.DrawText(line, new Vector2(MathF.Max(rect.X, x), y + (lineH - size) / 2), size, Color);
            }
            y += lineH;
        }
        if (clip) r.PopClip();
    }
}
