using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Graphics;

/// <summary>
/// A decoded picture: RGBA, 8 bits per channel, rows from the top. It is never changed once made
/// (every operation returns a new one), so a backend may upload it once and keep the texture.
/// Decoding and encoding cost milliseconds per megapixel: callers run them on worker threads.
/// </summary>
public sealed class PixelImage : ImageSource
{
    /// <summary>Pictures wider or taller than this are refused before any pixel memory is taken.</summary>
    public const int MaxSide = 8192;

    /// <summary>At most this many pixels (200 MB of RGBA) in one picture.</summary>
    public const long MaxPixels = 50_000_000;

    public PixelImage(int width, int height, byte[]? pixels = null)
    {
        CheckSize(width, height);
        if (pixels != null && pixels.Length != (long)width * height * 4)
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes for {width}x{height} RGBA, got {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[(long)width * height * 4];
    }

    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row after row from the top; treat as read-only once the picture is shown.</summary>
    public byte[] Pixels { get; }

    public override string ToString() => $"{Width}x{Height}";

    public override bool TryGetPixels(out int width, out int height, out byte[] rgba)
    {
        (width, height, rgba) = (Width, Height, Pixels);
        return Width > 0 && Height > 0;
    }

    private static void CheckSize(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture cannot have a negative size.");
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new ImageFormatException($"The picture is {width}x{height} pixels; at most {MaxSide}x{MaxSide} and {MaxPixels / 1_000_000} megapixels are accepted.");
    }

    /// <summary>Reads the size from the header of a PNG, JPEG, BMP, GIF or TGA file without decoding it.</summary>
    public static bool TryReadSize(byte[] data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length == 0) return false;
        // read directly: the general probe refuses very large PNGs without saying that size was the reason
        if (data.Length >= 24 && data.AsSpan(0, 8).SequenceEqual(PngSignature) && data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16, 4));
            height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20, 4));
            return width >= 0 && height >= 0;
        }
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            var info = ImageInfo.FromStream(stream);
            if (info is not { } i) return false;
            width = i.Width;
            height = i.Height;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>Decodes a PNG, JPEG, BMP, GIF or TGA file. Throws <see cref="ImageFormatException"/> with a readable reason.</summary>
    public static PixelImage Decode(byte[] data)
    {
        if (data.Length == 0) throw new ImageFormatException("The answer was empty, not a picture.");
        if (LooksLikeText(data)) throw new ImageFormatException("The answer is a text or web page, not a picture.");
        if (!TryReadSize(data, out var w, out var h)) throw new ImageFormatException("The data is not a picture in a known format.");
        CheckSize(w, h);
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new ImageFormatException("The picture could not be decoded: " + ex.Message);
        }
        if (result is null || result.Data is null) throw new ImageFormatException("The picture could not be decoded.");
        return new PixelImage(result.Width, result.Height, result.Data);
    }

    public static bool TryDecode(byte[] data, out PixelImage? image, out string error)
    {
        try
        {
            image = Decode(data);
            error = "";
            return true;
        }
        catch (ImageFormatException ex)
        {
            image = null;
            error = ex.Message;
            return false;
        }
    }

    // An HTML error page or JSON answered with status 200 is the usual "picture" that is not one.
    private static bool LooksLikeText(byte[] data)
    {
        int i = 0;
        if (data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF) i = 3;
        while (i < data.Length && data[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
        return i < data.Length && data[i] is (byte)'<' or (byte)'{' or (byte)'[';
    }

    public byte[] EncodePng()
    {
        if (Width == 0 || Height == 0) throw new InvalidOperationException("An empty picture cannot be written as PNG.");
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public Rgba GetPixel(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return new Rgba(Pixels[o], Pixels[o + 1], Pixels[o + 2], Pixels[o + 3]);
    }

    /// <summary>The rectangle (clipped to the picture) as a new picture.</summary>
    public PixelImage Crop(int x, int y, int width, int height)
    {
        int x0 = Math.Clamp(x, 0, Width), y0 = Math.Clamp(y, 0, Height);
        int x1 = Math.Clamp(x + Math.Max(0, width), 0, Width), y1 = Math.Clamp(y + Math.Max(0, height), 0, Height);
        var result = new PixelImage(x1 - x0, y1 - y0);
        int rowBytes = result.Width * 4;
        for (int row = 0; row < result.Height; row++)
            Buffer.BlockCopy(Pixels, ((y0 + row) * Width + x0) * 4, result.Pixels, row * rowBytes, rowBytes);
        return result;
    }

    /// <summary>Bilinear resampling of the whole picture to the given size.</summary>
    public PixelImage Resize(int width, int height)
    {
        var result = new PixelImage(width, height);
        if (Width == 0 || Height == 0 || width == 0 || height == 0) return result;
        // pixel centres map onto pixel centres, so a picture resized to its own size is unchanged
        double sx = (double)Width / width, sy = (double)Height / height;
        for (int y = 0; y < height; y++)
        {
            double py = Math.Clamp((y + 0.5) * sy - 0.5, 0, Height - 1);
            for (int x = 0; x < width; x++)
            {
                double px = Math.Clamp((x + 0.5) * sx - 0.5, 0, Width - 1);
                Sample(px, py, result.Pixels, (y * width + x) * 4);
            }
        }
        return result;
    }

    /// <summary>
    /// Centre crop to the target's aspect ratio, then bilinear resampling to the target size; the
    /// square thumbnails of avatars and photos are made this way.
    /// </summary>
    public PixelImage ResampleAndCrop(int targetWidth, int targetHeight)
    {
        var result = new PixelImage(targetWidth, targetHeight);
        if (Width == 0 || Height == 0 || targetWidth == 0 || targetHeight == 0) return result;
        double a = (double)Width / Height, t = (double)targetWidth / targetHeight;
        double s;
        int x0 = 0, y0 = 0;
        if (a > t)
        {
            s = (double)targetHeight / Height;
            x0 = (int)((Width - Height * t) / 2);
        }
        else
        {
            s = (double)targetWidth / Width;
            y0 = (int)((Height - Width / t) / 2);
        }
        for (int y = 0; y < targetHeight; y++)
        {
            double py = Math.Clamp(y0 + y / s, 0, Height - 1);
            for (int x = 0; x < targetWidth; x++)
            {
                double px = Math.Clamp(x0 + x / s, 0, Width - 1);
                Sample(px, py, result.Pixels, (y * targetWidth + x) * 4);
            }
        }
        return result;
    }

    // Interpolates along y first, then along x, between the four pixels around (px, py).
    private void Sample(double px, double py, byte[] target, int offset)
    {
        int xf = (int)Math.Floor(px), xc = Math.Min(xf + 1, Width - 1);
        int yf = (int)Math.Floor(py), yc = Math.Min(yf + 1, Height - 1);
        if (px == xf) xc = xf;
        if (py == yf) yc = yf;
        double fx = px - xf, fy = py - yf;
        int a = (yf * Width + xf) * 4, b = (yc * Width + xf) * 4, c = (yf * Width + xc) * 4, d = (yc * Width + xc) * 4;
        for (int ch = 0; ch < 4; ch++)
        {
            double left = Pixels[a + ch] + (Pixels[b + ch] - Pixels[a + ch]) * fy;
            double right = Pixels[c + ch] + (Pixels[d + ch] - Pixels[c + ch]) * fy;
            target[offset + ch] = (byte)Math.Clamp(Math.Round(left + (right - left) * fx), 0, 255);
        }
    }

    /// <summary>A picture of one colour (seed pictures, tests, placeholders).</summary>
    public static PixelImage Filled(int width, int height, Rgba color)
    {
        var image = new PixelImage(width, height);
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = color.R; image.Pixels[i + 1] = color.G; image.Pixels[i + 2] = color.B; image.Pixels[i + 3] = color.A;
        }
        return image;
    }
}

public readonly record struct Rgba(byte R, byte G, byte B, byte A);

/// <summary>Data that is not a picture this engine can decode, or a picture too large to accept.</summary>
public sealed class ImageFormatException : Exception
{
    public ImageFormatException(string message) : base(message) { }
}
