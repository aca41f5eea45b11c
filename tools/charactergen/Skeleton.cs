/*
 * Describes a figure as bones in three parallel lists, and holds the value types that shape and
 * colour it. Build turns a BodyShape into the bone tree, adding parents before children; World
 * then sums rest offsets up that tree to place a joint. Bone order and names do not depend on the
 * shape, so an index means the same joint in each skeleton that Build returns.
 */
using System.Numerics;

namespace CharacterGen;

/// <summary>The joint hierarchy every model shares, so that clips and the animation package fit all of them.</summary>
public sealed class Skeleton
{
    public List<string> Names { get; } = new();
    public List<int> Parents { get; } = new();
    public List<Vector3> Local { get; } = new();   // rest offset from the parent; rest rotations are identity

    /// <summary>
    /// The returned index serves as the parent of later bones, so a parent has to be added before
    /// its children; -1 marks a root.
    /// </summary>
    public int Add(string name, int parent, Vector3 offset)
    {
        Names.Add(name); Parents.Add(parent); Local.Add(offset);
        return Names.Count - 1;
    }

    public int this[string name] => Names.IndexOf(name) is var i and >= 0 ? i : throw new KeyNotFoundException(name);

    public Vector3 World(int bone)
    {
        var p = Vector3.Zero;
        // Plain addition is enough because rest rotations are identity; a rotated rest pose would
        // need each offset turned by its ancestors.
        for (int b = bone; b >= 0; b = Parents[b]) p += Local[b];
        return p;
    }

    public Vector3 World(string name) => World(this[name]);

    /// <summary>Proportions of a friendly cartoon figure: a big head, short limbs, a small body.</summary>
    public static Skeleton Build(BodyShape s)
    {
        // With the default shape the head joint ends up at height 0.78 + 0.14 + 0.15 + 0.17 + 0.07
        // = 1.31.
        var k = new Skeleton();
        int root = k.Add("Root", -1, Vector3.Zero);
        int hips = k.Add("Hips", root, new Vector3(0, s.HipHeight, 0));
        int spine = k.Add("Spine", hips, new Vector3(0, 0.14f * s.Torso, 0));
        int chest = k.Add("Chest", spine, new Vector3(0, 0.15f * s.Torso, 0));
        int neck = k.Add("Neck", chest, new Vector3(0, 0.17f * s.Torso, 0));
        k.Add("Head", neck, new Vector3(0, 0.07f, 0));
        foreach (var (side, sx) in new[] { ("L", 1f), ("R", -1f) })
        {
            int ua = k.Add("UpperArm." + side, chest, new Vector3(sx * s.ShoulderWidth, 0.11f * s.Torso, 0));
            int la = k.Add("LowerArm." + side, ua, new Vector3(sx * 0.05f, -0.22f * s.Arm, 0));
            k.Add("Hand." + side, la, new Vector3(sx * 0.03f, -0.20f * s.Arm, 0.01f));
        }
        foreach (var (side, sx) in new[] { ("L", 1f), ("R", -1f) })
        {
            int ul = k.Add("UpperLeg." + side, hips, new Vector3(sx * s.HipWidth, -0.04f, 0));
            // The two leg halves cancel the hip height and the foot is lifted by 0.06, so feet
            // rest at 0.06 for any HipHeight. For 0.78 that is 0.74 - 0.37 - 0.37 + 0.06.
            int ll = k.Add("LowerLeg." + side, ul, new Vector3(0, -(s.HipHeight - 0.04f) * 0.5f, 0));
            k.Add("Foot." + side, ll, new Vector3(0, -(s.HipHeight - 0.04f) * 0.5f + 0.06f, 0));
        }
        return k;
    }
}

/// <summary>What makes one model differ from another of the same skeleton.</summary>
public sealed record BodyShape
{
    public string Name { get; set; } = "";
    public bool Girl { get; set; }
    /// <summary>
    /// Build reads only HipHeight, Torso, Arm, ShoulderWidth and HipWidth; the other values leave
    /// the joints where they are.
    /// </summary>
    public float HipHeight { get; set; } = 0.78f;
    public float Torso { get; set; } = 1f;
    public float Arm { get; set; } = 1f;
    public float ShoulderWidth { get; set; } = 0.17f;
    public float HipWidth { get; set; } = 0.085f;
    public float HeadRadius { get; set; } = 0.25f;
    public float Chest { get; set; } = 1f;
    public float Waist { get; set; } = 1f;
    public HairStyle Hair { get; set; }
    public Outfit Outfit { get; set; }
    public Rgb SkinTone { get; set; } = new(255, 222, 196);
    public Rgb HairColor { get; set; } = new(90, 60, 40);
    public Rgb Primary { get; set; } = new(240, 120, 150);
    public Rgb Secondary { get; set; } = new(255, 255, 255);
    public Rgb Shoes { get; set; } = new(120, 80, 160);
}

public enum HairStyle { Pigtails, Bun, Cropped, Spiky }
public enum Outfit { Dress, SkirtShirt, ShortsTee, Hoodie }

public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>
    /// A t of 0 keeps this colour and 1 gives the other. Nothing clamps t, so a value outside that
    /// range can leave the byte range. A channel going from 100 to 200 at 0.25 becomes 125.
    /// </summary>
    public Rgb Mix(Rgb o, float t) => new((byte)(R + (o.R - R) * t), (byte)(G + (o.G - G) * t), (byte)(B + (o.B - B) * t));
    public Rgb Scale(float f) => new((byte)Math.Clamp(R * f, 0, 255), (byte)Math.Clamp(G * f, 0, 255), (byte)Math.Clamp(B * f, 0, 255));
}
