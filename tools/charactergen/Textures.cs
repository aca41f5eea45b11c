/*
 * Paints the pictures the generator saves, from formulas evaluated per pixel in 0..1 coordinates.
 * Costume and Head fill named regions of a texture that wraps a model, and the two icon methods
 * make small list pictures of them. Icons, Backgrounds and Floors return lists of finished
 * canvases with ids. Throughout, a negative signed distance means inside a shape, later tests or
 * layers cover earlier ones, and a returned alpha of 0 leaves the pixel as it was or transparent.
 */
using System.Numerics;

namespace CharacterGen;

/// <summary>A costume design: which pattern, its colours, and the skin that shows at arms and legs.</summary>
public sealed record CostumeStyle(string Id, Outfit Outfit, Rgb Primary, Rgb Secondary, Rgb Shoes, Rgb Skin, int Pattern = 0);

/// <summary>A head design: skin, hair colour and a highlight; the face itself is drawn at run time.</summary>
public sealed record HeadStyle(string Id, Rgb Skin, Rgb Hair, HairStyle Line, Rgb? Streak = null);

public static class Textures
{
    public const int CostumeSize = 512, HeadSize = 512;

    public static Canvas Costume(CostumeStyle s)
    {
        // The canvas starts as skin, so texels outside the painted regions match bare skin.
        var cv = new Canvas(CostumeSize, CostumeSize, s.Skin);
        Rgb skin = s.Skin, p = s.Primary, q = s.Secondary;
        Rgb dark = p.Scale(0.78f);
        // torso: u runs around the body with the front at 0.5, v from the neck (0) to the hips (1)
        cv.Region(Layout.Torso, (u, v) =>
        {
            float fx = (u - 0.5f) * 4; // about -2..2 around the body, 0 at the front
            // The base is the primary colour, fading from 1.04 at the neck to 0.94 at the hips.
            // The tests in each case run in order and overwrite c, so a later one lies on top of
            // an earlier one.
            Rgb c = p.Scale(1.04f - 0.1f * v);
            switch (s.Outfit)
            {
                case Outfit.Dress:
                    // The collar edge follows a cosine: it dips to v 0.20 at the front and rises
                    // to about 0.12 at fx 1.4, where the collar ends and leaves the back plain.
                    if (v < 0.14f + 0.06f * MathF.Cos(fx * 1.4f) && MathF.Abs(fx) < 1.4f) c = q;
                    if (v > 0.56f && v < 0.62f) c = q.Mix(p, 0.3f);
                    // v is multiplied by 4 because fx also spans 4 units across the region, so the
                    // heart uses one scale on both axes. Its centre lies at v 1.45 / 4, about
                    // 0.36.
                    if (Sd.Heart(new Vector2(fx, v * 4), new Vector2(0, 1.45f), 0.28f) < 0) c = q;
                    if (s.Pattern == 1 && ((int)(u * 40) + (int)(v * 20)) % 2 == 0 && v > 0.62f) c = c.Scale(0.92f);
                    break;
                case Outfit.SkirtShirt:
                    c = q.Scale(1 - 0.06f * v);
                    // Leaves a shirt-coloured wedge at the front, 0.25 to each side at the neck
                    // and 0.65 at v 0.2, and colours the rest as the collar.
                    if (v < 0.22f && MathF.Abs(fx) > 0.25f + v * 2) c = p;
                    if (v < 0.04f) c = p;
                    if (Sd.Segment(new Vector2(fx, v), new Vector2(0, 0.12f), new Vector2(0, 0.36f), 0.07f) < 0) c = new Rgb(220, 50, 70);
                    if (v > 0.6f) c = p.Scale(0.9f);
                    break;
                case Outfit.ShortsTee:
                    if (s.Pattern == 0 && v > 0.34f && v < 0.44f) c = q.Mix(new Rgb(255, 255, 255), 0.7f);
                    // Cuts the height into 14 bands and lightens the even ones. The star and the
                    // shorts are tested afterwards, so the stripes never cover them.
                    if (s.Pattern == 1 && ((int)(v * 14)) % 2 == 0) c = c.Mix(new Rgb(255, 255, 255), 0.45f);
                    if (v < 0.04f) c = dark;
                    if (Sd.Star(new Vector2(fx, v * 4), new Vector2(0, 0.95f), 0.45f) < 0) c = new Rgb(255, 230, 90);
                    if (v > 0.8f) c = q;
                    break;
                case Outfit.Hoodie:
                    if (v < 0.1f) c = dark;
                    // The outer Abs mirrors one cord into two, centred at fx -0.22 and 0.22 and
                    // each 0.08 wide.
                    if (MathF.Abs(MathF.Abs(fx) - 0.22f) < 0.04f && v > 0.08f && v < 0.34f) c = new Rgb(250, 250, 250);
                    if (Sd.Box(new Vector2(fx, v), new Vector2(0, 0.7f), new Vector2(0.7f, 0.1f), 0.05f) < 0) c = dark;
                    if (v > 0.86f) c = q;
                    break;
            }
            float shade = 0.96f + 0.04f * Canvas.Noise(u * 60, v * 60, 3);
            return (c.Scale(shade), 1);
        });
        cv.Region(Layout.Skirt, (u, v) =>
        {
            // A whole number of waves, 14, goes round the skirt, so the brightness at u 0 meets
            // that at u 1 without a step. It swings between 0.8 and 1.
            float pleat = 0.9f + 0.1f * MathF.Cos(u * MathF.Tau * 14);
            Rgb c = s.Outfit switch
            {
                Outfit.SkirtShirt => p.Scale(0.85f).Mix(q, ((int)(u * 24) % 4 == 0 || (int)(v * 12) % 4 == 0) ? 0.25f : 0),
                Outfit.Dress => p,
                _ => q,
            };
            c = c.Scale(pleat);
            // Runs after the pleats are applied, so the Dress hem is a flat secondary colour while
            // the other outfits keep their pleats in a darker hem.
            if (v > 0.88f) c = s.Outfit == Outfit.Dress ? q : c.Scale(0.85f);
            return (c, 1);
        });
        // arms: upper arm v 0..0.5, lower arm 0.5..1; sleeves are painted, the rest is skin
        float sleeve = s.Outfit switch { Outfit.Dress => 0.3f, Outfit.SkirtShirt => 0.34f, Outfit.ShortsTee => 0.4f, _ => 0.95f };
        cv.Region(Layout.Arms, (u, v) =>
        {
            if (v < sleeve)
            {
                var c = s.Outfit == Outfit.SkirtShirt ? q : p;
                if (v > sleeve - 0.05f) c = s.Outfit == Outfit.SkirtShirt ? p : c.Scale(0.82f);
                return (c, 1);
            }
            return (skin.Scale(0.98f + 0.02f * Canvas.Noise(u * 30, v * 30)), 1);
        });
        cv.Region(Layout.Legs, (u, v) =>
        {
            switch (s.Outfit)
            {
                // Reads from the hip down: skin to 0.72, a band in the primary colour to 0.76,
                // then a pale sock. The other cases work the same way, with the garment edge set
                // by a v limit.
                case Outfit.Dress: return v > 0.72f ? (v < 0.76f ? (p, 1f) : (new Rgb(250, 250, 250), 1f)) : (skin, 1f);
                case Outfit.SkirtShirt: return v > 0.55f ? (new Rgb(60, 60, 90).Mix(p, 0.2f), 1f) : (skin, 1f);
                case Outfit.ShortsTee: return v < 0.36f ? (q.Scale(v > 0.32f ? 0.8f : 1), 1f) : v > 0.9f ? (new Rgb(250, 250, 250), 1f) : (skin, 1f);
                default: return (q.Scale(MathF.Abs(u - 0.5f) < 0.01f ? 0.8f : 1 - 0.05f * Canvas.Noise(u * 90, v * 40)), 1f);
            }
        });
        cv.Region(Layout.Shoes, (u, v) =>
        {
            Rgb c = s.Shoes;
            if (v > 0.7f) c = new Rgb(245, 245, 240);
            if (v > 0.82f) c = new Rgb(90, 80, 80);
            // Laces are the rows 0, 3 and 6 of a grid with 30 rows, limited to a narrow strip
            // around u 0.5 and to v below 0.3.
            if (v < 0.3f && MathF.Abs(u - 0.5f) < 0.12f && ((int)(v * 30)) % 3 == 0) c = new Rgb(250, 250, 250);
            return (c, 1);
        });
        cv.Region(Layout.Hands, (u, v) => (skin, 1));
        cv.Region(Layout.Neck, (u, v) => (skin, 1));
        return cv;
    }

