using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws the UI with raylib, text in a bundled TTF that covers Latin, Vietnamese, Greek and Cyrillic.</summary>
public sealed unsafe class RaylibRenderer2D : IRenderer2D, IDisposable
{
    private const int AtlasSize = 48;
    private readonly Stack<RectF> _clips = new();
    private readonly Dictionary<(string, float), Vector2> _measureCache = new();
    // glyphs are baked as texts first need them
    private GlyphAtlas? _atlas;
    private Font _font => _atlas!.Font;
    private bool _hasFont;

    public void LoadFont(string path)
    {
        _atlas = GlyphAtlas.Load(path, AtlasSize);
        _hasFont = _atlas != null;
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (text.Length == 0) return new Vector2(0, size);
        if (!_hasFont) return FixedTextMetrics.Measure(text, size);
        if (text.Length < 64 && _measureCache.TryGetValue((text, size), out var cached)) return cached;
        _atlas!.Ensure(text);
        var m = Raylib.MeasureTextEx(_font, text, size, 0);
        if (text.Length < 64) { if (_measureCache.Count > 20000) _measureCache.Clear(); _measureCache[(text, size)] = m; }
        return m;
    }

    private readonly FillMode _mode = new();

    /// <summary>Sends what is batched and leaves raylib's own drawing state for whatever draws next.</summary>
    public void EndFrame()
    {
        Flush();
        _mode.Use(FillMode.Kind.Textured);
        _pixelTextures.FrameDone();
    }

    // The rows of a list alternate an opaque fill with textured icons and glyphs, and every change
    // between the two kinds of drawing flushes the batch, so the fills went through the textured,
    // blended path. Opaque fills are held back instead and drawn together, in order, before the
    // other drawing since the last flush; that is only allowed while a fill overlaps none of it,
    // so a fill that would reach under something held is preceded by a flush.
    private readonly List<OpaqueFill> _opaque = new();
    private readonly List<Op> _later = new();

    private readonly record struct OpaqueFill(RectF Rect, Color4 Color, float CornerRadius);

    private enum OpKind { Fill, Stroke, Text, Image }

    private readonly record struct Op(OpKind Kind, RectF Bounds, RectF Rect, Color4 Color, float Value, string? Text, Vector2 Position, Texture2D Texture);

    public void FillRect(RectF rect, Color4 color, float cornerRadius = 0)
    {
        if (color.A != 255) { _later.Add(new Op(OpKind.Fill, rect, rect, color, cornerRadius, null, default, default)); return; }
        if (_later.Count > 0 && OverlapsLater(rect)) Flush();
        _opaque.Add(new OpaqueFill(rect, color, cornerRadius));
    }

    public void StrokeRect(RectF rect, Color4 color, float thickness, float cornerRadius = 0)
    {
        // a rounded stroke lies outside its rectangle, a square one inside
        float by = thickness + 1;
        var bounds = new RectF(rect.X - by, rect.Y - by, rect.Width + 2 * by, rect.Height + 2 * by);
        _later.Add(new Op(OpKind.Stroke, bounds, rect, color, cornerRadius, null, new Vector2(thickness, 0), default));
    }

    public void DrawText(string text, Vector2 position, float size, Color4 color)
    {
        if (text.Length == 0) return;
        _atlas?.Ensure(text);
        var ink = InkBounds(text, size);
        var bounds = new RectF(position.X + ink.X, position.Y + ink.Y, ink.Width, ink.Height);
        _later.Add(new Op(OpKind.Text, bounds, default, color, size, text, position, default));
    }

    private bool OverlapsLater(RectF r)
    {
        foreach (var op in _later)
        {
            var b = op.Bounds;
            if (r.X < b.Right && b.X < r.Right && r.Y < b.Bottom && b.Y < r.Bottom) return true;
        }
        return false;
    }

