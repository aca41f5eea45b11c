using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A TTF font whose glyphs are baked the first time a text needs them, into a one-channel atlas
/// that grows as it fills. Baking every code point the app may draw up front took a 4096x2048
/// two-channel atlas and the glyph images beside it (some 20 MB) and about 30 ms at start, for
/// the few hundred glyphs a session draws. Glyphs are placed and drawn exactly as raylib's own
/// atlas places them (same size, offsets and padding), so text looks the same; code points
/// outside <see cref="FontRanges"/> draw as '?', as before.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>raylib's padding around each glyph of a TTF atlas.</summary>
    private const int Padding = 4;
    private const int MaxSide = 4096;

    private readonly byte[] _ttf;
    private readonly int _size;
    private readonly Dictionary<int, int> _index = new();
    private readonly bool[] _asciiBaked = new bool[128];
    private Font _font;
    private int _capacity;
    private byte[] _pixels;
    private int _width = 1024, _height = 512;
    private int _penX = Padding, _penY = Padding, _rowHeight;
    private bool _swizzled;
    private readonly List<int> _wanted = new();

    private GlyphAtlas(byte[] ttf, int size)
    {
        _ttf = ttf;
        _size = size;
        _pixels = new byte[_width * _height];
        _font = new Font { BaseSize = size, GlyphPadding = Padding };
        Grow(128);
        CreateTexture();
        var ascii = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) ascii.Add(c);
        Bake(ascii);
    }

    /// <summary>Opens the font file; null when it is missing or holds no glyphs.</summary>
    public static GlyphAtlas? Load(string path, int size)
    {
        if (!File.Exists(path)) return null;
        var atlas = new GlyphAtlas(File.ReadAllBytes(path), size);
        if (atlas._font.GlyphCount > 0) return atlas;
        atlas.Dispose();
        return null;
    }

    /// <summary>The font as raylib draws it; read again after <see cref="Ensure"/>, which may move its arrays and texture.</summary>
    public Font Font => _font;

    public int GlyphCount => _font.GlyphCount;

    /// <summary>Bytes of the atlas in memory (one copy here, one on the GPU).</summary>
    public long AtlasBytes => (long)_width * _height;

    /// <summary>Bakes whatever glyphs of the text are not baked yet.</summary>
    public void Ensure(string text)
    {
        bool all = true;
        foreach (var ch in text)
            if (ch >= 128 || !_asciiBaked[ch]) { all = false; break; }
        if (all) return;
        _wanted.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 128 ? !_asciiBaked[cp] && cp >= 0x20 : !_index.ContainsKey(cp) && FontRanges.Covers(cp) && !_wanted.Contains(cp)) _wanted.Add(cp);
        }
        if (_wanted.Count > 0) Bake(_wanted);
    }

    /// <summary>The glyph raylib draws for a code point: its own, else '?', else the first.</summary>
    public int IndexOf(int codepoint)
    {
        if (_index.TryGetValue(codepoint, out var i)) return i;
        return _index.TryGetValue('?', out var fallback) ? fallback : 0;
    }

    private void Bake(List<int> codepoints)
    {
        var cps = codepoints.ToArray();
        GlyphInfo* baked;
        fixed (byte* ttf = _ttf)
        fixed (int* cp = cps)
            baked = Raylib.LoadFontData(ttf, _ttf.Length, _size, cp, cps.Length, FontType.Default);
        if (baked == null) return;
        try
        {
            if (_font.GlyphCount + cps.Length > _capacity) Grow(Math.Max(_capacity * 2, _font.GlyphCount + cps.Length));
            for (int i = 0; i < cps.Length; i++)
            {
                var g = baked[i];
                int w = g.Image.Width, h = g.Image.Height;
                // shelves as raylib packs them, a font size high (or the tallest glyph's), glyphs 2 x padding apart
                if (_penX + w + Padding > _width) { _penX = Padding; _penY += Math.Max(_size, _rowHeight) + 2 * Padding; _rowHeight = 0; }
                while (_penY + Math.Max(h, _size) + Padding > _height || w + 2 * Padding > _width)
                    if (!Enlarge()) return;
                _rowHeight = Math.Max(_rowHeight, h);
                var src = (byte*)g.Image.Data;
                if (src != null)
                    for (int y = 0; y < h; y++)
                        Marshal.Copy((IntPtr)(src + y * w), _pixels, (_penY + y) * _width + _penX, w);
                int n = _font.GlyphCount;
                _font.Glyphs[n] = new GlyphInfo { Value = g.Value, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
                _font.Recs[n] = new Rectangle(_penX, _penY, w, h);
                _font.GlyphCount = n + 1;
                _index.TryAdd(g.Value, n);
                if (g.Value is >= 0 and < 128) _asciiBaked[g.Value] = true;
                Send(_penX - Padding, _penY - Padding, w + 2 * Padding, Math.Max(h, 1) + 2 * Padding);
                _penX += w + 2 * Padding;
            }
        }
        finally { Raylib.UnloadFontData(baked, cps.Length); }
    }

    private void Grow(int capacity)
    {
        var glyphs = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)capacity, (nuint)sizeof(GlyphInfo));
        var recs = (Rectangle*)NativeMemory.AllocZeroed((nuint)capacity, (nuint)sizeof(Rectangle));
        if (_font.GlyphCount > 0)
        {
            Buffer.MemoryCopy(_font.Glyphs, glyphs, (long)capacity * sizeof(GlyphInfo), (long)_font.GlyphCount * sizeof(GlyphInfo));
            Buffer.MemoryCopy(_font.Recs, recs, (long)capacity * sizeof(Rectangle), (long)_font.GlyphCount * sizeof(Rectangle));
        }
        NativeMemory.Free(_font.Glyphs);
        NativeMemory.Free(_font.Recs);
        _font.Glyphs = glyphs;
        _font.Recs = recs;
        _capacity = capacity;
    }

    // Doubles the atlas, the taller side first; the glyphs keep their places.
    private bool Enlarge()
    {
        int w = _width, h = _height;
        if (h < w) h *= 2; else w *= 2;
        if (w > MaxSide || h > MaxSide) return false;
        var pixels = new byte[w * h];
        for (int y = 0; y < _height; y++) Buffer.BlockCopy(_pixels, y * _width, pixels, y * w, _width);
        _pixels = pixels;
        _width = w; _height = h;
        // what is batched still samples the old texture
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(_font.Texture);
        CreateTexture();
        return true;
    }

    private void CreateTexture()
    {
        var tp = TexParameteri;
        _swizzled = tp != null;
        fixed (byte* px = _pixels)
        {
            if (_swizzled)
            {
                var image = new Image { Data = px, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                _font.Texture = Raylib.LoadTextureFromImage(image);
                // sampled as white with the coverage for alpha, what raylib's grey-alpha atlas gives
                const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45, One = 1, Red = 0x1903;
                Rlgl.EnableTexture(_font.Texture.Id);
                tp(Texture2D, SwizzleR, One); tp(Texture2D, SwizzleG, One); tp(Texture2D, SwizzleB, One); tp(Texture2D, SwizzleA, Red);
                Rlgl.DisableTexture();
            }
            else
            {
                var image = GreyAlpha(0, 0, _width, _height);
                _font.Texture = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
            }
        }
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    // Sends one rectangle of the atlas to the GPU copy.
    private void Send(int x, int y, int w, int h)
    {
        if (_swizzled)
        {
            var part = new byte[w * h];
            for (int r = 0; r < h; r++) Buffer.BlockCopy(_pixels, (y + r) * _width + x, part, r * w, w);
            fixed (byte* p = part) Raylib.UpdateTextureRec(_font.Texture, new Rectangle(x, y, w, h), p);
        }
        else
        {
            var image = GreyAlpha(x, y, w, h);
            Raylib.UpdateTextureRec(_font.Texture, new Rectangle(x, y, w, h), image.Data);
            Raylib.UnloadImage(image);
        }
    }

    // Where the GL cannot swizzle, the atlas goes up as white with the coverage for alpha.
    private Image GreyAlpha(int x, int y, int w, int h)
    {
        var data = (byte*)Raylib.MemAlloc((uint)(w * h * 2));
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++) { data[(r * w + c) * 2] = 255; data[(r * w + c) * 2 + 1] = _pixels[(y + r) * _width + x + c]; }
        return new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    private static delegate* unmanaged<int, int, int, void> TexParameteri
    {
        get
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib) || !NativeLibrary.TryGetExport(lib, "glad_glTexParameteri", out var slot)) return null;
            return *(delegate* unmanaged<int, int, int, void>*)slot;
        }
    }

    public void Dispose()
    {
        if (_font.Texture.Id != 0) Raylib.UnloadTexture(_font.Texture);
        NativeMemory.Free(_font.Glyphs);
        NativeMemory.Free(_font.Recs);
        _font = default;
    }
}
