/*
 * Guards an image decoder with a cheap look at the header. TryDecode has TryReadHeader recognise
 * the format and size from the leading bytes, refuses unknown or oversized input with a readable
 * reason, and only then lets the library decode to RGBA. Decode wraps it for callers that prefer
 * an exception, and EncodePng goes the other way, from a picture's pixels to PNG bytes.
 */
using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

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

    /// <summary>
    /// On success picture is set and error is empty; when it returns false, picture is null and
    /// error holds the reason.
    /// </summary>
    public static bool TryDecode(byte[] data, out Picture? picture, out string error, int maxSide = MaxSide)
    {
        picture = null;
        if (data is null || data.Length < 16) { error = "not a picture (too short)"; return false; }
        if (!TryReadHeader(data, out _, out int w, out int h))
        {
            error = LooksLikeText(data) ? "not a picture (the server sent text or HTML)" : "not a picture (unknown format)";
            return false;
        }
        if (w <= 0 || h <= 0) { error = "not a picture (no size)"; return false; }
        // Checked on the header's numbers, before pixel memory is allocated. At the default limit
        // a picture decodes to at most 4096 x 4096 x 4 bytes, or 64 MiB.
        if (w > maxSide || h > maxSide) { error = $"picture too large ({w} x {h}; at most {maxSide} x {maxSide})"; return false; }
        try
        {
            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image?.Data is null || image.Width <= 0 || image.Height <= 0) { error = "picture could not be decoded"; return false; }
            picture = new Picture(image.Width, image.Height, image.Data);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Damaged data behind a valid header ends up here as an ordinary failure; running out
            // of memory is left to propagate.
            error = "picture could not be decoded: " + ex.Message;
            return false;
        }
    }

    public static Picture Decode(byte[] data) =>
        TryDecode(data, out var p, out var error) ? p! : throw new InvalidDataException(error);

    public static byte[] EncodePng(Picture picture)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(picture.Pixels, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Reads the format and size from the first bytes, as each format lays them out.</summary>
    public static bool TryReadHeader(byte[] d, out string ext, out int width, out int height)
    {
        ext = ""; width = height = 0;
        if (d.Length >= 24 && d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G')
        {
            ext = ".png";
            // The field is unsigned; capping it at int.MaxValue keeps the cast from turning
            // negative, so a huge value is reported as too large.
            width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(16)));
            height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(20)));
            return true;
        }
        if (d.Length >= 10 && d[0] == 'G' && d[1] == 'I' && d[2] == 'F')
        {
            // GIF stores its size as 16-bit little-endian values, unlike the big-endian PNG and
            // JPEG fields.
            ext = ".gif"; width = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(6)); height = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(8));
            return true;
        }
        if (d.Length >= 26 && d[0] == 'B' && d[1] == 'M')
        {
            // A BMP height may be negative to say that rows run from the top, so only the
            // magnitude counts as size.
            ext = ".bmp"; width = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(18))); height = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(22)));
            return true;
        }
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8)
        {
            ext = ".jpg";
            int i = 2;
            // JPEG has no fixed place for its size, so the segments are walked until a frame
            // header turns up. The bound keeps the furthest read, at i + 8, inside the array.
            while (i + 9 < d.Length)
            {
                // Steps byte by byte to the next 0xFF when the position is not on a marker.
                if (d[i] != 0xFF) { i++; continue; }
                byte marker = d[i + 1];
                // These markers stand alone with no length field, so only their two bytes are
                // skipped.
                if (marker is 0xD8 or 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
                int len = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(i + 2));
                // Frame headers lie in C0 to CF, but C4, C8 and CC in that range are not frames.
                // After marker, length and a precision byte, height comes before width.
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                {
                    height = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(i + 5));
                    width = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(i + 7));
                    return true;
                }
                // The length counts its own two bytes but not the marker's: a segment at 2 with
                // length 16 puts the next at 20.
                i += 2 + len;
            }
            // No frame header was found; ext already says ".jpg", so callers must go by the return
            // value.
            return false;
        }
        return false;
    }

    private static bool LooksLikeText(byte[] d)
    {
        int n = Math.Min(d.Length, 256), printable = 0;
        for (int i = 0; i < n; i++) if (d[i] is >= 32 and < 127 or (byte)'\n' or (byte)'\r' or (byte)'\t') printable++;
        // Chooses only the wording of the error. Over 90% of the first 256 bytes must be
        // printable, which is at least 231 of a full 256.
        return printable > n * 0.9;
    }
}
