/*
 * Builds complete skinned figures from body measurements. Build makes the skeleton first, because
 * each part is placed from bone positions and weighted by bone indices, then fills two surfaces:
 * one for body and clothes, one for head and hair. Parts are separate closed shapes that overlap
 * at the joints rather than sharing vertices. Curve supplies the radii along the parts and also
 * the hairline, which is returned with the model along with the head centre. Normals are computed
 * last, once both surfaces hold all their triangles.
 */
using System.Numerics;

namespace CharacterGen;

/// <summary>A generated figure: the skeleton, the costume surface and the head surface.</summary>
public sealed class CharacterModel
{
    public required BodyShape Shape { get; set; }
    public required Skeleton Skeleton { get; set; }
    public required SurfaceBuilder Costume { get; set; }
    public required SurfaceBuilder Head { get; set; }
    /// <summary>
    /// Centre of the head ellipsoid in model space, which lies above the Head joint by 0.82 of the
    /// head radius.
    /// </summary>
    public Vector3 HeadCenter { get; set; }
    /// <summary>
    /// Takes the direction around the head (0 = front) and gives the polar angle where hair ends,
    /// both in radians.
    /// </summary>
    public Func<float, float> HairLine { get; set; } = _ => 1f;
}

public static class Models
{
    public static readonly BodyShape[] All =
    {
        new() { Name = "girl_1", Girl = true, Hair = HairStyle.Pigtails, Outfit = Outfit.Dress, HairColor = new(120, 70, 45), Primary = new(236, 112, 150), Secondary = new(255, 250, 245), Shoes = new(170, 90, 160), Chest = 1.02f, Waist = 0.9f },
        new() { Name = "girl_2", Girl = true, Hair = HairStyle.Bun, Outfit = Outfit.SkirtShirt, HairColor = new(40, 35, 55), Primary = new(110, 150, 230), Secondary = new(255, 255, 255), Shoes = new(60, 70, 120), SkinTone = new(240, 200, 170), Waist = 0.92f, HeadRadius = 0.245f },
        new() { Name = "boy_1", Girl = false, Hair = HairStyle.Cropped, Outfit = Outfit.ShortsTee, HairColor = new(60, 40, 30), Primary = new(90, 180, 120), Secondary = new(70, 90, 140), Shoes = new(210, 80, 60), ShoulderWidth = 0.185f, HipWidth = 0.09f, Chest = 1.1f, Waist = 1.08f, HipHeight = 0.8f, Torso = 1.04f },
        new() { Name = "boy_2", Girl = false, Hair = HairStyle.Spiky, Outfit = Outfit.Hoodie, HairColor = new(230, 190, 90), Primary = new(240, 150, 60), Secondary = new(60, 70, 100), Shoes = new(240, 240, 240), SkinTone = new(225, 180, 145), ShoulderWidth = 0.19f, HipWidth = 0.09f, Chest = 1.12f, Waist = 1.1f, HipHeight = 0.8f, Torso = 1.05f, HeadRadius = 0.255f },
    };

    // Piecewise smooth interpolation through (t, value) keys.
    private static float Curve(float t, params (float t, float v)[] k)
    {
        // Keys must be in ascending t; outside their range the nearest end value holds.
        if (t <= k[0].t) return k[0].v;
        for (int i = 0; i < k.Length - 1; i++)
            if (t <= k[i + 1].t)
            {
                float x = (t - k[i].t) / (k[i + 1].t - k[i].t);
                // Smoothstep flattens the slope at each key, so neighbouring spans join without a
                // crease. A quarter of the way along a span, x becomes 0.156.
                x = x * x * (3 - 2 * x);
                return k[i].v + (k[i + 1].v - k[i].v) * x;
            }
        return k[^1].v;
    }

