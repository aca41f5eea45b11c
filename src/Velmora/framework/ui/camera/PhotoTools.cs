using Engine.Graphics3D;

namespace Velmora.framework.ui.camera;

/// <summary>The photo editor's tools and the camera's mirror, each a new picture computed from the photo (callers run them on a worker).</summary>
public static class PhotoTools
{
    public const int BrightnessMin = 30, BrightnessMax = 60, BrightnessStart = 50;

    /// <summary>The photo upside down: its rows in reverse order.</summary>
    public static Picture Mirror(Picture src)
    {
        var dst = new Picture(src.Width, src.Height);
        MirrorInto(src, dst);
        return dst;
    }

    public static void MirrorInto(Picture src, Picture dst)
    {
        int row = src.Width * 4;
        for (int y = 0; y < src.Height; y++) Buffer.BlockCopy(src.Pixels, y * row, dst.Pixels, (src.Height - 1 - y) * row, row);
        dst.Touch();
    }

    /// <summary>The brightness offset of a slider value: (⌊51·v/10⌋ − 255)/255, so 50 leaves the photo as it is.</summary>
    public static int BrightnessOffset(float v) => (int)Math.Floor(51 * v / 10) - 255;

    /// <summary>Fully opaque pixels get the offset on red, green and blue, kept within 0 to 255; others stay.</summary>
    public static Picture Brightness(Picture src, float v)
    {
        int offset = BrightnessOffset(v);
        var dst = src.Clone();
        var p = dst.Pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            if (p[i + 3] != 255) continue;
            p[i] = (byte)Math.Clamp(p[i] + offset, 0, 255);
            p[i + 1] = (byte)Math.Clamp(p[i + 1] + offset, 0, 255);
            p[i + 2] = (byte)Math.Clamp(p[i + 2] + offset, 0, 255);
        }
        return dst;
    }

    /// <summary>The slider value added to every pixel's saturation, which stays within 0 to 1.</summary>
    public static Picture Saturation(Picture src, float v)
    {
        var dst = src.Clone();
        var p = dst.Pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            var (h, s, b) = ToHsb(p[i], p[i + 1], p[i + 2]);
            (p[i], p[i + 1], p[i + 2]) = FromHsb(h, Math.Clamp(s + v, 0, 1), b);
        }
        return dst;
    }

    /// <summary>Every pixel blended in hue (the short way round), saturation and brightness towards the colour by t (0 keeps it, 1 takes the colour); alpha stays.</summary>
    public static Picture Tint(Picture src, (float r, float g, float b) colour, float t)
    {
        t = Math.Clamp(t, 0, 1);
        var dst = src.Clone();
        if (t == 0) return dst;
        var (th, ts, tb) = ToHsb((byte)(colour.r * 255), (byte)(colour.g * 255), (byte)(colour.b * 255));
        var p = dst.Pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            var (h, s, b) = ToHsb(p[i], p[i + 1], p[i + 2]);
            (p[i], p[i + 1], p[i + 2]) = FromHsb(h + HueStep(h, th) * t, s + (ts - s) * t, b + (tb - b) * t);
        }
        return dst;
    }

    // hues lie on a circle: a blue pixel tinted towards red passes through purple, never through green
    private static float HueStep(float from, float to)
    {
        float d = to - from;
        if (d > 0.5f) d -= 1;
        else if (d < -0.5f) d += 1;
        return d;
    }

    public static (float h, float s, float b) ToHsb(byte r8, byte g8, byte b8)
    {
        float r = r8 / 255f, g = g8 / 255f, b = b8 / 255f;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        float h = 0;
        if (d > 0)
        {
            if (max == r) h = (g - b) / d % 6;
            else if (max == g) h = (b - r) / d + 2;
            else h = (r - g) / d + 4;
            h /= 6;
            if (h < 0) h += 1;
        }
        return (h, max == 0 ? 0 : d / max, max);
    }

    public static (byte r, byte g, byte b) FromHsb(float h, float s, float v) => Hsv.ToRgb(h, s, v);


    /// <summary>A small copy for a list tile, its longer side at most maxSide (nearest pixel).</summary>
    public static Picture Thumbnail(Picture src, int maxSide)
    {
        float k = Math.Min(1f, maxSide / (float)Math.Max(src.Width, src.Height));
        if (k >= 1) return src;
        int w = Math.Max(1, (int)(src.Width * k)), h = Math.Max(1, (int)(src.Height * k));
        var dst = new Picture(w, h);
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Min(src.Height - 1, (int)(y / k));
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Min(src.Width - 1, (int)(x / k));
                Buffer.BlockCopy(src.Pixels, (sy * src.Width + sx) * 4, dst.Pixels, (y * w + x) * 4, 4);
            }
        }
        return dst;
    }
}
