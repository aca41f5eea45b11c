/*
 * Draws UI rectangles, text and pictures through raylib, which batches them until its state
 * changes. Each draw call first puts the shared fill mode in the state it needs, and EndFrame
 * returns it to textured. Clip rectangles form a stack in which each entry is already cut to its
 * parent, so the top alone gives the current scissor. Font and picture textures live on the GPU,
 * so LoadFont, drawing and Dispose need a live GL context.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Raylib_cs;

namespace Engine.Backends.Desktop;

/// <summary>Draws the UI with raylib, text in a bundled TTF that covers Latin, Vietnamese, Greek and Cyrillic.</summary>
public sealed unsafe class RaylibRenderer2D : IRenderer2D, IDisposable
{
    /// <summary>
    /// Glyphs are baked at this height and scaled when drawn, so size 24 shows them at half scale.
    /// </summary>
    private const int AtlasSize = 48;
    private readonly Stack<RectF> _clips = new();
    private readonly Dictionary<(string, float), Vector2> _measureCache = new();
    private Font _font;
    private bool _hasFont;

    public void LoadFont(string path)
    {
        // Without the file _hasFont stays false, and measuring and drawing both take their
        // fontless branches.
        if (!File.Exists(path)) return;
        var codepoints = FontRanges.Codepoints();
        _font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _hasFont = _font.GlyphCount > 0;
    }

    public Vector2 MeasureText(string text, float size)
    {
        // Empty text still has the line's height, so an empty label keeps its row.
        if (text.Length == 0) return new Vector2(0, size);
        if (!_hasFont) return FixedTextMetrics.Measure(text, size);
        if (text.Length < 64 && _measureCache.TryGetValue((text, size), out var cached)) return cached;
        var m = Raylib.MeasureTextEx(_font, text, size, 0);
        // Long texts are measured anew each time. The cache is emptied whole once it passes 20000
        // entries, which bounds its memory.
        if (text.Length < 64) { if (_measureCache.Count > 20000) _measureCache.Clear(); _measureCache[(text, size)] = m; }
        return m;
    }

    private readonly FillMode _mode = new();

    /// <summary>Sends what is batched and leaves raylib's own drawing state for whatever draws next.</summary>
    public void EndFrame() => _mode.Use(FillMode.Kind.Textured);

    public void FillRect(RectF rect, Color4 color, float cornerRadius = 0)
    {
        _mode.UseForFill(color.A, rect.Width * rect.Height);
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        // raylib takes roundness as a share of half the shorter side: radius 8 on a 100 by 32 box
        // gives 16 / 32 = 0.5, and radius 16 or more gives 1. The size checks also prevent a
        // division by zero.
        if (cornerRadius > 0 && rect.Width > 0 && rect.Height > 0)
            Raylib.DrawRectangleRounded(r, Math.Clamp(cornerRadius * 2 / MathF.Min(rect.Width, rect.Height), 0, 1), 8, ToColor(color));
        else Raylib.DrawRectangleRec(r, ToColor(color));
    }

    public void StrokeRect(RectF rect, Color4 color, float thickness, float cornerRadius = 0)
    {
        // The area passed is the outline's, perimeter times thickness: 100 by 20 at thickness 2
        // gives 480.
        _mode.UseForFill(color.A, (rect.Width + rect.Height) * 2 * thickness);
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (cornerRadius > 0 && rect.Width > 0 && rect.Height > 0)
            Raylib.DrawRectangleRoundedLinesEx(r, Math.Clamp(cornerRadius * 2 / MathF.Min(rect.Width, rect.Height), 0, 1), 8, thickness, ToColor(color));
        else Raylib.DrawRectangleLinesEx(r, thickness, ToColor(color));
    }

    public void DrawText(string text, Vector2 position, float size, Color4 color)
    {
        if (text.Length == 0) return;
        _mode.Use(FillMode.Kind.Textured);
        if (_hasFont) Raylib.DrawTextEx(_font, text, position, size, 0, ToColor(color));
        else Raylib.DrawText(text, (int)position.X, (int)position.Y, (int)size, ToColor(color));
    }

    private readonly PixelTextureCache _pixelTextures = new();

    public void DrawImage(object image, RectF rect, Color4 tint)
    {
        if (_pixelTextures.TryResolve(image, out var uploaded)) image = uploaded;
        if (image is ImageHandle handle) image = Resolve(handle)!;
        // A handle that failed to load has become null here, so it draws nothing.
        if (image is not Texture2D tex || tex.Id == 0) return;
        _mode.Use(FillMode.Kind.Textured);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0, ToColor(tint));
    }

    private readonly List<Texture2D> _loaded = new();

    // Pictures named by file are loaded on first draw, when the GL context surely exists.
    private object? Resolve(ImageHandle handle)
    {
        // Failure is remembered on the handle, so a bad file is not read again every frame.
        if (handle.Loaded != null || handle.Failed) return handle.Loaded;
        if (!File.Exists(handle.Path)) { handle.Failed = true; return null; }
        var image = Raylib.LoadImage(handle.Path);
        if (!Raylib.IsImageValid(image)) { Raylib.UnloadImage(image); handle.Failed = true; return null; }
        // Upload gets only a pointer and a size, so the pixels must have one known layout first.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var tex = MipChain.Upload((byte*)image.Data, image.Width, image.Height);
        Raylib.UnloadImage(image);
        if (tex.Id == 0) { handle.Failed = true; return null; }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        _loaded.Add(tex);
        handle.Loaded = tex;
        return tex;
    }

    // Changing the scissor makes raylib draw its batch; nested clips that change nothing are free.
    public void PushClip(RectF rect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        var before = _clips.Count > 0 ? _clips.Peek() : (RectF?)null;
        _clips.Push(r);
        // The entry is pushed even when the scissor stays the same, so that every push still
        // matches one pop.
        if (before is { } b && Same(b, r)) return;
        Scissor(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        var popped = _clips.Pop();
        if (_clips.Count == 0) { Raylib.EndScissorMode(); return; }
        var top = _clips.Peek();
        if (!Same(top, popped)) Scissor(top);
    }

    private static void Scissor(RectF r)
    {
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    /// <summary>
    /// Compares the whole pixels that Scissor would set: X of 10.2 and 10.7 are equal, as are
    /// widths 99.1 and 100.
    /// </summary>
    private static bool Same(RectF a, RectF b) =>
        (int)a.X == (int)b.X && (int)a.Y == (int)b.Y && (int)MathF.Ceiling(a.Width) == (int)MathF.Ceiling(b.Width) && (int)MathF.Ceiling(a.Height) == (int)MathF.Ceiling(b.Height);

    public static Color ToColor(Color4 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _mode.Dispose();
        if (_hasFont) Raylib.UnloadFont(_font);
        foreach (var t in _loaded) Raylib.UnloadTexture(t);
        _loaded.Clear();
    }
}