    public static CharacterModel Build(BodyShape s)
    {
        var k = Skeleton.Build(s);
        var body = new SurfaceBuilder();
        var head = new SurfaceBuilder();
        int Hips = k["Hips"], Spine = k["Spine"], Chest = k["Chest"], Neck = k["Neck"], HeadB = k["Head"];
        var hips = k.World("Hips"); var neck = k.World("Neck"); var headJ = k.World("Head");
        bool boy = !s.Girl;

        // torso: pelvis, waist, chest and shoulders in one rounded shape
        float ch = s.Chest, wa = s.Waist;
        // The tube runs upwards from below the hips, so flipV is needed to put the neck at the top
        // of the texture rectangle. Weights pass from Hips to Spine to Chest: at t 0.47, halfway
        // between the keys 0.32 and 0.62, Spine and Chest get half each. Above 0.62 the shape
        // follows Chest alone.
        body.Tube(hips + new Vector3(0, -0.07f, 0), neck + new Vector3(0, 0.015f, 0), t =>
        {
            float rx = Curve(t, (0, 0.135f * wa), (0.3f, 0.118f * wa), (0.62f, 0.14f * ch), (0.86f, 0.155f * ch), (1, 0.06f));
            float rz = Curve(t, (0, 0.1f), (0.3f, 0.085f * wa), (0.62f, 0.1f * ch), (0.86f, 0.095f), (1, 0.05f));
            float dz = s.Girl ? Curve(t, (0, -0.005f), (0.6f, 0.012f), (1, 0)) : 0;
            return (rx, rz, dz);
        }, SurfaceBuilder.Along((0.05f, Hips), (0.32f, Spine), (0.62f, Chest), (1f, Chest)), Layout.Torso, rings: 18, segs: 28, capA: 0.7f, capB: 0.2f, flipV: true);

        // neck
        body.Tube(neck + new Vector3(0, -0.02f, 0), headJ + new Vector3(0, 0.06f, 0), _ => (0.048f, 0.046f, 0),
            SurfaceBuilder.Along((0, Chest), (0.3f, Neck), (1f, HeadB)), Layout.Neck, rings: 4, segs: 14, capA: 0.3f, capB: 0.3f);

        // Left and right limbs wrap the same texture rectangles, so whatever is painted there
        // shows on both sides.
        foreach (var side in new[] { "L", "R" })
        {
            int ua = k["UpperArm." + side], la = k["LowerArm." + side], hand = k["Hand." + side];
            int ul = k["UpperLeg." + side], ll = k["LowerLeg." + side], foot = k["Foot." + side];
            var pUa = k.World(ua); var pLa = k.World(la); var pHa = k.World(hand);
            float armR = boy ? 0.056f : 0.05f;
            // Tube passes t beyond 0..1 to the weights on its end caps, which is why keys lie
            // outside that range. At the elbow (t 1) the lower bone has (1 - 0.78) / 0.37 = 0.59
            // of the weight, so the joint bends gradually. The upper arm takes the top half of the
            // Arms rectangle and the forearm the rest.
            body.Tube(pUa, pLa, t => (Curve(t, (0, armR), (1, armR * 0.82f)), Curve(t, (0, armR), (1, armR * 0.82f)), 0),
                SurfaceBuilder.Along((0, ua), (0.78f, ua), (1.15f, la)), Layout.Arms with { V1 = 0.625f }, rings: 8, segs: 16);
            body.Tube(pLa, pHa, t => (Curve(t, (0, armR * 0.82f), (1, armR * 0.66f)), Curve(t, (0, armR * 0.8f), (1, armR * 0.6f)), 0),
                SurfaceBuilder.Along((-0.15f, ua), (0.2f, la), (0.85f, la), (1.1f, hand)), Layout.Arms with { V0 = 0.625f }, rings: 8, segs: 16);
            var handDir = Vector3.Normalize(pHa - pLa);
            // The wrist joint is at the end of the forearm, so the hand is pushed 0.045 further
            // along the same direction.
            body.Ellipsoid(pHa + handDir * 0.045f, new Vector3(0.042f, 0.056f, 0.032f), SurfaceBuilder.Rigid(hand), Layout.Hands, rings: 8, segs: 12);

            var pUl = k.World(ul); var pLl = k.World(ll); var pFt = k.World(foot);
            float legR = boy ? 0.074f : 0.068f;
            body.Tube(pUl, pLl, t => (Curve(t, (0, legR), (1, legR * 0.78f)), Curve(t, (0, legR * 1.02f), (1, legR * 0.8f)), 0),
                SurfaceBuilder.Along((0, ul), (0.8f, ul), (1.15f, ll)), Layout.Legs with { V1 = 0.65f }, rings: 10, segs: 18, capA: 0.4f);
            body.Tube(pLl, pFt, t => (Curve(t, (0, legR * 0.78f), (0.4f, legR * 0.8f), (1, legR * 0.55f)), Curve(t, (0, legR * 0.8f), (0.35f, legR * 0.86f), (1, legR * 0.55f)), 0),
                SurfaceBuilder.Along((-0.15f, ul), (0.2f, ll), (0.9f, ll), (1.1f, foot)), Layout.Legs with { V0 = 0.65f }, rings: 10, segs: 18);
            // Shifted forward of the ankle: the shoe reaches 0.15 in front of the joint but only
            // 0.06 behind it.
            body.Ellipsoid(pFt + new Vector3(0, -0.02f, 0.045f), new Vector3(0.058f, 0.048f, 0.105f), SurfaceBuilder.Rigid(foot), Layout.Shoes, rings: 10, segs: 16);
        }

        if (s.Outfit is Outfit.Dress or Outfit.SkirtShirt)
        {
            float len = s.Outfit == Outfit.Dress ? 0.33f : 0.27f;
            float flare = s.Outfit == Outfit.Dress ? 0.25f : 0.22f;
            int ulL = k["UpperLeg.L"], ulR = k["UpperLeg.R"];
            // The top 30% and a strip within 0.02 of the middle follow Hips alone. Elsewhere the
            // thigh on that side pulls more towards the hem and outwards, up to 0.45 at t 1. For
            // example, t 0.65 and x 0.06 give 0.45 * 0.5 * 0.5 = 0.11. Positive X belongs to the
            // left leg.
            body.Tube(hips + new Vector3(0, 0.07f, 0), hips + new Vector3(0, 0.07f - len, 0),
                t => (Curve(t, (0, 0.122f * wa), (0.25f, 0.15f), (1, flare)), Curve(t, (0, 0.09f * wa), (0.25f, 0.12f), (1, flare * 0.92f)), Curve(t, (0, 0), (1, 0.01f))),
                (t, p) => t < 0.3f || MathF.Abs(p.X) < 0.02f ? (Hips, Hips, 0) : (Hips, p.X > 0 ? ulL : ulR, 0.45f * (t - 0.3f) / 0.7f * MathF.Min(1, MathF.Abs(p.X) / 0.12f)),
                Layout.Skirt, rings: 10, segs: 32, capA: 0.1f, capB: 0.12f);
        }

        // head: a big round head with ears and a button nose, the face is painted on at run time
        float R = s.HeadRadius;
        // With a half height of 0.94 R, the head reaches 0.12 R below its joint and so hides the
        // top of the neck.
        var hc = headJ + new Vector3(0, R * 0.82f, 0.012f);
        var headR = new Vector3(R * 1.0f, R * 0.94f, R * 0.96f);
        head.Ellipsoid(hc, headR, SurfaceBuilder.Rigid(HeadB), Layout.HeadSkin, rings: 28, segs: 40);
        // Ears use this single texel, so nothing painted on the face is stretched over them.
        var chin = Layout.HeadSkin.At(0.5f, 0.70f);
        foreach (var sx in new[] { 1f, -1f })
            head.Ellipsoid(hc + new Vector3(sx * R * 0.96f, -R * 0.08f, -0.005f), new Vector3(0.028f, 0.05f, 0.036f), SurfaceBuilder.Rigid(HeadB), Layout.HeadSkin, flatUv: chin, rings: 6, segs: 10);
        // Measured from the crown, so 102 degrees is 12 below the equator; the nose sits about 0.2
        // R under the head centre.
        float nth = 102f * MathF.PI / 180;
        var nosePos = hc + new Vector3(0, MathF.Cos(nth) * headR.Y, MathF.Sin(nth) * headR.Z * 0.985f);
        head.Ellipsoid(nosePos, new Vector3(0.02f, 0.015f, 0.016f), SurfaceBuilder.Rigid(HeadB), Layout.HeadSkin, flatUv: Layout.HeadSkin.At(0.5f, 0.5f + 0.03f), rings: 6, segs: 10);

        float D(float deg) => deg * MathF.PI / 180;
        Func<float, float> line = HairLineOf(s.Hair);
        switch (s.Hair)
        {
            case HairStyle.Pigtails:
                // The shell clears the widest part of the head by 0.07 R, and its lip folds in to
                // 0.9 * 1.07 = 0.96 R to close the edge.
                head.HairCap(hc, R * 1.07f, line, HeadB);
                foreach (var sx in new[] { 1f, -1f })
                {
                    var c = hc + new Vector3(sx * R * 1.02f, R * 0.05f, -R * 0.42f);
                    // The tilt is mirrored by sx, so the lower end of each tail swings away from
                    // the head.
                    head.Ellipsoid(c + new Vector3(sx * 0.05f, -0.1f, 0), new Vector3(0.08f, 0.15f, 0.08f), SurfaceBuilder.Rigid(HeadB), Layout.Hair, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sx * 0.35f), rings: 10, segs: 14);
                    head.Ellipsoid(c, new Vector3(0.035f, 0.035f, 0.035f), SurfaceBuilder.Rigid(HeadB), Layout.Hair, flatUv: Layout.Hair.At(0.02f, 0.98f), rings: 6, segs: 10);
                }
                break;
            case HairStyle.Bun:
                head.HairCap(hc, R * 1.07f, line, HeadB);
                head.Ellipsoid(hc + new Vector3(0, R * 0.95f, -R * 0.35f), new Vector3(0.1f, 0.09f, 0.1f), SurfaceBuilder.Rigid(HeadB), Layout.Hair, rings: 10, segs: 14);
                // A wide, shallow tube of hair down the back of the head, rigid with the head
                // bone.
                head.Tube(hc + new Vector3(0, -R * 0.2f, -R * 0.78f), hc + new Vector3(0, -R * 1.55f, -R * 0.72f), t => (Curve(t, (0, R * 0.75f), (1, R * 0.55f)), Curve(t, (0, R * 0.22f), (1, R * 0.16f)), 0),
                    (t, p) => (HeadB, HeadB, 0), Layout.Hair, rings: 6, segs: 18, capA: 0.2f, capB: 0.6f);
                break;
            case HairStyle.Cropped:
                head.HairCap(hc, R * 1.06f, line, HeadB);
                break;
            case HairStyle.Spiky:
                head.HairCap(hc, R * 1.06f, line, HeadB);
                // The fixed seed gives the same spikes on each run.
                var rnd = new Random(7);
                for (int i = 0; i < 11; i++)
                {
                    // Tilt cycles through 18, 39 and 60 degrees plus up to 8 at random, while the
                    // 2.4 radian step (about 137 degrees) keeps successive spikes apart. Spike 4
                    // gets 39 to 47 degrees.
                    float th = D(18 + 42 * (i % 3) / 2f + (float)rnd.NextDouble() * 8), ph = i * 2.4f + 0.2f;
                    var dir = new Vector3(MathF.Sin(th) * MathF.Sin(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Cos(ph));
                    // Spikes leaning far forward are turned up and back, away from the face.
                    if (dir.Z > 0.55f) dir = Vector3.Normalize(dir + new Vector3(0, 0.3f, -0.4f));
                    var rot = FromTo(Vector3.UnitY, dir);
                    head.Ellipsoid(hc + dir * R * 1.0f, new Vector3(0.05f, 0.11f, 0.05f), SurfaceBuilder.Rigid(HeadB), Layout.Hair, rot, rings: 8, segs: 10);
                }
                break;
        }
        // Must follow the last added part, since vertices get their normals only here.
        body.ComputeNormals();
        head.ComputeNormals();
        return new CharacterModel { Shape = s, Skeleton = k, Costume = body, Head = head, HeadCenter = hc, HairLine = line };
    }

