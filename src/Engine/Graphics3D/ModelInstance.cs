/*
 * Keeps one model's pose as world-space vertices and answers drawing, picking and bounds queries
 * from them. Setters and Update only mark the pose stale; the first query that needs vertices
 * calls EnsurePosed, which evaluates the animator, chains bone matrices and rewrites the posed
 * arrays in place. Several moves between two queries therefore cost one skinning pass. Textures
 * follow a separate path: the given ones are stored per material, and the face is composed over
 * the head's when it is asked for.
 */
using Engine.Core;
using System.Numerics;

namespace Engine.Graphics3D;

/// <summary>
/// One live copy of a model in a scene: its own animation controller, face, textures and place.
/// The pose is skinned on the CPU into world-space vertices, which both the renderer draws and
/// the ray test uses, so picking works the same with or without a GPU.
/// </summary>
public sealed class ModelInstance
{
    private readonly BoneTransform[] _pose;
    /// <summary>
    /// _global holds bone matrices in model space and _skin goes from bind pose straight to world
    /// space. Both are valid only after EnsurePosed.
    /// </summary>
    private readonly Matrix4x4[] _global, _skin;
    /// <summary>
    /// One array per mesh, sized once and overwritten by each new pose, so arrays handed out
    /// earlier show the new pose too.
    /// </summary>
    private readonly Vector3[][] _posed, _posedNormals;
    private readonly Picture?[] _textures;
    /// <summary>
    /// Starts true so that the first query computes a pose even if Update has never run.
    /// </summary>
    private bool _dirty = true;

    public ModelInstance(ModelData data, int seed = 0, Workers? workers = null)
    {
        Data = data;
        Animator = new Animator(data.Skeleton);
        int n = data.Skeleton.Count;
        _pose = new BoneTransform[n]; _global = new Matrix4x4[n]; _skin = new Matrix4x4[n];
        _posed = data.Meshes.Select(m => new Vector3[m.Positions.Length]).ToArray();
        _posedNormals = data.Meshes.Select(m => new Vector3[m.Normals.Length]).ToArray();
        _textures = data.Materials.Select(m => m.Texture).ToArray();
        // There is no break, so the last material named "Head" in any casing wins, whereas
        // MaterialIndex returns the first match.
        for (int i = 0; i < data.Materials.Count; i++)
            if (string.Equals(data.Materials[i].Name, "Head", StringComparison.OrdinalIgnoreCase)) FaceMaterial = i;
        if (FaceMaterial >= 0) Face = new FaceRig(seed, workers);
        // A head without a texture still gets a Face; Prepare then waits until SetTexture supplies
        // a picture.
        if (Face != null && _textures[FaceMaterial] is { } head) Face.Prepare(head);
        foreach (var clip in data.Clips) Animator.AddState(clip.Name, clip);
    }

    public ModelData Data { get; }
    public Animator Animator { get; }
    /// <summary>The face painted on the head material, when the model has one named "Head".</summary>
    public FaceRig? Face { get; }
    public int FaceMaterial { get; } = -1;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private float _scale = 1;
    /// <summary>
    /// The posed vertices are in world space, so moving, turning or scaling makes them stale just
    /// as an animation step does.
    /// </summary>
    public Vector3 Position { get => _position; set { _position = value; _dirty = true; } }
    public Quaternion Rotation { get => _rotation; set { _rotation = value; _dirty = true; } }
    public float Scale { get => _scale; set { _scale = value; _dirty = true; } }
    public bool Visible { get; set; } = true;
    /// <summary>Counts the poses computed, so a renderer uploads vertices only when they moved.</summary>
    public int PoseVersion { get; private set; }

    /// <summary>
    /// Row vectors apply the left factor first: scale, rotate, then translate. With Scale 2, no
    /// rotation and Position (5,0,0), the point (1,0,0) becomes (2,0,0) and then (7,0,0).
    /// </summary>
    public Matrix4x4 World => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    public int MaterialCount => _textures.Length;

