using System.Numerics;

namespace CharacterGen;

/// <summary>A rectangle of texture space (0..1, v down as in glTF) that one body part wraps.</summary>
public readonly record struct UvRect(float U0, float V0, float U1, float V1)
{
    public Vector2 At(float u, float v) => new(U0 + (U1 - U0) * u, V0 + (V1 - V0) * v);
}

/// <summary>Where each part lands on the costume and head textures; every model uses the same layout.</summary>
public static class Layout
{
    public static readonly UvRect Torso = new(0f, 0f, 0.5f, 0.5f);
    public static readonly UvRect Skirt = new(0.5f, 0f, 1f, 0.5f);
    public static readonly UvRect Arms = new(0f, 0.5f, 0.5f, 0.75f);
    public static readonly UvRect Legs = new(0.5f, 0.5f, 1f, 0.8f);
    public static readonly UvRect Shoes = new(0f, 0.75f, 0.5f, 1f);
    public static readonly UvRect Hands = new(0.5f, 0.8f, 0.75f, 1f);
    public static readonly UvRect Neck = new(0.75f, 0.8f, 1f, 1f);
    public static readonly UvRect HeadSkin = new(0f, 0f, 1f, 0.875f);
    public static readonly UvRect Hair = new(0f, 0.875f, 1f, 1f);
}

public struct Vertex
{
    public Vector3 Position { get; set; }
    public Vector3 Normal { get; set; }
    public Vector2 Uv { get; set; }
    public int J0 { get; set; }
    public int J1 { get; set; }
    public float W0 { get; set; }
    public float W1 { get; set; }
}

/// <summary>One skinned surface (a glTF primitive) assembled from rounded parts.</summary>
public sealed class SurfaceBuilder
{
    public List<Vertex> Vertices { get; } = new();
    public List<int> Indices { get; } = new();

    public delegate (int j0, int j1, float w1) WeightAt(float t, Vector3 p);

    /// <summary>Weights that blend linearly between bones placed along a part (t 0 at its start, 1 at its end).</summary>
    public static WeightAt Along(params (float t, int bone)[] keys) => (t, _) =>
    {
        if (t <= keys[0].t) return (keys[0].bone, keys[0].bone, 0);
        for (int i = 0; i < keys.Length - 1; i++)
        {
            var (ta, ba) = keys[i]; var (tb, bb) = keys[i + 1];
            if (t <= tb) return (ba, bb, ba == bb ? 0 : (t - ta) / (tb - ta));
        }
        var last = keys[^1].bone;
        return (last, last, 0);
    };

    public static WeightAt Rigid(int bone) => (_, _) => (bone, bone, 0);

    /// <summary>
    /// A rounded tube from a to b: elliptical rings whose radii follow the profile, closed by
    /// half-ellipsoid caps, wrapped cylindrically into the UV rectangle with the front at its centre.
    /// </summary>
    public void Tube(Vector3 a, Vector3 b, Func<float, (float rx, float rz, float dz)> profile, WeightAt weights, UvRect uv,
        int rings = 14, int segs = 20, float capA = 1f, float capB = 1f, bool flipV = false)
    {
        var axis = b - a;
        float len = axis.Length();
        var dir = axis / len;
        var front = Vector3.UnitZ - dir * Vector3.Dot(Vector3.UnitZ, dir);
        if (front.LengthSquared() < 1e-4f) front = Vector3.UnitY - dir * Vector3.Dot(Vector3.UnitY, dir);
        front = Vector3.Normalize(front);
        var side = Vector3.Normalize(Vector3.Cross(dir, front));
        var (r0x, _, _) = profile(0); var (r1x, _, _) = profile(1);
        float ca = capA * r0x / len, cb = capB * r1x / len;
        int capRings = 5;
        var ts = new List<(float t, float scale)>();
        for (int i = capRings; i >= 1; i--) { float ang = i / (float)capRings * MathF.PI / 2; ts.Add((-ca * MathF.Sin(ang), MathF.Cos(ang))); }
        for (int i = 0; i <= rings; i++) ts.Add((i / (float)rings, 1));
        for (int i = 1; i <= capRings; i++) { float ang = i / (float)capRings * MathF.PI / 2; ts.Add((1 + cb * MathF.Sin(ang), MathF.Cos(ang))); }
        int start = Vertices.Count;
        float total = ts[^1].t - ts[0].t;
        foreach (var (t, scale) in ts)
        {
            var (rx, rz, dz) = profile(Math.Clamp(t, 0, 1));
            var center = a + dir * (len * t) + front * dz;
            for (int s = 0; s <= segs; s++)
            {
                float phi = -MathF.PI + s / (float)segs * MathF.Tau;
                var p = center + front * (MathF.Cos(phi) * rz * scale) + side * (MathF.Sin(phi) * rx * scale);
                var (j0, j1, w1) = weights(t, p);
                Vertices.Add(new Vertex { Position = p, Uv = uv.At(s / (float)segs, Math.Clamp(flipV ? (ts[^1].t - t) / total : (t - ts[0].t) / total, 0, 1)), J0 = j0, J1 = j1, W0 = 1 - w1, W1 = w1 });
            }
        }
        Grid(start, ts.Count, segs + 1, a + axis * 0.5f);
    }

