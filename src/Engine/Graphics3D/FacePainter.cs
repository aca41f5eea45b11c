/*
 * Draws a face by computing every pixel of the face area from distances, with no stored images.
 * Paint finds the area and hands it to PaintArea, which turns each pixel into degrees and calls
 * Shade; Shade layers blush, eyes, brows, tears, sweat and mouth, later ones covering earlier
 * ones. Each shape yields a signed distance in degrees, negative inside, which Cov turns into
 * soft-edged coverage and Over blends in. The code keeps no state between calls, and colours run
 * from 0 to 255 throughout.
 */
using System.Numerics;

namespace Engine.Graphics3D;

/// <summary>
/// Paints eyes, brows and mouth onto a head texture. The head texture wraps the head sphere by
/// longitude (u, the front at 0.5) and latitude (v, from the crown), so the painter works in
/// degrees on the sphere and the features come out round on the model, not stretched.
/// </summary>
public static class FacePainter
{
    /// <summary>Share of the texture height that the head sphere takes; the strip below it is hair.</summary>
    public const float SkinHeight = 0.875f;

    /// <summary>
    /// Centres in degrees: az is 0 at the middle of the face and negative towards the left of the
    /// texture, pol grows downwards from the crown. Moving a feature may require widening the area
    /// limits, since whatever falls outside them is cut off.
    /// </summary>
    public static readonly (float az, float pol) EyeRight = (-17, 96), EyeLeft = (17, 96);
    public const float BrowPol = 82, MouthPol = 113;

    // the face area in degrees; nothing outside it is touched
    private const float AzMin = -42, AzMax = 42, PolMin = 70, PolMax = 132;

    /// <summary>
    /// Channels are on the byte scale of the texture, and the iris colour passed in must be too,
    /// because results are cast to byte without clamping.
    /// </summary>
    private static readonly Vector3 Ink = new(62, 40, 44), White = new(255, 255, 255), MouthIn = new(150, 48, 62), TongueC = new(240, 112, 124),
        BlushC = new(255, 130, 150), TearC = new(120, 190, 255), Gold = new(255, 205, 60), HeartC = new(240, 70, 110);

    /// <summary>
    /// Blends over the pixels already in the target, so changing expression needs the bare skin
    /// restored first, or the old face shows through.
    /// </summary>
    public static void Paint(Picture target, FaceSpec f, float talk, bool blink, Vector3 iris)
    {
        var area = Area(target.Width, target.Height);
        PaintArea(target.Pixels, target.Pixels, target.Width, 0, 0, target.Width, target.Height, area, f, talk, blink, iris);
        target.Touch();
    }