    public static Canvas Head(HeadStyle s)
    {
        var cv = new Canvas(HeadSize, HeadSize, s.Skin);
        var line = Models.HairLineOf(s.Line);
        cv.Region(Layout.HeadSkin, (u, v) =>
        {
            // Turns the texture position into angles on the head: phi runs from -pi to pi with 0
            // at u 0.5, and th runs from 0 at the crown to pi at the bottom.
            float phi = (u - 0.5f) * MathF.Tau, th = v * MathF.PI;
            // The painted hair stops 0.06 radians short of the hair line for this direction.
            // Dividing th by that limit rescales it to 0..1, so the highlight in HairShade follows
            // the hair line; the Max keeps the divisor from getting near zero.
            float tmax = line(phi) - 0.06f;
            if (th < tmax) return (HairShade(s, u, th / MathF.Max(tmax, 0.01f)), 1);
            float shade = 1 - 0.08f * MathF.Max(0, (th - 2.2f));
            return (s.Skin.Scale(shade), 1);
        });
        // Uses the same shader as the scalp paint, so the two hair areas match in colour and
        // strand pattern.
        cv.Region(Layout.Hair, (u, v) => (HairShade(s, u, v), 1));
        return cv;
    }

    private static Rgb HairShade(HeadStyle s, float u, float v)
    {
        // The inner sine shifts the phase of the 48 strand waves, so the strands are unevenly
        // spaced rather than a regular stripe.
        float strand = 0.88f + 0.12f * MathF.Sin(u * MathF.Tau * 48 + MathF.Sin(u * 40) * 2) + 0.05f * Canvas.Noise(u * 200, v * 8);
        // A bell curve centred at v 0.35 that adds up to 25% white as a band of shine. At v 0.43,
        // one width away, it has dropped to about 9%.
        float hi = MathF.Exp(-MathF.Pow((v - 0.35f) / 0.08f, 2)) * 0.25f;
        var c = s.Hair.Scale(strand);
        // Of 12 columns, numbers 0, 4 and 8 take 60% of the streak colour. A null Streak skips
        // this.
        if (s.Streak is { } st && ((int)(u * 12)) % 4 == 0) c = c.Mix(st, 0.6f);
        return c.Mix(new Rgb(255, 255, 255), hi);
    }