    /// <summary>Polar angle (radians from the crown) where the hair ends, by direction around the head (0 = front).</summary>
    public static Func<float, float> HairLineOf(HairStyle h)
    {
        static float D(float deg) => deg * MathF.PI / 180;
        // Taking the absolute angle makes the base line the same on both sides. The sine ripple, a
        // ragged fringe of 3 or 4 degrees, is scaled by the cosine and vanishes behind the ears.
        // Cropped hair ends at 58 degrees in front and 112 at the back, which is 22 below the
        // equator.
        return h switch
        {
            HairStyle.Pigtails => phi => Curve(MathF.Abs(phi), (0, D(62)), (0.5f, D(70)), (1.3f, D(100)), (MathF.PI, D(122))) + D(4) * MathF.Max(0, MathF.Cos(phi)) * MathF.Sin(phi * 14),
            HairStyle.Bun => phi => Curve(MathF.Abs(phi), (0, D(66)), (0.6f, D(78)), (1.4f, D(112)), (MathF.PI, D(150))),
            HairStyle.Cropped => phi => Curve(MathF.Abs(phi), (0, D(58)), (0.7f, D(72)), (1.4f, D(92)), (MathF.PI, D(112))) + D(3) * MathF.Max(0, MathF.Cos(phi)) * MathF.Sin(phi * 10),
            _ => phi => Curve(MathF.Abs(phi), (0, D(56)), (0.7f, D(70)), (1.4f, D(90)), (MathF.PI, D(108))),
        };
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var axis = Vector3.Cross(a, b);
        float d = Vector3.Dot(a, b);
        // Parallel vectors give no usable axis. For opposite ones a half turn about X works
        // because the caller passes UnitY, which is perpendicular to it.
        if (axis.LengthSquared() < 1e-8f) return d > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // Both inputs are expected to be unit length; the clamp stops rounding from pushing Acos
        // into NaN.
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d, -1, 1)));
    }
}
