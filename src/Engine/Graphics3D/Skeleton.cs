using System.Numerics;

namespace Engine.Graphics3D;

/// <summary>Local translation, rotation and scale of one bone.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051", Justification = "A small value blended per bone per frame; fields keep its parts assignable in place.")]
public struct BoneTransform
{
    public Vector3 Translation;
    public Quaternion Rotation;
    public Vector3 Scale;

    public static readonly BoneTransform Identity = new() { Rotation = Quaternion.Identity, Scale = Vector3.One };

    public readonly Matrix4x4 ToMatrix() =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Translation);

    public static BoneTransform Lerp(in BoneTransform a, in BoneTransform b, float t) => new()
    {
        Translation = Vector3.Lerp(a.Translation, b.Translation, t),
        Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
        Scale = Vector3.Lerp(a.Scale, b.Scale, t),
    };
}

/// <summary>
/// The bones of a model, parents before children, with their rest pose and the inverse bind
/// matrices that take a mesh vertex into each bone's space.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(string[] names, int[] parents, BoneTransform[] rest, Matrix4x4[] inverseBind)
    {
        Names = names; Parents = parents; Rest = rest; InverseBind = inverseBind;
        for (int i = 0; i < parents.Length; i++)
            if (parents[i] >= i) throw new ArgumentException("bones must be ordered parents first");
        _index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++) _index.TryAdd(names[i], i);
    }

    private readonly Dictionary<string, int> _index;
    public string[] Names { get; }
    public int[] Parents { get; }
    public BoneTransform[] Rest { get; }
    public Matrix4x4[] InverseBind { get; }
    public int Count => Names.Length;

    public int IndexOf(string name) => _index.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Model-space matrices of a pose (row-vector convention: v * M).</summary>
    public void Globals(ReadOnlySpan<BoneTransform> local, Span<Matrix4x4> global)
    {
        for (int i = 0; i < Count; i++)
        {
            var m = local[i].ToMatrix();
            global[i] = Parents[i] < 0 ? m : m * global[Parents[i]];
        }
    }
}