    /// <summary>The texture a material shows now (the head with its face painted on).</summary>
    public Picture? TextureOf(int material)
    {
        if (material < 0 || material >= _textures.Length) return null;
        var t = _textures[material];
        // Compose receives the stored picture as its base, and its result is not written back to
        // _textures, so BaseTextureOf still returns the picture that was set.
        return material == FaceMaterial && Face != null && t != null ? Face.Compose(t) : t;
    }

    /// <summary>The texture a material was given, before any face is painted on it.</summary>
    public Picture? BaseTextureOf(int material) => material >= 0 && material < _textures.Length ? _textures[material] : null;

    public bool SetTexture(int material, Picture picture)
    {
        if (material < 0 || material >= _textures.Length) return false;
        _textures[material] = picture;
        // The face was prepared for the previous head picture, so it must be prepared again for
        // this one.
        if (material == FaceMaterial) Face?.Prepare(picture);
        return true;
    }

    public int MaterialIndex(string name)
    {
        for (int i = 0; i < Data.Materials.Count; i++) if (string.Equals(Data.Materials[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    public void Update(float dt)
    {
        // With the animator disabled the face is frozen and the pose is not marked stale, so the
        // vertices stay put unless the instance is moved or invalidated.
        if (!Animator.Enabled) { if (Face != null) Face.Frozen = true; return; }
        if (Face != null) { Face.Frozen = false; Face.Update(dt); }
        Animator.Update(dt);
        _dirty = true;
    }

    /// <summary>Marks the pose for recomputation (after moving or turning the instance).</summary>
    public void Invalidate() => _dirty = true;

    /// <summary>
    /// Returns the live array without copying; its contents change at the next recomputation, so a
    /// caller that needs a lasting snapshot must copy it.
    /// </summary>
    public IReadOnlyList<Vector3> PosedPositions(int mesh) { EnsurePosed(); return _posed[mesh]; }
    public IReadOnlyList<Vector3> PosedNormals(int mesh) { EnsurePosed(); return _posedNormals[mesh]; }
    internal Vector3[] PosedPositionArray(int mesh) { EnsurePosed(); return _posed[mesh]; }
    internal Vector3[] PosedNormalArray(int mesh) { EnsurePosed(); return _posedNormals[mesh]; }

    /// <summary>World position of a bone in the current pose.</summary>
    public Vector3 BonePosition(string bone)
    {
        EnsurePosed();
        int b = Data.Skeleton.IndexOf(bone);
        // The bone's own origin is carried to model space by _global and then to world space. An
        // unknown name falls back to the instance's position.
        return b < 0 ? Position : Vector3.Transform(Vector3.Transform(Vector3.Zero, _global[b]), World);
    }

    public void EnsurePosed()
    {
        if (!_dirty) return;
        _dirty = false;
        var sk = Data.Skeleton;
        Animator.Evaluate(_pose);
        // Globals reads the local transforms that Evaluate has just written, so this order
        // matters.
        sk.Globals(_pose, _global);
        var world = World;
        // Read left to right: bind-pose vertex into bone space, out to the posed bone, then into
        // the world. Folding world in here spares a second transform per vertex.
        for (int b = 0; b < sk.Count; b++) _skin[b] = sk.InverseBind[b] * _global[b] * world;
        for (int m = 0; m < Data.Meshes.Count; m++)
        {
            var mesh = Data.Meshes[m];
            var outP = _posed[m]; var outN = _posedNormals[m];
            // Without joints there is nothing to blend, so the mesh follows the instance's
            // transform alone and ignores the bones.
            if (!mesh.Skinned)
            {
                for (int i = 0; i < mesh.Positions.Length; i++) { outP[i] = Vector3.Transform(mesh.Positions[i], world); outN[i] = Vector3.TransformNormal(mesh.Normals[i], world); }
                continue;
            }
            var j = mesh.Joints; var w = mesh.Weights;
            for (int i = 0; i < mesh.Positions.Length; i++)
            {
                var p = mesh.Positions[i]; var nrm = mesh.Normals[i];
                Vector3 sp = default, sn = default;
                for (int k = 0; k < 4; k++)
                {
                    float wt = w[i * 4 + k];
                    // Skips unused influence slots before their joint index is read. Weights are
                    // not normalised: 0.75 and 0.25 give three quarters of one bone's result plus
                    // a quarter of the other's.
                    if (wt <= 0) continue;
                    ref readonly var mat = ref _skin[j[i * 4 + k]];
                    sp += Vector3.Transform(p, mat) * wt;
                    sn += Vector3.TransformNormal(nrm, mat) * wt;
                }
                outP[i] = sp;
                float len = sn.Length();
                // Blended normals can shorten or cancel out, so they are rescaled to unit length;
                // near zero, straight up is used because the division would give NaN or noise.
                outN[i] = len > 1e-8f ? sn / len : Vector3.UnitY;
            }
        }
        PoseVersion++;
    }

    /// <summary>The nearest hit of a ray on the posed triangles, or null.</summary>
    public (float distance, string mesh)? Raycast(Ray3 ray)
    {
        if (!Visible) return null;
        EnsurePosed();
        float best = float.MaxValue; string? hitMesh = null;
        for (int m = 0; m < Data.Meshes.Count; m++)
        {
            var pts = _posed[m];
            var (lo, hi) = Bounds(pts);
            // The box costs one pass over the vertices and spares the triangle tests for meshes
            // the ray misses.
            if (!RayBox(ray, lo, hi)) continue;
            var idx = Data.Meshes[m].Indices;
            for (int t = 0; t < idx.Length; t += 3)
            {
                // The strict comparison keeps the first triangle found when two lie at the same
                // distance.
                if (RayTriangle(ray, pts[idx[t]], pts[idx[t + 1]], pts[idx[t + 2]], out float d) && d < best) { best = d; hitMesh = Data.Meshes[m].Name; }
            }
        }
        return hitMesh is null ? null : (best, hitMesh);
    }

    /// <summary>World-space bounds of the posed model.</summary>
    public (Vector3 min, Vector3 max) WorldBounds()
    {
        EnsurePosed();
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        // A mesh without vertices yields an inverted box, MaxValue to MinValue, which leaves the
        // running minimum and maximum unchanged.
        foreach (var pts in _posed) { var (a, b) = Bounds(pts); lo = Vector3.Min(lo, a); hi = Vector3.Max(hi, b); }
        return (lo, hi);
    }

    private static (Vector3, Vector3) Bounds(Vector3[] pts)
    {
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var p in pts) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        return (lo, hi);
    }

    private static bool RayBox(Ray3 r, Vector3 lo, Vector3 hi)
    {
        // Intersects the ray's intervals between the box's three pairs of planes. Starting tmin at
        // 0 rejects boxes wholly behind the origin and accepts an origin inside.
        float tmin = 0, tmax = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? r.Origin.X : a == 1 ? r.Origin.Y : r.Origin.Z;
            float d = a == 0 ? r.Direction.X : a == 1 ? r.Direction.Y : r.Direction.Z;
            float l = a == 0 ? lo.X : a == 1 ? lo.Y : lo.Z, h = a == 0 ? hi.X : a == 1 ? hi.Y : hi.Z;
            // A ray parallel to this pair of planes would divide by about zero; it can hit only if
            // its origin already lies between them.
            if (MathF.Abs(d) < 1e-9f) { if (o < l || o > h) return false; continue; }
            float t1 = (l - o) / d, t2 = (h - o) / d;
            // A negative direction meets the high plane first. Origin 5, direction -1 and planes 0
            // and 2 give t1 = 5, t2 = 3, swapped to enter at 3 and leave at 5.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        return true;
    }

    // Möller–Trumbore, both faces count
    private static bool RayTriangle(Ray3 r, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(r.Direction, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray runs along the triangle's plane or the triangle
        // has no area. Its sign is ignored, so back faces count.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1 / det;
        var s = r.Origin - a;
        float u = Vector3.Dot(s, p) * inv;
        // u and v are the hit's weights along e1 and e2; the point is inside only when both are at
        // least 0 and their sum is at most 1.
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(r.Direction, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        // t is measured in lengths of the ray's direction, so it is a world distance only for a
        // unit direction. The threshold drops hits behind or practically at the origin.
        return t > 1e-5f;
    }
}