    private void Flush()
    {
        if (_opaque.Count > 0)
        {
            _mode.Use(FillMode.Kind.FlatOpaque);
            foreach (var f in _opaque) DrawFill(f.Rect, f.Color, f.CornerRadius);
            _opaque.Clear();
        }
        foreach (var op in _later)
        {
            switch (op.Kind)
            {
                case OpKind.Fill:
                    _mode.UseForFill(op.Color.A, op.Rect.Width * op.Rect.Height);
                    DrawFill(op.Rect, op.Color, op.Value);
                    break;
                case OpKind.Stroke:
                    DrawStroke(op.Rect, op.Color, op.Position.X, op.Value);
                    break;
                case OpKind.Text:
                    _mode.Use(FillMode.Kind.Textured);
                    if (_hasFont) Raylib.DrawTextEx(_font, op.Text!, op.Position, op.Value, 0, ToColor(op.Color));
                    else Raylib.DrawText(op.Text!, (int)op.Position.X, (int)op.Position.Y, (int)op.Value, ToColor(op.Color));
                    break;
                case OpKind.Image:
                    _mode.Use(FillMode.Kind.Textured);
                    var tex = op.Texture;
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(op.Rect.X, op.Rect.Y, op.Rect.Width, op.Rect.Height), Vector2.Zero, 0, ToColor(op.Color));
                    break;
            }
        }
        _later.Clear();
    }

    private static void DrawFill(RectF rect, Color4 color, float cornerRadius)
    {
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (cornerRadius > 0 && rect.Width > 0 && rect.Height > 0)
            Raylib.DrawRectangleRounded(r, Math.Clamp(cornerRadius * 2 / MathF.Min(rect.Width, rect.Height), 0, 1), 8, ToColor(color));
        else Raylib.DrawRectangleRec(r, ToColor(color));
    }

    private void DrawStroke(RectF rect, Color4 color, float thickness, float cornerRadius)
    {
        _mode.UseForFill(color.A, (rect.Width + rect.Height) * 2 * thickness);
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (cornerRadius > 0 && rect.Width > 0 && rect.Height > 0)
            Raylib.DrawRectangleRoundedLinesEx(r, Math.Clamp(cornerRadius * 2 / MathF.Min(rect.Width, rect.Height), 0, 1), 8, thickness, ToColor(color));
        else Raylib.DrawRectangleLinesEx(r, thickness, ToColor(color));
    }

    private readonly Dictionary<(string, float), RectF> _inkCache = new();
    private static readonly RectF Everywhere = new(-1e6f, -1e6f, 2e6f, 2e6f);

    /// <summary>
    /// Where the glyph quads of a line land, relative to its position, the way raylib places them
    /// (offset, padding, advance); a fill held back must not move under any of them.
    /// </summary>
    private RectF InkBounds(string text, float size)
    {
        // raylib's own font and line breaks are placed by rules not worth repeating: held text then
        // keeps every later fill from moving before it
        if (!_hasFont || text.Contains('\n')) return Everywhere;
        if (_inkCache.TryGetValue((text, size), out var cached)) return cached;
        float scale = size / _font.BaseSize, pad = _font.GlyphPadding * scale, x = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            int index = GlyphIndex(cp);
            var glyph = _font.Glyphs[index];
            var rec = _font.Recs[index];
            if (cp != ' ' && cp != '\t')
            {
                float gx = x + glyph.OffsetX * scale - pad, gy = glyph.OffsetY * scale - pad;
                minX = MathF.Min(minX, gx); minY = MathF.Min(minY, gy);
                maxX = MathF.Max(maxX, gx + (rec.Width + 2 * _font.GlyphPadding) * scale);
                maxY = MathF.Max(maxY, gy + (rec.Height + 2 * _font.GlyphPadding) * scale);
            }
            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale;
        }
        // a pixel of slack for the rounding of the quads' corners
        var ink = minX > maxX ? new RectF(0, 0, 0, 0) : new RectF(minX - 1, minY - 1, maxX - minX + 2, maxY - minY + 2);
        if (_inkCache.Count > 20000) _inkCache.Clear();
        _inkCache[(text, size)] = ink;
        return ink;
    }

    // raylib falls back to the glyph of '?' for a codepoint the font lacks, else to the first one
    private int GlyphIndex(int codepoint) => _atlas!.IndexOf(codepoint);

    private readonly PixelTextureCache _pixelTextures = new();

    public void DrawImage(ImageSource image, RectF rect, Color4 tint)
    {
        if (!_pixelTextures.TryGet(image, out var tex)) return;
        _later.Add(new Op(OpKind.Image, rect, rect, tint, 0, null, default, tex));
    }

    // Changing the scissor makes raylib draw its batch; nested clips that change nothing are free.
    public void PushClip(RectF rect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        var before = _clips.Count > 0 ? _clips.Peek() : (RectF?)null;
        _clips.Push(r);
        if (before is { } b && Same(b, r)) return;
        Scissor(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        var popped = _clips.Pop();
        if (_clips.Count == 0) { Flush(); Raylib.EndScissorMode(); return; }
        var top = _clips.Peek();
        if (!Same(top, popped)) Scissor(top);
    }

    private void Scissor(RectF r)
    {
        Flush();
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private static bool Same(RectF a, RectF b) =>
        (int)a.X == (int)b.X && (int)a.Y == (int)b.Y && (int)MathF.Ceiling(a.Width) == (int)MathF.Ceiling(b.Width) && (int)MathF.Ceiling(a.Height) == (int)MathF.Ceiling(b.Height);

    public static Color ToColor(Color4 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _mode.Dispose();
        _atlas?.Dispose();
        _atlas = null;
        _hasFont = false;
        // the sources outlive this window; a later one makes its own textures
        _pixelTextures.Dispose();
    }
}