    // ---------------------------------------------------------------- seed pictures

    /// <summary>A list picture for a costume: the front of the torso and skirt, as the user will see it.</summary>
    public static Canvas CostumeIcon(Canvas tex)
    {
        var cv = new Canvas(128, 128, new Rgb(245, 246, 250));
        // Alpha 0 at the end keeps the pale background. The body is tested before the skirt, so it
        // hides the skirt where they overlap.
        cv.All((u, v) =>
        {
            var body = Sd.Box(new Vector2(u, v), new Vector2(0.5f, 0.36f), new Vector2(0.2f, 0.22f), 0.08f);
            var skirt = v > 0.5f && v < 0.85f && MathF.Abs(u - 0.5f) < 0.18f + (v - 0.5f) * 0.7f ? -1f : 1f;
            // Maps the icon's body onto the front of the torso: icon u 0.3..0.7 becomes region u
            // 0.25..0.75, then half that in texture width. The icon point (0.5, 0.39) reads near
            // texel (128, 128) of a 512 texture. This depends on where Layout puts the torso, so a
            // changed layout needs new numbers here.
            if (body < 0) { var c = tex.Get((int)(((u - 0.3f) / 0.4f * 0.5f + 0.25f) * 0.5f * tex.W), (int)(Math.Clamp((v - 0.14f) / 0.5f, 0, 0.99f) * 0.5f * tex.H)); return (c, 1f); }
            // Samples the skirt in the right half of the texture: icon u 0.5 reads column 320 of
            // 512. Clamping to 0.99 keeps the row inside the upper half.
            if (skirt < 0) { var c = tex.Get((int)((0.5f + (u - 0.5f) * 0.6f + 0.25f) * 0.5f * tex.W + tex.W / 2 - tex.W / 4), (int)(Math.Clamp((v - 0.5f) / 0.35f, 0, 0.99f) * 0.5f * tex.H)); return (c, 1f); }
            return (new Rgb(0, 0, 0), 0f);
        });
        return cv;
    }

    public static Canvas HeadIcon(HeadStyle s)
    {
        var cv = new Canvas(128, 128, new Rgb(245, 246, 250));
        cv.All((u, v) =>
        {
            var p = new Vector2(u, v);
            float hair = Sd.Circle(p, new Vector2(0.5f, 0.5f), 0.4f);
            float face = Sd.Circle(p, new Vector2(0.5f, 0.58f), 0.3f);
            // The face circle is smaller and lower than the hair circle. Its part above v 0.42
            // falls through to the hair test, which draws the fringe.
            if (face < 0 && v > 0.42f) return (s.Skin, 1f);
            if (hair < 0) return (HairShade(s, u, v * 0.8f), 1f);
            return (new Rgb(0, 0, 0), 0f);
        });
        return cv;
    }

    public sealed record IconDef(string Id, string Category, string Color, Canvas Picture);

