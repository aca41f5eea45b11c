using Engine.Graphics3D;

namespace Velmora.framework.ui.camera;

/// <summary>
/// Turns a picture clockwise about its centre. A quarter turn gives a picture of the other
/// orientation (h by w) with every pixel kept; other angles give the box that holds the whole
/// turned picture, its corners transparent.
/// </summary>
public static class ImageRotator
{
    public static Picture RotateImage(Picture originTexture, float angle)
    {
        var a = ((angle % 360) + 360) % 360;
        if (a == 0) return originTexture.Clone();
        if (a == 90 || a == 180 || a == 270)
        {
            var turned = a == 180 ? new Picture(originTexture.Width, originTexture.Height) : new Picture(originTexture.Height, originTexture.Width);
            RotateInto(originTexture, turned, (int)a);
            return turned;
        }
        return RotateAny(originTexture, a);
    }

    /// <summary>A quarter, half or three-quarter turn written into a picture of the right size (the camera's preview reuses its pictures).</summary>
    public static void RotateInto(Picture src, Picture dst, int quarterDegrees)
    {
        int w = src.Width, h = src.Height;
        var s = src.Pixels;
        var d = dst.Pixels;
        int dw = dst.Width;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // where source pixel (x, y) lands after a clockwise turn
                int nx, ny;
                switch (quarterDegrees)
                {
                    case 90: nx = h - 1 - y; ny = x; break;
                    case 180: nx = w - 1 - x; ny = h - 1 - y; break;
                    default: nx = y; ny = w - 1 - x; break;
                }
                Buffer.BlockCopy(s, (y * w + x) * 4, d, (ny * dw + nx) * 4, 4);
            }
        }
        dst.Touch();
    }

    private static Picture RotateAny(Picture src, float degrees)
    {
        double r = degrees * Math.PI / 180, cos = Math.Cos(r), sin = Math.Sin(r);
        int w = src.Width, h = src.Height;
        int nw = (int)Math.Ceiling(Math.Abs(w * cos) + Math.Abs(h * sin));
        int nh = (int)Math.Ceiling(Math.Abs(w * sin) + Math.Abs(h * cos));
        var dst = new Picture(Math.Max(1, nw), Math.Max(1, nh));
        double cx = w / 2.0, cy = h / 2.0, ncx = nw / 2.0, ncy = nh / 2.0;
        for (int y = 0; y < nh; y++)
        {
            for (int x = 0; x < nw; x++)
            {
                // the source pixel that lands here: the turn run backwards
                double dx = x + 0.5 - ncx, dy = y + 0.5 - ncy;
                int sx = (int)Math.Floor(cos * dx + sin * dy + cx), sy = (int)Math.Floor(-sin * dx + cos * dy + cy);
                if (sx < 0 || sy < 0 || sx >= w || sy >= h) continue;
                Buffer.BlockCopy(src.Pixels, (sy * w + sx) * 4, dst.Pixels, (y * nw + x) * 4, 4);
            }
        }
        return dst;
    }
}
