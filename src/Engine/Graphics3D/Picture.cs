using Engine.Graphics;

namespace Engine.Graphics3D;

/// <summary>
/// A decoded picture in memory: 8-bit RGBA rows from the top. Backends upload it to the GPU and
/// upload it again whenever <see cref="Version"/> changes, so code that edits the pixels calls
/// <see cref="Touch"/> afterwards.
/// </summary>
public sealed class Picture : ImageSource
{
    public Picture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(pixels));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    private int _version;

    public override int Version => _version;

    /// <summary>
    /// The pixels the latest change touched, when it said so; null when any pixel may have changed.
    /// A backend that holds the version before it may upload just this part.
    /// </summary>
    public PixelRect? LastChange { get; private set; }

    /// <summary>Tiles instead of clamping at the edges (floors).</summary>
    public bool Repeat { get; set; }

    public void Touch()
    {
        _version++;
        LastChange = null;
    }

    /// <summary>Marks a change that stayed inside <paramref name="region"/>.</summary>
    public void Touch(PixelRect region)
    {
        _version++;
        LastChange = region;
    }

    public override bool TryGetPixels(out int width, out int height, out byte[] rgba)
    {
        (width, height, rgba) = (Width, Height, Pixels);
        return true;
    }

    public static Picture Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var p = new Picture(width, height);
        for (int i = 0; i < p.Pixels.Length; i += 4) { p.Pixels[i] = r; p.Pixels[i + 1] = g; p.Pixels[i + 2] = b; p.Pixels[i + 3] = a; }
        return p;
    }

    public Picture Clone() => new(Width, Height, (byte[])Pixels.Clone()) { Repeat = Repeat };

    public (byte r, byte g, byte b, byte a) Get(int x, int y)
    {
        int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Bilinear-free lookup at texture coordinates (0..1, v down), as a texture would be sampled.</summary>
    public (byte r, byte g, byte b, byte a) Sample(float u, float v)
    {
        if (Repeat) { u -= MathF.Floor(u); v -= MathF.Floor(v); }
        return Get((int)(u * Width), (int)(v * Height));
    }
}

/// <summary>A rectangle of whole pixels, rows from the top.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
}