    /// <summary>Sixty-six chat icons in six categories, drawn from a few shapes and palettes.</summary>
    public static List<IconDef> Icons()
    {
        var list = new List<IconDef>();
        // The eleven colours are also indexed by position below, so the list of nature icons must
        // not grow longer than this one.
        var palette = new (string name, Rgb c)[] { ("red", new(235, 70, 80)), ("pink", new(245, 130, 180)), ("orange", new(250, 150, 50)), ("gold", new(250, 205, 60)),
            ("green", new(90, 190, 110)), ("teal", new(60, 190, 190)), ("blue", new(80, 140, 235)), ("purple", new(160, 100, 220)), ("white", new(245, 245, 250)), ("brown", new(150, 100, 70)), ("grey", new(150, 155, 165)) };
        string Hex(Rgb c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";
        void Add(string cat, string id, Rgb c, Func<Vector2, Rgb, (Rgb, float)> shape)
        {
            var cv = new Canvas(96, 96, new Rgb(0, 0, 0));
            for (int i = 3; i < cv.Px.Length; i += 4) cv.Px[i] = 0;
            for (int y = 0; y < 96; y++)
                for (int x = 0; x < 96; x++)
                {
                    // Samples at the pixel centre: pixel 0 is at 0.5 / 96, so shapes centred on
                    // 0.5 come out symmetric.
                    var (col, a) = shape(new Vector2((x + 0.5f) / 96, (y + 0.5f) / 96), c);
                    int i = (y * 96 + x) * 4;
                    // Clamped before the cast below, because an alpha outside 0..1 does not fit
                    // the byte range.
                    a = Math.Clamp(a, 0, 1);
                    cv.Px[i] = col.R; cv.Px[i + 1] = col.G; cv.Px[i + 2] = col.B; cv.Px[i + 3] = (byte)(a * 255);
                }
            list.Add(new IconDef(id, cat, Hex(c), cv));
        }
        var mid = new Vector2(0.5f, 0.5f);
        float px = 1 / 96f;
        (Rgb, float) Outline(float sd, Rgb c) => sd < -0.03f ? (c, Canvas.Cov(sd, px)) : (c.Scale(0.7f), Canvas.Cov(sd, px));
        foreach (var (n, c) in palette) Add("love", "heart_" + n, c, (p, col) => Outline(Sd.Heart(p, new Vector2(0.5f, 0.52f), 0.42f), col));
        foreach (var (n, c) in palette) Add("stars", "star_" + n, c, (p, col) => Outline(Sd.Star(p, mid, 0.42f), col));
        // A name's position here is the mood number that Smiley switches on, so reordering the
        // list changes which face goes with which name. The lists for Thing, Food and Shape are
        // tied to their switches in the same way.
        string[] moods = { "smile", "grin", "sad", "wow", "wink", "love", "cool", "sleepy", "angry", "cry", "tongue" };
        for (int i = 0; i < moods.Length; i++)
        {
            int m = i;
            Add("faces", "face_" + moods[i], new Rgb(250, 205, 60), (p, col) => Smiley(p, m, px));
        }
        string[] things = { "note", "notes", "drop", "moon", "sun", "cloud", "flower", "leaf", "bolt", "snow", "fire" };
        for (int i = 0; i < things.Length; i++)
        {
            int k = i;
            var c = palette[i].c;
            Add("nature", "nature_" + things[i], c, (p, col) => Thing(p, k, col, px));
        }
        string[] food = { "apple", "cherry", "candy", "cake", "donut", "lollipop", "icecream", "cookie", "orange", "grape", "melon" };
        for (int i = 0; i < food.Length; i++)
        {
            int k = i;
            // Steps of 3 through 11 colours visit each colour once before repeating, as 3 and 11
            // share no factor. Item 4 takes 12 % 11 = 1, which is pink.
            var c = palette[(i * 3) % palette.Length].c;
            Add("food", "food_" + food[i], c, (p, col) => Food(p, k, col, px));
        }
        string[] shapes = { "circle", "square", "diamond", "ring", "plus", "check", "cross", "arrow", "bubble", "spark", "dot" };
        for (int i = 0; i < shapes.Length; i++)
        {
            int k = i;
            // The step of 5 also reaches all eleven colours, but in another order than the food
            // icons: item 3 takes 15 % 11 = 4, which is green.
            var c = palette[(i * 5) % palette.Length].c;
            Add("shapes", "shape_" + shapes[i], c, (p, col) => Shape(p, k, col, px));
        }
        return list;
    }

    private static (Rgb, float) Smiley(Vector2 p, int mood, float px)
    {
        var face = Sd.Circle(p, new Vector2(0.5f, 0.5f), 0.42f);
        var yellow = new Rgb(250, 205, 60); var ink = new Rgb(90, 55, 30);
        // Only the rim needs soft coverage, so points outside leave here. Points inside return
        // alpha 1, and the features have hard edges.
        if (face > 0) return (yellow, Canvas.Cov(face, px));
        float eyeL = Sd.Circle(p, new Vector2(0.36f, 0.4f), 0.05f), eyeR = Sd.Circle(p, new Vector2(0.64f, 0.4f), 0.05f);
        if (mood == 4) eyeL = Sd.Segment(p, new Vector2(0.31f, 0.4f), new Vector2(0.41f, 0.4f), 0.015f);
        if (mood == 7) { eyeL = Sd.Segment(p, new Vector2(0.31f, 0.42f), new Vector2(0.41f, 0.42f), 0.015f); eyeR = Sd.Segment(p, new Vector2(0.59f, 0.42f), new Vector2(0.69f, 0.42f), 0.015f); }
        if (mood == 5) { eyeL = Sd.Heart(p, new Vector2(0.36f, 0.4f), 0.1f); eyeR = Sd.Heart(p, new Vector2(0.64f, 0.4f), 0.1f); }
        // One wide box covers both eyes. Setting eyeR to 1, a positive distance, means it adds
        // nothing to the union below.
        if (mood == 6) { eyeL = Sd.Box(p, new Vector2(0.5f, 0.4f), new Vector2(0.26f, 0.06f), 0.03f); eyeR = 1; }
        // Abs of a circle's distance minus 0.015 gives a ring 0.03 thick, and adding 1 on one side
        // of a height limit pushes that part outside, leaving an arc. Y grows downward, so mood 0
        // keeps the lower arc as a smile, while moods 2 and 9 keep the upper arc of a lower circle
        // as a frown.
        float mouth = mood switch
        {
            0 => MathF.Abs(Sd.Circle(p, new Vector2(0.5f, 0.5f), 0.22f)) - 0.015f + (p.Y < 0.6f ? 1 : 0),
            1 => Sd.Circle(p, new Vector2(0.5f, 0.56f), 0.2f) + (p.Y < 0.6f ? 1 : 0),
            2 or 9 => MathF.Abs(Sd.Circle(p, new Vector2(0.5f, 0.86f), 0.2f)) - 0.015f + (p.Y > 0.72f ? 1 : 0),
            3 => Sd.Circle(p, new Vector2(0.5f, 0.66f), 0.08f),
            8 => Sd.Segment(p, new Vector2(0.36f, 0.7f), new Vector2(0.64f, 0.66f), 0.02f),
            10 => MathF.Min(Sd.Segment(p, new Vector2(0.36f, 0.64f), new Vector2(0.64f, 0.64f), 0.02f), Sd.Circle(p, new Vector2(0.56f, 0.7f), 0.06f)),
            _ => MathF.Abs(Sd.Circle(p, new Vector2(0.5f, 0.5f), 0.2f)) - 0.015f + (p.Y < 0.62f ? 1 : 0),
        };
        // Has to come before the ink test, because the same circle is part of this mood's mouth
        // and would otherwise be painted as ink. The tear and the brow below also return early.
        if (mood == 10 && Sd.Circle(p, new Vector2(0.56f, 0.7f), 0.06f) < 0) return (new Rgb(240, 90, 110), 1);
        if (mood == 9 && Sd.Circle(p, new Vector2(0.36f, 0.52f + 0.0f), 0.04f) < 0) return (new Rgb(90, 170, 240), 1);
        if (mood == 8 && Sd.Segment(p, new Vector2(0.28f, 0.28f), new Vector2(0.42f, 0.33f), 0.015f) < 0) return (ink, 1);
        float ink1 = MathF.Min(MathF.Min(eyeL, eyeR), mouth);
        var baseC = yellow.Scale(1 - 0.12f * MathF.Max(0, p.Y - 0.5f));
        return ink1 < 0 ? (ink, 1) : (baseC, 1);
    }

    private static (Rgb, float) Thing(Vector2 p, int k, Rgb c, float px)
    {
        // Min joins shapes, Max keeps their overlap, and Max with a negated distance cuts one out,
        // as for the moon in case 3. In case 2 "is var d0" always matches and only names the
        // circle's distance: below y 0.62 the circle is used, above it a segment whose radius
        // grows from 0 at y 0.15 to 0.24 at y 0.62.
        float sd = k switch
        {
            0 => MathF.Min(Sd.Circle(p, new Vector2(0.4f, 0.72f), 0.12f), Sd.Segment(p, new Vector2(0.5f, 0.72f), new Vector2(0.5f, 0.2f), 0.03f)),
            1 => MathF.Min(MathF.Min(Sd.Circle(p, new Vector2(0.3f, 0.74f), 0.1f), Sd.Circle(p, new Vector2(0.7f, 0.66f), 0.1f)), Sd.Segment(p, new Vector2(0.39f, 0.26f), new Vector2(0.79f, 0.18f), 0.04f)),
            2 => MathF.Max(Sd.Circle(p, new Vector2(0.5f, 0.62f), 0.24f), -1) is var d0 && p.Y < 0.62f ? Sd.Segment(p, new Vector2(0.5f, 0.15f), new Vector2(0.5f, 0.6f), 0.24f * (p.Y - 0.15f) / 0.47f) : d0,
            3 => MathF.Max(Sd.Circle(p, new Vector2(0.5f, 0.5f), 0.36f), -Sd.Circle(p, new Vector2(0.64f, 0.4f), 0.3f)),
            4 => MathF.Min(Sd.Circle(p, new Vector2(0.5f, 0.5f), 0.22f), Sd.Star(p, new Vector2(0.5f, 0.5f), 0.44f, 12, 0.7f)),
            5 => MathF.Min(MathF.Min(Sd.Circle(p, new Vector2(0.38f, 0.56f), 0.18f), Sd.Circle(p, new Vector2(0.6f, 0.48f), 0.22f)), Sd.Box(p, new Vector2(0.5f, 0.66f), new Vector2(0.32f, 0.08f), 0.08f)),
            6 => MathF.Min(Sd.Star(p, new Vector2(0.5f, 0.5f), 0.42f, 5, 0.55f), Sd.Circle(p, new Vector2(0.5f, 0.5f), 0.2f)),
            7 => MathF.Max(Sd.Circle(p, new Vector2(0.36f, 0.6f), 0.36f), Sd.Circle(p, new Vector2(0.64f, 0.4f), 0.36f)),
            8 => MathF.Min(Sd.Segment(p, new Vector2(0.6f, 0.1f), new Vector2(0.38f, 0.52f), 0.06f), Sd.Segment(p, new Vector2(0.62f, 0.48f), new Vector2(0.4f, 0.9f), 0.06f)),
            9 => MathF.Min(MathF.Min(Sd.Segment(p, new Vector2(0.5f, 0.12f), new Vector2(0.5f, 0.88f), 0.04f), Sd.Segment(p, new Vector2(0.17f, 0.31f), new Vector2(0.83f, 0.69f), 0.04f)), Sd.Segment(p, new Vector2(0.17f, 0.69f), new Vector2(0.83f, 0.31f), 0.04f)),
            _ => MathF.Min(Sd.Circle(p, new Vector2(0.5f, 0.64f), 0.24f), Sd.Segment(p, new Vector2(0.5f, 0.15f), new Vector2(0.5f, 0.6f), 0.22f * (p.Y - 0.15f) / 0.45f)),
        };
        // Adding 0.06 moves the edge inward, so the part deeper than that is lightened and a rim
        // of the plain colour stays around it.
        float inner = sd + 0.06f;
        var col = inner < 0 ? c.Mix(new Rgb(255, 255, 255), 0.25f) : c;
        return (col, Canvas.Cov(sd, px));
    }

    private static (Rgb, float) Food(Vector2 p, int k, Rgb c, float px)
    {
        // Items 0, 7 and 8 share the default round body and differ only through the steps below.
        // Item 10 keeps the part of a large circle below y 0.3, and item 4 cuts a hole from its
        // disc.
        float body = k switch
        {
            1 => MathF.Min(Sd.Circle(p, new Vector2(0.34f, 0.68f), 0.16f), Sd.Circle(p, new Vector2(0.66f, 0.68f), 0.16f)),
            2 => MathF.Min(Sd.Circle(p, new Vector2(0.5f, 0.5f), 0.2f), Sd.Box(p, new Vector2(0.5f, 0.5f), new Vector2(0.4f, 0.08f), 0.05f)),
            3 => Sd.Box(p, new Vector2(0.5f, 0.6f), new Vector2(0.34f, 0.22f), 0.06f),
            4 => MathF.Max(Sd.Circle(p, new Vector2(0.5f, 0.5f), 0.38f), -Sd.Circle(p, new Vector2(0.5f, 0.5f), 0.13f)),
            5 => MathF.Min(Sd.Circle(p, new Vector2(0.5f, 0.38f), 0.26f), Sd.Segment(p, new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.92f), 0.03f)),
            6 => MathF.Min(Sd.Circle(p, new Vector2(0.5f, 0.36f), 0.22f), Sd.Segment(p, new Vector2(0.5f, 0.88f), new Vector2(0.5f, 0.5f), 0.2f * (0.88f - p.Y) / 0.38f)),
            9 => MathF.Min(MathF.Min(Sd.Circle(p, new Vector2(0.4f, 0.4f), 0.12f), Sd.Circle(p, new Vector2(0.6f, 0.4f), 0.12f)), MathF.Min(Sd.Circle(p, new Vector2(0.5f, 0.58f), 0.12f), Sd.Circle(p, new Vector2(0.5f, 0.76f), 0.1f))),
            10 => MathF.Max(Sd.Circle(p, new Vector2(0.5f, 0.3f), 0.45f), 0.3f - p.Y),
            _ => Sd.Circle(p, new Vector2(0.5f, 0.55f), 0.34f),
        };
        // The stem is drawn only where the point lies outside the body, so it appears to come from
        // behind the fruit.
        if (body > 0 && Sd.Segment(p, new Vector2(0.5f, 0.22f), new Vector2(0.58f, 0.08f), 0.025f) < 0 && k is 0 or 8 or 1) return (new Rgb(110, 80, 40), 1);
        float hi = Sd.Circle(p, new Vector2(0.4f, 0.42f), 0.07f);
        var col = hi < 0 ? c.Mix(new Rgb(255, 255, 255), 0.5f) : c;
        // Comes after the highlight, so the upper layer of item 3 replaces it with a flat colour.
        if (k == 3 && p.Y < 0.5f) col = new Rgb(250, 240, 245);
        if (k == 7 && Canvas.Hash((int)(p.X * 12), (int)(p.Y * 12)) > 0.8f) col = new Rgb(90, 60, 40);
        return (col, Canvas.Cov(body, px));
    }

