/*
 * Paints opaque textures in memory and encodes them as PNG. Region walks the pixels of a UV
 * rectangle and asks a callback for colour and coverage, which Blend mixes into the buffer. A
 * callback can measure a shape with Sd, turn that distance into a soft edge with Cov, and vary
 * colours with Noise or Fbm. Later painting covers earlier painting, so the order of calls
 * matters.
 */
using System.Numerics;
using StbImageWriteSharp;

namespace CharacterGen;

/// <summary>An RGBA picture painted pixel by pixel with small signed-distance shapes.</summary>
public sealed class Canvas
{
    public int W { get; }
    public int H { get; }
    /// <summary>
    /// Four bytes per pixel, RGBA, row by row from the top; pixel (x, y) starts at (y * W + x) * 4.
    /// </summary>
    public byte[] Px { get; }

    public Canvas(int w, int h, Rgb fill)
    {
        W = w; H = h; Px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) { Px[i * 4] = fill.R; Px[i * 4 + 1] = fill.G; Px[i * 4 + 2] = fill.B; Px[i * 4 + 3] = 255; }
    }

    public Rgb Get(int x, int y) { int i = (y * W + x) * 4; return new(Px[i], Px[i + 1], Px[i + 2]); }

    public void Blend(int x, int y, Rgb c, float a)
    {
        // Pixels off the canvas are ignored, so shapes may run past its edge. Alpha is left at
        // 255.
        if (x < 0 || y < 0 || x >= W || y >= H || a <= 0) return;
        a = MathF.Min(1, a);
        int i = (y * W + x) * 4;
        Px[i] = (byte)(Px[i] + (c.R - Px[i]) * a);
        Px[i + 1] = (byte)(Px[i + 1] + (c.G - Px[i + 1]) * a);
        Px[i + 2] = (byte)(Px[i + 2] + (c.B - Px[i + 2]) * a);
    }

    /// <summary>Runs a painter over a UV rectangle; it gets the local (u, v) and returns a colour and coverage.</summary>
    public void Region(UvRect r, Func<float, float, (Rgb c, float a)> f)
    {
        // The end pixel is excluded, so rectangles sharing an edge neither overlap nor leave a
        // gap.
        int x0 = (int)(r.U0 * W), x1 = (int)(r.U1 * W), y0 = (int)(r.V0 * H), y1 = (int)(r.V1 * H);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (c, a) = f((x + 0.5f - x0) / (x1 - x0), (y + 0.5f - y0) / (y1 - y0));
                Blend(x, y, c, a);
            }
    }

    public void All(Func<float, float, (Rgb c, float a)> f) => Region(new UvRect(0, 0, 1, 1), f);

    public byte[] Png()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Px, W, H, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public void Save(string path) { Directory.CreateDirectory(Path.GetDirectoryName(path)!); File.WriteAllBytes(path, Png()); }

    /// <summary>Coverage of a shape from its signed distance in pixels-ish units: soft one-unit edge.</summary>
    public static float Cov(float sd, float px) => Math.Clamp(0.5f - sd / px, 0, 1);

    public static float Hash(int x, int y, int seed = 0)
    {
        // Relies on integer overflow wrapping; the same cell and seed give the same value, from 0
        // to 1.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    // Smooth value noise for grass, stone and wood.
    public static float Noise(float x, float y, int seed = 0)
    {
        // Floor, not a plain cast, keeps cells continuous below zero: -0.3 falls in cell -1 with
        // fraction 0.7.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// The weights add up to 1, so the result stays within 0..1.
    /// </summary>
    public static float Fbm(float x, float y, int seed = 0) => Noise(x, y, seed) * 0.55f + Noise(x * 2.1f, y * 2.1f, seed + 1) * 0.3f + Noise(x * 4.3f, y * 4.3f, seed + 2) * 0.15f;
}

/// <summary>The shapes the painters use, as signed distances (negative inside).</summary>
public static class Sd
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0)
    {
        // The half size includes the rounding: half (10, 6) with round 2 gives -4 - 2 = -6 at the
        // centre.
        var d = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - round;
    }
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        // The ends must differ, because the squared length is the divisor.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - r;
    }
    public static float Heart(Vector2 p, Vector2 c, float s)
    {
        // Y is flipped because v runs down. The notch lands 0.35 s below c and the tip 1.07 s
        // below.
        var q = (p - c) / s; q.Y = -q.Y + 0.35f; q.X = MathF.Abs(q.X);
        float a = MathF.Atan2(q.X, q.Y) / MathF.PI;
        float r = q.Length();
        float h = MathF.Abs(a);
        float d = (13 * h - 22 * h * h + 10 * h * h * h) / (6 - 5 * h);
        return (r - d * 0.72f) * s;
    }
    public static float Star(Vector2 p, Vector2 c, float r, int n = 5, float inner = 0.45f)
    {
        var q = p - c;
        float ang = MathF.Atan2(q.X, -q.Y);
        float seg = MathF.Tau / n;
        // The remainder keeps its sign in C#, so seg is added before the second one. Each arm then
        // folds onto the same range, with its tip at 0.
        float a = ((ang % seg) + seg) % seg - seg / 2;
        float rr = MathF.Cos(seg / 2) / MathF.Cos(a);
        float k = MathF.Abs(a) / (seg / 2);
        // With five arms the final scaling puts tips at about 0.73 r and valleys at 0.41 r.
        float edge = r * (inner + (1 - inner) * (1 - k));
        return (q.Length() - edge * MathF.Min(rr, 1.3f) * 0.9f);
    }
}
