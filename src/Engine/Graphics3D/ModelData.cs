using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine.Graphics3D;

/// <summary>One drawable surface of a model: a skinned triangle list with one material.</summary>
public sealed class MeshData
{
    public required string Name { get; init; }
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] Uvs { get; init; }
    public required int[] Indices { get; init; }
    /// <summary>Four bone indices and weights a vertex; empty for a mesh that is not skinned.</summary>
    public required int[] Joints { get; init; }
    public required float[] Weights { get; init; }
    public int Material { get; init; }
    public bool Skinned => Joints.Length > 0;
}

public sealed class MaterialData
{
    public string Name { get; init; } = "";
    public Vector4 BaseColor { get; init; } = Vector4.One;
    public Picture? Texture { get; init; }
}

/// <summary>A model as loaded from a file: meshes, materials, skeleton and clips. Shared by its instances.</summary>
public sealed class ModelData
{
    public required string Name { get; init; }
    public required IReadOnlyList<MeshData> Meshes { get; init; }
    public required IReadOnlyList<MaterialData> Materials { get; init; }
    public required Skeleton Skeleton { get; init; }
    public required IReadOnlyList<AnimationClip> Clips { get; init; }
    public JsonObject Extras { get; init; } = new();
    public Vector3 BoundsMin { get; init; }
    public Vector3 BoundsMax { get; init; }

    public AnimationClip? Clip(string name) => Clips.FirstOrDefault(c => c.Name == name);

    public MeshData? Mesh(string name) => Meshes.FirstOrDefault(m => m.Name == name);
}

/// <summary>A model file that cannot be used; the message says why.</summary>
public sealed class ModelLoadException : Exception
{
    public ModelLoadException(string message, Exception? inner = null) : base(message, inner) { }
}