    private static (Rgb, float) Shape(Vector2 p, int k, Rgb c, float px)
    {
        var m = new Vector2(0.5f, 0.5f);
        // For the diamond, |x| + |y| grows about 1.41 times faster than true distance, so the
        // factor 0.7 brings it back and its edge is softened over the same width as the others.
        // The ring in case 3 spans radii 0.25 to 0.39.
        float sd = k switch
        {
            0 => Sd.Circle(p, m, 0.38f),
            1 => Sd.Box(p, m, new Vector2(0.34f), 0.06f),
            2 => (MathF.Abs(p.X - 0.5f) + MathF.Abs(p.Y - 0.5f) - 0.4f) * 0.7f,
            3 => MathF.Abs(Sd.Circle(p, m, 0.32f)) - 0.07f,
            4 => MathF.Min(Sd.Box(p, m, new Vector2(0.36f, 0.1f), 0.04f), Sd.Box(p, m, new Vector2(0.1f, 0.36f), 0.04f)),
            5 => MathF.Min(Sd.Segment(p, new Vector2(0.2f, 0.52f), new Vector2(0.42f, 0.74f), 0.07f), Sd.Segment(p, new Vector2(0.42f, 0.74f), new Vector2(0.8f, 0.28f), 0.07f)),
            6 => MathF.Min(Sd.Segment(p, new Vector2(0.22f, 0.22f), new Vector2(0.78f, 0.78f), 0.07f), Sd.Segment(p, new Vector2(0.78f, 0.22f), new Vector2(0.22f, 0.78f), 0.07f)),
            7 => MathF.Min(Sd.Segment(p, new Vector2(0.2f, 0.5f), new Vector2(0.75f, 0.5f), 0.07f), MathF.Min(Sd.Segment(p, new Vector2(0.8f, 0.5f), new Vector2(0.55f, 0.25f), 0.07f), Sd.Segment(p, new Vector2(0.8f, 0.5f), new Vector2(0.55f, 0.75f), 0.07f))),
            8 => MathF.Min(Sd.Box(p, new Vector2(0.5f, 0.45f), new Vector2(0.38f, 0.26f), 0.14f), Sd.Segment(p, new Vector2(0.3f, 0.66f), new Vector2(0.22f, 0.88f), 0.06f)),
            9 => Sd.Star(p, m, 0.44f, 4, 0.25f),
            _ => Sd.Circle(p, m, 0.18f),
        };
        return (c, Canvas.Cov(sd, px));
    }