    /// <summary>An ellipsoid; UVs either wrap it (lat-long) into a rectangle or all point at one texel.</summary>
    public void Ellipsoid(Vector3 c, Vector3 r, WeightAt weights, UvRect uv, Quaternion? rot = null, Vector2? flatUv = null, int rings = 12, int segs = 16,
        float thetaMax = MathF.PI)
    {
        var q = rot ?? Quaternion.Identity;
        int start = Vertices.Count;
        for (int i = 0; i <= rings; i++)
        {
            float th = i / (float)rings * thetaMax;
            for (int s = 0; s <= segs; s++)
            {
                float phi = -MathF.PI + s / (float)segs * MathF.Tau;
                var local = new Vector3(MathF.Sin(th) * MathF.Sin(phi) * r.X, MathF.Cos(th) * r.Y, MathF.Sin(th) * MathF.Cos(phi) * r.Z);
                var p = c + Vector3.Transform(local, q);
                var (j0, j1, w1) = weights(i / (float)rings, p);
                Vertices.Add(new Vertex { Position = p, Uv = flatUv ?? uv.At(s / (float)segs, th / MathF.PI), J0 = j0, J1 = j1, W0 = 1 - w1, W1 = w1 });
            }
        }
        Grid(start, rings + 1, segs + 1, c);
    }

    /// <summary>
    /// A hair shell over the head: a sphere cut off at a polar angle that depends on the direction
    /// (short at the forehead, long at the back), with a lip folding in so no gap shows at its edge.
    /// </summary>
    public void HairCap(Vector3 c, float radius, Func<float, float> thetaMaxAt, int bone, int rings = 16, int segs = 36)
    {
        int start = Vertices.Count;
        for (int i = 0; i <= rings + 1; i++)
        {
            for (int s = 0; s <= segs; s++)
            {
                float phi = -MathF.PI + s / (float)segs * MathF.Tau;
                float tmax = thetaMaxAt(phi);
                bool lip = i == rings + 1;
                float th = (lip ? 1f : i / (float)rings) * tmax;
                float rr = lip ? radius * 0.9f : radius * (1 + 0.02f * MathF.Sin(phi * 9) * (i / (float)rings));
                var p = c + new Vector3(MathF.Sin(th) * MathF.Sin(phi), MathF.Cos(th), MathF.Sin(th) * MathF.Cos(phi)) * rr;
                Vertices.Add(new Vertex { Position = p, Uv = Layout.Hair.At(s / (float)segs, Math.Min(1, i / (float)rings)), J0 = bone, J1 = bone, W0 = 1 });
            }
        }
        Grid(start, rings + 2, segs + 1, c);
    }

    // Quads between consecutive rings; the winding is chosen so faces point away from the part's centre.
    private void Grid(int start, int ringCount, int stride, Vector3 inside)
    {
        var tris = new List<int>();
        for (int i = 0; i < ringCount - 1; i++)
            for (int s = 0; s < stride - 1; s++)
            {
                int a = start + i * stride + s, b = a + 1, c = a + stride, d = c + 1;
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        float votes = 0;
        for (int k = 0; k < tris.Count; k += 3)
        {
            var p0 = Vertices[tris[k]].Position; var p1 = Vertices[tris[k + 1]].Position; var p2 = Vertices[tris[k + 2]].Position;
            var n = Vector3.Cross(p1 - p0, p2 - p0);
            votes += Vector3.Dot(n, (p0 + p1 + p2) / 3 - inside);
        }
        if (votes < 0)
            for (int k = 0; k < tris.Count; k += 3) (tris[k + 1], tris[k + 2]) = (tris[k + 2], tris[k + 1]);
        Indices.AddRange(tris);
    }

    /// <summary>Smooth normals: face normals summed over every vertex at the same place (seams and poles included).</summary>
    public void ComputeNormals()
    {
        var sums = new Dictionary<(int, int, int), Vector3>();
        (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 20000), (int)MathF.Round(p.Y * 20000), (int)MathF.Round(p.Z * 20000));
        for (int k = 0; k < Indices.Count; k += 3)
        {
            var p0 = Vertices[Indices[k]].Position; var p1 = Vertices[Indices[k + 1]].Position; var p2 = Vertices[Indices[k + 2]].Position;
            var n = Vector3.Cross(p1 - p0, p2 - p0);
            foreach (var p in new[] { p0, p1, p2 })
            {
                var key = Key(p);
                sums[key] = sums.TryGetValue(key, out var v) ? v + n : n;
            }
        }
        for (int i = 0; i < Vertices.Count; i++)
        {
            var v = Vertices[i];
            var n = sums.TryGetValue(Key(v.Position), out var s) ? s : Vector3.UnitY;
            v.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            Vertices[i] = v;
        }
    }
}
