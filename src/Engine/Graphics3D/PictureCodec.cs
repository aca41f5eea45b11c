using System.Buffers.Binary;
using Raylib_cs;

namespace Engine.Graphics3D;

/// <summary>
/// Decodes PNG, JPEG, BMP and GIF bytes into pictures and encodes PNGs, without a GPU. The header
/// is read first so that a page of HTML or a picture too large to hold is refused before any
/// decoding starts.
/// </summary>
public static class PictureCodec
{
    /// <summary>Largest side accepted; a 20,000-pixel picture would need 1.6 GB decoded.</summary>
    public const int MaxSide = 4096;

    // Without a window (headless runs, tests, workers) raylib's image functions would print their
    // progress to standard output, which the headless mode uses for its answers.
    static PictureCodec()
    {
        if (!Raylib.IsWindowReady()) Raylib.SetTraceLogLevel(TraceLogLevel.Error);
    }

    public static bool TryDecode(byte[] data, out Picture? picture, out string error, int maxSide = MaxSide)
    {
        picture = null;
        if (data is null || data.Length < 16) { error = "not a picture (too short)"; return false; }
        if (!TryReadHeader(data, out var ext, out int w, out int h))
        {
            error = LooksLikeText(data) ? "not a picture (the server sent text or HTML)" : "not a picture (unknown format)";
            return false;
        }
        if (w <= 0 || h <= 0) { error = "not a picture (no size)"; return false; }
        if (w > maxSide || h > maxSide) { error = $"picture too large ({w} x {h}; at most {maxSide} x {maxSide})"; return false; }
        try
        {
            var image = Raylib.LoadImageFromMemory(ext, data);
            try
            {
                if (!Raylib.IsImageValid(image)) { error = "picture could not be decoded"; return false; }
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var pixels = new byte[image.Width * image.Height * 4];
                unsafe { System.Runtime.InteropServices.Marshal.Copy((IntPtr)image.Data, pixels, 0, pixels.Length); }
                picture = new Picture(image.Width, image.Height, pixels);
                error = "";
                return true;
            }
            finally { Raylib.UnloadImage(image); }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = "picture could not be decoded: " + ex.Message;
            return false;
        }
    }

    public static Picture Decode(byte[] data) =>
        TryDecode(data, out var p, out var error) ? p! : throw new InvalidDataException(error);

    public static unsafe byte[] EncodePng(Picture picture)
    {
        fixed (byte* px = picture.Pixels)
        {
            var image = new Image { Data = px, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* ext = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
            var ptr = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (ptr == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
            var bytes = new byte[size];
            System.Runtime.InteropServices.Marshal.Copy((IntPtr)ptr, bytes, 0, size);
            Raylib.MemFree(ptr);
            return bytes;
        }
    }

    /// <summary>Reads the format and size from the first bytes, as each format lays them out.</summary>
    public static bool TryReadHeader(byte[] d, out string ext, out int width, out int height)
    {
        ext = ""; width = height = 0;
        if (d.Length >= 24 && d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G')
        {
            ext = ".png";
            width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(16)));
            height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(20)));
            return true;
        }
        if (d.Length >= 10 && d[0] == 'G' && d[1] == 'I' && d[2] == 'F')
        {
            ext = ".gif"; width = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(6)); height = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(8));
            return true;
        }
        if (d.Length >= 26 && d[0] == 'B' && d[1] == 'M')
        {
            ext = ".bmp"; width = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(18))); height = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(22)));
            return true;
        }
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8)
        {
            ext = ".jpg";
            int i = 2;
            while (i + 9 < d.Length)
            {
                if (d[i] != 0xFF) { i++; continue; }
                byte marker = d[i + 1];
                if (marker is 0xD8 or 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
                int len = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(i + 2));
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                {
                    height = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(i + 5));
                    width = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(i + 7));
                    return true;
                }
                i += 2 + len;
            }
            return false;
        }
        return false;
    }

    private static bool LooksLikeText(byte[] d)
    {
        int n = Math.Min(d.Length, 256), printable = 0;
        for (int i = 0; i < n; i++) if (d[i] is >= 32 and < 127 or (byte)'\n' or (byte)'\r' or (byte)'\t') printable++;
        return printable > n * 0.9;
    }
}