    public sealed record Backdrop(string Id, Canvas Picture);

    /// <summary>Seven background pictures, portrait, soft enough to sit behind the character.</summary>
    public static List<Backdrop> Backgrounds()
    {
        const int W = 480, H = 800;
        var list = new List<Backdrop>();
        // Makes the base layer, a vertical blend from top to bottom. Each later All call paints
        // over it with its own alpha, so the calls are in back-to-front order.
        Canvas Grad(Rgb top, Rgb bottom) { var cv = new Canvas(W, H, top); cv.All((u, v) => (top.Mix(bottom, v), 1)); return cv; }
        var sky = Grad(new Rgb(120, 180, 245), new Rgb(220, 240, 255));
        sky.All((u, v) =>
        {
            float cl = Canvas.Fbm(u * 5, v * 9, 4);
            // Noise below 0.55 gives no cloud, and above it the alpha rises three times as fast:
            // 0.75 gives 0.6. Nothing is drawn below v 0.7.
            return (new Rgb(255, 255, 255), MathF.Max(0, (cl - 0.55f) * 3) * (v < 0.7f ? 1 : 0));
        });
        list.Add(new("sky", sky));
        var sunset = Grad(new Rgb(250, 140, 90), new Rgb(255, 220, 160));
        // Multiplying v by 1.66, close to 800 / 480, gives both axes the same scale so that the
        // sun is round. Its centre sits at v 1.0 / 1.66, about 0.6.
        sunset.All((u, v) => (new Rgb(255, 240, 170), Canvas.Cov(Sd.Circle(new Vector2(u, v * 1.66f), new Vector2(0.5f, 1.0f), 0.18f), 0.004f)));
        sunset.All((u, v) => (new Rgb(120, 60, 90), v > 0.78f + 0.03f * MathF.Sin(u * 9) ? 1 : 0));
        list.Add(new("sunset", sunset));
        var night = Grad(new Rgb(20, 24, 60), new Rgb(70, 60, 120));
        night.All((u, v) => (new Rgb(255, 255, 230), Canvas.Hash((int)(u * W), (int)(v * H), 9) > 0.997f ? 1 : 0));
        // Cutting a slightly smaller, shifted circle out of the first leaves a crescent.
        night.All((u, v) => (new Rgb(250, 245, 210), Canvas.Cov(MathF.Max(Sd.Circle(new Vector2(u, v * 1.66f), new Vector2(0.75f, 0.3f), 0.1f), -Sd.Circle(new Vector2(u, v * 1.66f), new Vector2(0.8f, 0.27f), 0.09f)), 0.004f)));
        list.Add(new("night", night));
        var beach = Grad(new Rgb(140, 200, 250), new Rgb(200, 235, 255));
        // The blend factor reaches 1 at v 0.8, about where the sand begins in the next layer. It
        // grows to 2 at the bottom, where the channels still fit a byte: 40 becomes 140.
        beach.All((u, v) => v > 0.6f ? (new Rgb(40, 150, 200).Mix(new Rgb(90, 200, 220), (v - 0.6f) * 5), 1) : (new Rgb(0, 0, 0), 0));
        beach.All((u, v) => v > 0.8f + 0.02f * MathF.Sin(u * 14) ? (new Rgb(245, 220, 160), 1) : (new Rgb(0, 0, 0), 0));
        list.Add(new("beach", beach));
        var forest = Grad(new Rgb(190, 230, 210), new Rgb(230, 245, 225));
        for (int i = 0; i < 9; i++)
        {
            float x = i / 8f, h = 0.35f + 0.15f * Canvas.Hash(i, 1);
            var col = new Rgb(60, 130, 80).Scale(0.8f + 0.3f * Canvas.Hash(i, 2));
            // Each tree is a triangle with its tip at u = x and v = 1 - h. With h 0.4 the tip is
            // at v 0.6 and the base reaches 0.4 / 1.6 = 0.25 to each side at the bottom edge.
            forest.All((u, v) => (col, (v > 1 - h + MathF.Abs(u - x) * 1.6f) ? 1 : 0));
        }
        list.Add(new("forest", forest));
        var city = Grad(new Rgb(250, 200, 170), new Rgb(250, 235, 220));
        for (int i = 0; i < 12; i++)
        {
            float x0 = i / 12f, h = 0.25f + 0.3f * Canvas.Hash(i, 5);
            var col = new Rgb(110, 100, 140).Scale(0.8f + 0.3f * Canvas.Hash(i, 6));
            // Each building fills one twelfth of the width. Windows come from one grid across the
            // whole picture, with 60 / 12 = 5 cells per building, and a cell is lit when both its
            // column and row leave 1 after division by 3.
            city.All((u, v) => (u >= x0 && u < x0 + 1 / 12f && v > 1 - h) ? ((((int)(u * 60)) % 3 == 1 && ((int)(v * 90)) % 3 == 1) ? new Rgb(255, 230, 150) : col, 1) : (col, 0));
        }
        list.Add(new("city", city));
        var candy = Grad(new Rgb(255, 200, 230), new Rgb(210, 200, 255));
        // The fixed seed makes the circles repeat from run to run. The draws are taken in the
        // order x, y, radius, so adding or moving one changes all circles that follow.
        var rnd = new Random(3);
        for (int i = 0; i < 26; i++)
        {
            var c = new Vector2((float)rnd.NextDouble(), (float)rnd.NextDouble() * 1.66f); float r = 0.03f + (float)rnd.NextDouble() * 0.08f;
            candy.All((u, v) => (new Rgb(255, 255, 255), 0.45f * Canvas.Cov(MathF.Abs(Sd.Circle(new Vector2(u, v * 1.66f), c, r)) - 0.004f, 0.003f)));
        }
        list.Add(new("candy", candy));
        return list;
    }