    /// <summary>The pixels of a texture of this size that a face may change; nothing outside is touched.</summary>
    public static PixelRect Area(int width, int height)
    {
        // Rounds outwards so that partly covered edge pixels are included. A 1024 x 1024 texture
        // has a skin height of 896 and gives x 392 to 632 and y 348 to 658, a rectangle of 240 x
        // 310.
        float skinH = height * SkinHeight;
        int x0 = Math.Max(0, (int)((0.5f + AzMin / 360) * width)), x1 = Math.Min(width, (int)MathF.Ceiling((0.5f + AzMax / 360) * width));
        int y0 = Math.Max(0, (int)(PolMin / 180 * skinH)), y1 = Math.Min(height, (int)MathF.Ceiling(PolMax / 180 * skinH));
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Paints a face over the face area of a head texture of <paramref name="width"/> x
    /// <paramref name="height"/>, reading <paramref name="source"/> and writing <paramref name="target"/>
    /// (the same array paints in place). Both hold RGBA rows <paramref name="stride"/> pixels long
    /// whose first pixel is the texture's (originX, originY): the whole texture, or the face area alone.
    /// </summary>
    public static void PaintArea(byte[] source, byte[] target, int stride, int originX, int originY, int width, int height, PixelRect area,
        FaceSpec f, float talk, bool blink, Vector3 iris)
    {
        // Width and height are those of the whole texture even when the buffers hold the face area
        // alone, because the degrees are derived from them.
        float skinH = height * SkinHeight;
        // Width of the soft edge in degrees, three quarters of the coarser pixel pitch. At 1024 x
        // 1024 the pitches are 0.35 and 0.20, so px is about 0.26.
        float px = MathF.Max(360f / width, 180f / skinH) * 0.75f;
        for (int y = area.Y; y < area.Bottom; y++)
        {
            // Half a pixel is added to sample at the pixel's centre.
            float pol = (y + 0.5f) / skinH * 180;
            for (int x = area.X; x < area.Right; x++)
            {
                float az = (x + 0.5f) / width * 360 - 180;
                // With the face area alone (stride 240, origin 392, 348), pixel (393, 349) lands
                // at (1 * 240 + 1) * 4 = 964.
                int i = ((y - originY) * stride + x - originX) * 4;
                var c = new Vector3(source[i], source[i + 1], source[i + 2]);
                c = Shade(c, new Vector2(az, pol), f, talk, blink, iris, px);
                // Each pixel depends on its own source pixel and no neighbour, which is why
                // painting in place works. Alpha is carried over unchanged.
                target[i] = (byte)c.X; target[i + 1] = (byte)c.Y; target[i + 2] = (byte)c.Z; target[i + 3] = source[i + 3];
            }
        }
    }

    /// <summary>
    /// Gives 0.5 on the outline, 1 from half of px inside and 0 from half of px outside, so edges
    /// are smoothed at any texture size.
    /// </summary>
    private static float Cov(float sd, float px) => Math.Clamp(0.5f - sd / px, 0, 1);
    /// <summary>
    /// The amount is not clamped; callers keep it within 0 to 1.
    /// </summary>
    private static Vector3 Over(Vector3 c, Vector3 col, float a) => c + (col - c) * a;

    private static Vector3 Shade(Vector3 c, Vector2 p, FaceSpec f, float talk, bool blink, Vector3 iris, float px)
    {
        if (f.Blush)
            foreach (var sx in new[] { -1f, 1f })
            {
                // Blush fades linearly from about 0.67 opacity at the cheek's centre to nothing at
                // the ellipse's edge.
                var q = (p - new Vector2(sx * 27, 106)) / new Vector2(5.2f, 2.8f);
                c = Over(c, BlushC, 0.42f * Math.Clamp(1 - q.Length(), 0, 1) * 1.6f);
            }
        for (int side = 0; side < 2; side++)
        {
            // Side 0 is the eye at az -17 and side 1 the one at +17; RightEye and BrowAsym act on
            // side 1.
            var (eaz, epol) = side == 0 ? EyeRight : EyeLeft;
            var e = p - new Vector2(eaz, epol);
            var shape = side == 1 && f.RightEye is { } r ? r : f.Eyes;
            // The "or" belongs to the pattern, so both shapes need blink to be true. Arcs, hearts,
            // stars and the rest do not blink.
            if (blink && shape is EyeShape.Open or EyeShape.Wide) shape = EyeShape.Closed;
            c = Eye(c, e, shape, f.EyeOpen, iris, px, side == 0 ? 1 : -1);
            // brow: inner end towards the nose; a positive angle lifts the inner end (worry)
            float lift = f.BrowLift + (side == 1 ? f.BrowAsym : 0);
            float inward = side == 0 ? 1 : -1;
            var bc = new Vector2(eaz, BrowPol - lift);
            float a = f.BrowAngle * MathF.PI / 180;
            // Subtracting from pol moves up. With BrowAngle 22 and no lift, the inner end sits at
            // about 80.3 and the outer at 83.7, around the centre at 82.
            var inner = bc + new Vector2(inward * 4.6f * MathF.Cos(a), -4.6f * MathF.Sin(a));
            var outer = bc - new Vector2(inward * 4.6f * MathF.Cos(a), -4.6f * MathF.Sin(a));
            c = Over(c, Ink, Cov(Seg(p, inner, outer) - 0.75f, px));
            if (f.Tears)
            {
                // The tear hangs below the eye, shifted 1.5 degrees away from the nose.
                var t = (p - new Vector2(eaz + inward * -1.5f, epol + 9)) / new Vector2(1.5f, 6f);
                c = Over(c, TearC, 0.85f * Cov((t.Length() - 1) * 1.5f, px));
            }
        }
        if (f.Sweat)
        {
            var s = p - new Vector2(31, 84);
            // Above its centre the drop is a wedge widening from a tip at -4 to a half-width of
            // 1.8; below it is a circle of radius 1.9. The later Max trims anything above the tip.
            float drop = s.Y < 0 ? MathF.Abs(s.X) - (s.Y + 4) * 0.45f : s.Length() - 1.9f;
            c = Over(c, TearC, Cov(MathF.Max(drop, -s.Y - 4.2f), px));
        }
        return Mouth(c, p - new Vector2(f.MouthShift, MouthPol), f, talk, px);
    }

    private static Vector3 Eye(Vector3 c, Vector2 e, EyeShape shape, float open, Vector3 iris, float px, float mirror)
    {
        switch (shape)
        {
            case EyeShape.Open:
            {
                float hw = 4.4f, hh = 6.4f;
                var q = e / new Vector2(hw, hh);
                // Scaling by the smaller radius makes this an approximate distance in degrees,
                // good enough near the edge. The other ellipses do the same.
                float sd = (q.Length() - 1) * MathF.Min(hw, hh);
                // Open 1 puts the lid at the top edge (-6.4), 0.5 at the centre (0) and 0 at the
                // bottom edge (6.4); pixels above it are cut away.
                float lid = -hh + 2 * hh * (1 - Math.Clamp(open, 0, 1.2f)); // lid line, pol offset
                if (open < 1) sd = MathF.Max(sd, lid - e.Y);
                var col = Vector3.Lerp(iris * 0.55f, iris, Math.Clamp((e.Y + hh) / (2 * hh), 0, 1));
                c = Over(c, col, Cov(sd, px));
                var pupil = (e - new Vector2(0, 1)) / new Vector2(2.1f, 3f);
                // The second coverage clips the pupil to the eye as cut by the lid.
                c = Over(c, Ink * 0.6f, Cov((pupil.Length() - 1) * 2.1f, px) * Cov(sd + 0.2f, px));
                // Highlights vanish at half open or less, as for sleepy (0.35) and bored (0.42).
                if (open > 0.5f)
                {
                    c = Over(c, White, Cov(Vector2.Distance(e, new Vector2(-1.6f * mirror, -2.4f)) - 1.5f, px));
                    c = Over(c, White, 0.8f * Cov(Vector2.Distance(e, new Vector2(1.4f * mirror, 2.6f)) - 0.7f, px));
                }
                // A lowered lid gets a straight bar at the lid line; a fully open eye gets the
                // upper part of its outline. Adding 99 pushes the distance far outside, so nothing
                // is drawn there.
                float lash = open < 1 ? MathF.Abs(e.Y - lid) - 0.7f + MathF.Max(0, MathF.Abs(e.X) - hw * 1.05f) : MathF.Abs(sd) - 0.6f + (e.Y > -1 ? 99 : 0);
                c = Over(c, Ink, Cov(lash, px));
                return c;
            }
            case EyeShape.Wide:
            {
                var q = e / new Vector2(5.2f, 7f);
                float sd = (q.Length() - 1) * 5.2f;
                c = Over(c, White, Cov(sd, px));
                c = Over(c, Ink, Cov(MathF.Abs(sd) - 0.55f, px));
                c = Over(c, iris * 0.7f, Cov(Vector2.Distance(e, new Vector2(0, 0.5f)) - 2.2f, px));
                c = Over(c, White, Cov(Vector2.Distance(e, new Vector2(-0.8f * mirror, -0.4f)) - 0.6f, px));
                return c;
            }
            case EyeShape.HappyArc:
            {
                // Ring of radius 5 centred below the eye, of which the top is kept; Closed keeps
                // the bottom of a ring centred above.
                float d = MathF.Abs(Vector2.Distance(e, new Vector2(0, 3.5f)) - 5f) - 0.85f;
                if (e.Y > 2.5f) d = 99;
                return Over(c, Ink, Cov(d, px));
            }
            case EyeShape.Closed:
            {
                float d = MathF.Abs(Vector2.Distance(e, new Vector2(0, -2.5f)) - 5f) - 0.8f;
                if (e.Y < 0.5f) d = 99;
                return Over(c, Ink, Cov(d, px));
            }
            case EyeShape.Squeezed:
            {
                // ">" and "<": two strokes meeting towards the nose
                float dir = mirror;
                float d = MathF.Min(Seg(e, new Vector2(-3.8f * dir, -3.8f), new Vector2(3.2f * dir, 0)), Seg(e, new Vector2(3.2f * dir, 0), new Vector2(-3.8f * dir, 3.8f))) - 0.85f;
                return Over(c, Ink, Cov(d, px));
            }
            case EyeShape.Heart:
            {
                // Flips y so that up is positive and folds x, so one half of the outline serves
                // both.
                var q = e / 6.2f; q.Y = -q.Y + 0.3f; q.X = MathF.Abs(q.X);
                float a = MathF.Abs(MathF.Atan2(q.X, q.Y) / MathF.PI);
                // Here a is the angle from straight up, 0 to 1. The radius is 0 at the notch (a =
                // 0) and 1 at the tip (a = 1), and the divisor stays between 6 and 1.
                float r = (13 * a - 22 * a * a + 10 * a * a * a) / (6 - 5 * a);
                float sd = (q.Length() - r * 0.7f) * 6.2f;
                c = Over(c, HeartC, Cov(sd, px));
                return Over(c, White, Cov(Vector2.Distance(e, new Vector2(-1.8f, -1.8f)) - 1f, px));
            }
            case EyeShape.Star:
            {
                float ang = MathF.Atan2(e.X, -e.Y), seg = MathF.Tau / 5;
                // The double modulo keeps negative angles in range. k is 1 at multiples of 72
                // degrees, giving the inner radius of about 2.7, and 0 halfway between, giving the
                // points at about 6.1.
                float k = MathF.Abs((((ang % seg) + seg) % seg) - seg / 2) / (seg / 2);
                float sd = e.Length() - 6.4f * (0.45f + 0.55f * (1 - k)) * 0.95f;
                c = Over(c, Gold, Cov(sd, px));
                return Over(c, Ink, Cov(MathF.Abs(sd) - 0.4f, px));
            }
            case EyeShape.Swirl:
            {
                float rr = e.Length();
                float ang = MathF.Atan2(e.Y, e.X * mirror) / MathF.Tau;
                // One full turn shifts the band by exactly 1, so the arms lie 2.2 degrees apart
                // and the wrap hides the angle's jump from half a turn to minus half. Mirror
                // reverses the spiral.
                float band = ((rr / 2.2f + ang) % 1 + 1) % 1;
                float d = rr > 5.6f ? rr - 5.6f : (MathF.Abs(band - 0.5f) - 0.22f) * 2.2f;
                return Over(c, Ink, Cov(d, px));
            }
        }
        return c;
    }

    private static Vector3 Mouth(Vector3 c, Vector2 m, FaceSpec f, float talk, float px)
    {
        float w = f.MouthWidth;
        // Speech replaces whatever mouth the expression has, keeping a trace of its width. At talk
        // 0.5 the half-height is 3.1, and neutral's width of 3.6 is raised to the minimum 2.4.
        if (talk > 0.08f)
        {
            float hw = MathF.Max(2.4f, w * 0.62f), hh = 0.9f + 4.4f * talk;
            var q = (m - new Vector2(0, 0.6f)) / new Vector2(hw, hh);
            float sd = (q.Length() - 1) * MathF.Min(hw, hh);
            c = Over(c, MouthIn, Cov(sd, px));
            var t = (m - new Vector2(0, 0.6f + hh * 0.55f)) / new Vector2(hw * 0.6f, hh * 0.45f);
            c = Over(c, TongueC, Cov((t.Length() - 1) * hh * 0.45f, px) * Cov(sd, px));
            return Over(c, Ink, Cov(MathF.Abs(sd) - 0.6f, px));
        }
        switch (f.Mouth)
        {
            case MouthShape.Smile: return Over(c, Ink, Cov(Arc(m, w, 3.2f * f.MouthCurve) - 0.7f, px));
            case MouthShape.Frown: return Over(c, Ink, Cov(Arc(m, w, 3.2f * f.MouthCurve) - 0.7f, px));
            case MouthShape.Flat: return Over(c, Ink, Cov(Seg(m, new Vector2(-w, 0), new Vector2(w, 0)) - 0.7f, px));
            case MouthShape.Wavy:
            {
                // Measures the vertical gap to the sine curve, not the true distance, then cuts
                // the wave off at the mouth's width.
                float d = MathF.Abs(m.Y - 1.1f * MathF.Sin(m.X * 1.5f)) - 0.65f;
                if (MathF.Abs(m.X) > w) d = 99;
                return Over(c, Ink, Cov(d, px));
            }
            case MouthShape.O:
            {
                // Drowsy faces get a lower O: EyeOpen below 0.5 shrinks the half-height from 3.2
                // to 2.24.
                var q = (m - new Vector2(0, 1)) / new Vector2(2.5f, 3.2f * Math.Clamp(f.EyeOpen < 0.5f ? 0.7f : 1f, 0.3f, 1));
                float sd = (q.Length() - 1) * 2.5f;
                c = Over(c, MouthIn, Cov(sd, px));
                return Over(c, Ink, Cov(MathF.Abs(sd) - 0.55f, px));
            }
            case MouthShape.OpenSmile:
            case MouthShape.Grin:
            {
                float hh = f.Mouth == MouthShape.Grin ? 6.2f : 5.2f;
                var q = m / new Vector2(w, hh);
                // The -m.Y term removes the upper half of the ellipse and leaves a straight top
                // edge.
                float sd = MathF.Max((q.Length() - 1) * MathF.Min(w, hh), -m.Y);
                c = Over(c, MouthIn, Cov(sd, px));
                var t = (m - new Vector2(0, hh * 0.78f)) / new Vector2(w * 0.55f, hh * 0.4f);
                c = Over(c, TongueC, Cov((t.Length() - 1) * hh * 0.4f, px) * Cov(sd + 0.3f, px));
                // Teeth go on after the tongue and fill the top 1.6 degrees, inset from the
                // outline.
                if (f.Mouth == MouthShape.Grin) c = Over(c, White, Cov(MathF.Max(sd + 0.5f, m.Y - 1.6f), px));
                return Over(c, Ink, Cov(MathF.Abs(sd) - 0.6f, px));
            }
            case MouthShape.Pout:
            {
                var q = (m - new Vector2(0, 0.8f)) / new Vector2(1.9f, 1.5f);
                float sd = (q.Length() - 1) * 1.5f;
                c = Over(c, new Vector3(220, 90, 100), Cov(sd, px));
                return Over(c, Ink, Cov(MathF.Abs(sd) - 0.5f, px));
            }
            case MouthShape.Tongue:
            {
                var t = (m - new Vector2(1.6f, 2.4f)) / new Vector2(2.1f, 2.7f);
                float sd = (t.Length() - 1) * 2.1f;
                sd = MathF.Max(sd, -m.Y + 0.3f);
                c = Over(c, TongueC, Cov(sd, px));
                c = Over(c, Ink, Cov(MathF.Abs(sd) - 0.5f, px));
                // The mouth line comes last so that it covers the root of the tongue.
                return Over(c, Ink, Cov(Arc(m, w, 3.2f * f.MouthCurve) - 0.7f, px));
            }
            case MouthShape.Cat:
            {
                // Two rings that touch at the centre; keeping their lower halves forms a rounded
                // "w".
                float d = MathF.Min(MathF.Abs(Vector2.Distance(m, new Vector2(-2.2f, 0)) - 2.2f), MathF.Abs(Vector2.Distance(m, new Vector2(2.2f, 0)) - 2.2f)) - 0.6f;
                if (m.Y < 0) d = 99;
                return Over(c, Ink, Cov(d, px));
            }
        }
        return c;
    }

    // distance to a circular arc through (-w, 0), (w, 0) bulging down by s (a smile) or up (s < 0)
    private static float Arc(Vector2 p, float w, float s)
    {
        // A nearly flat arc would need a huge radius, and s = 0 would divide by zero, so a
        // straight segment stands in.
        if (MathF.Abs(s) < 0.05f) return Seg(p, new Vector2(-w, 0), new Vector2(w, 0));
        float sa = MathF.Abs(s);
        // For w = 4 and s = 2 the radius is (16 + 4) / 4 = 5 and the centre (0, -3), which passes
        // through (4, 0) and (0, 2).
        float r = (w * w + sa * sa) / (2 * sa);
        var center = s > 0 ? new Vector2(0, sa - r) : new Vector2(0, -sa + r);
        float d = MathF.Abs(Vector2.Distance(p, center) - r);
        bool onArc = s > 0 ? p.Y > center.Y + (r - sa) * 0.2f - 0.001f && MathF.Abs(p.X) <= w + 0.3f : p.Y < center.Y - (r - sa) * 0.2f && MathF.Abs(p.X) <= w + 0.3f;
        // Off the wanted part of the circle, the nearer end point counts, which rounds the ends of
        // the stroke.
        return onArc ? d : MathF.Min(Vector2.Distance(p, new Vector2(-w, 0)), Vector2.Distance(p, new Vector2(w, 0)));
    }

    private static float Seg(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        // Clamping h keeps the nearest point on the segment, and the small floor avoids dividing
        // by zero when both ends coincide.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0, 1);
        return (pa - ba * h).Length();
    }
}