    /// <summary>Seven tileable floor textures.</summary>
    public static List<Backdrop> Floors()
    {
        const int S = 256;
        var list = new List<Backdrop>();
        var wood = new Canvas(S, S, new Rgb(180, 130, 85));
        wood.All((u, v) =>
        {
            int plank = (int)(v * 4);
            // The offset of 7 per plank moves the noise sideways, so neighbouring planks do not
            // continue the same grain. The high factor on v stretches the grain along the plank.
            float grain = Canvas.Fbm(u * 3 + plank * 7, v * 40, 11);
            var c = new Rgb(185, 135, 88).Scale(0.85f + 0.25f * grain + 0.05f * Canvas.Hash(plank, 3));
            if ((v * 4) % 1 < 0.03f) c = c.Scale(0.6f);
            return (c, 1);
        });
        list.Add(new("wood", wood));
        var tiles = new Canvas(S, S, new Rgb(240, 240, 240));
        // Four squares each way is an even number, so the checks go on alternating where two
        // copies of the texture meet.
        tiles.All((u, v) => ((((int)(u * 4)) + ((int)(v * 4))) % 2 == 0 ? new Rgb(235, 235, 240) : new Rgb(90, 110, 160), 1));
        list.Add(new("tiles", tiles));
        var grass = new Canvas(S, S, new Rgb(90, 160, 80));
        grass.All((u, v) => (new Rgb(80, 150, 70).Scale(0.8f + 0.35f * Canvas.Fbm(u * 16, v * 16, 5) + 0.1f * Canvas.Hash((int)(u * S), (int)(v * S))), 1));
        list.Add(new("grass", grass));
        var stone = new Canvas(S, S, new Rgb(160, 160, 165));
        stone.All((u, v) =>
        {
            // Odd rows are shifted by half a stone. At v 0.3 the row is 1, so u 0.1 gives cx 0.3 +
            // 0.5 = 0.8. The joints are the first 4% of a stone's width and 6% of its height.
            float row = MathF.Floor(v * 5), off = row % 2 * 0.5f;
            float cx = (u * 3 + off) % 1, cy = (v * 5) % 1;
            bool joint = cx < 0.04f || cy < 0.06f;
            var c = new Rgb(165, 160, 155).Scale(0.85f + 0.25f * Canvas.Fbm(u * 12, v * 12, 8));
            return (joint ? c.Scale(0.6f) : c, 1);
        });
        list.Add(new("stone", stone));
        var carpet = new Canvas(S, S, new Rgb(170, 60, 80));
        carpet.All((u, v) =>
        {
            // The sum of the distances from the cell's centre draws a diamond in each of the 4 by
            // 4 cells: gold up to 0.25, a dark border up to 0.3, then the ground colour.
            float d = MathF.Abs(((u * 4) % 1) - 0.5f) + MathF.Abs(((v * 4) % 1) - 0.5f);
            var c = d < 0.25f ? new Rgb(240, 200, 110) : d < 0.3f ? new Rgb(120, 40, 60) : new Rgb(170, 60, 80);
            return (c.Scale(0.92f + 0.08f * Canvas.Hash((int)(u * S), (int)(v * S), 2)), 1);
        });
        list.Add(new("carpet", carpet));
        var marble = new Canvas(S, S, new Rgb(235, 235, 232));
        marble.All((u, v) =>
        {
            float vein = MathF.Abs(MathF.Sin((u + v) * 10 + Canvas.Fbm(u * 6, v * 6, 21) * 6));
            // The vein colour is strongest where the sine crosses zero, and the 8th power thins it
            // to a line: a value of 0.1 still mixes in about 43%, while 0.5 gives under 1%.
            return (new Rgb(238, 236, 232).Mix(new Rgb(150, 150, 160), MathF.Pow(1 - vein, 8)), 1);
        });
        list.Add(new("marble", marble));
        var sand = new Canvas(S, S, new Rgb(235, 210, 160));
        // The sine makes ripples across u, and the noise added to its phase bends them so that
        // they do not run as straight stripes.
        sand.All((u, v) => (new Rgb(235, 210, 160).Scale(0.9f + 0.12f * Canvas.Fbm(u * 20, v * 20, 31) + 0.05f * MathF.Sin(u * 40 + Canvas.Noise(u * 4, v * 4) * 5)), 1));
        list.Add(new("sand", sand));
        return list;
    }
}
