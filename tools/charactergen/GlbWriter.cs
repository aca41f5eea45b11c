/*
 * Builds a .glb from a character model, two PNG textures and a set of clips. Write goes through
 * bones, bind matrices, meshes, images and animations; the steps that produce binary data append
 * it to the shared _bin through View or Accessor and get back an index that the JSON refers to.
 * The buffer's length is written only when all data is in, then Pack joins JSON and bytes. An
 * instance serves one Write, because the buffer and lists are not cleared.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace CharacterGen;

/// <summary>Writes a skinned, animated character as one binary glTF 2.0 file (.glb).</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A memory stream holds no handle; the collector frees it with the writer.")]
public sealed class GlbWriter
{
    private readonly MemoryStream _bin = new();
    private readonly JsonArray _views = new(), _accessors = new();

    /// <summary>
    /// Starts each block on a multiple of 4, which float data needs, by padding before the offset
    /// is taken. After 6 bytes at offset 0, the next view starts at 8 while the first still reports
    /// a byteLength of 6.
    /// </summary>
    private int View(byte[] data, int? target = null)
    {
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        var v = new JsonObject { ["buffer"] = 0, ["byteOffset"] = _bin.Length, ["byteLength"] = data.Length };
        if (target is int t) v["target"] = t;
        _bin.Write(data);
        _views.Add(v);
        return _views.Count - 1;
    }

    /// <summary>
    /// Gives each accessor a view of its own, so no offset within a view is needed. count is in
    /// elements, not bytes: ten VEC3 floats have count 10 and 120 bytes.
    /// </summary>
    private int Accessor(byte[] data, int componentType, int count, string type, int? target, JsonArray? min = null, JsonArray? max = null, bool normalized = false)
    {
        var a = new JsonObject { ["bufferView"] = View(data, target), ["componentType"] = componentType, ["count"] = count, ["type"] = type };
        if (normalized) a["normalized"] = true;
        if (min != null) a["min"] = min;
        if (max != null) a["max"] = max;
        _accessors.Add(a);
        return _accessors.Count - 1;
    }

    private static byte[] Floats(IEnumerable<float> values) { var l = values.ToArray(); var b = new byte[l.Length * 4]; Buffer.BlockCopy(l, 0, b, 0, b.Length); return b; }

    private JsonObject Primitive(SurfaceBuilder s, int material)
    {
        var v = s.Vertices;
        // glTF requires bounds on POSITION. The inverted start values let the first vertex set
        // both, so the surface has to have at least one.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var x in v) { min = Vector3.Min(min, x.Position); max = Vector3.Max(max, x.Position); }
        int pos = Accessor(Floats(v.SelectMany(x => new[] { x.Position.X, x.Position.Y, x.Position.Z })), 5126, v.Count, "VEC3", 34962,
            new JsonArray(min.X, min.Y, min.Z), new JsonArray(max.X, max.Y, max.Z));
        int nor = Accessor(Floats(v.SelectMany(x => new[] { x.Normal.X, x.Normal.Y, x.Normal.Z })), 5126, v.Count, "VEC3", 34962);
        int uv = Accessor(Floats(v.SelectMany(x => new[] { x.Uv.X, x.Uv.Y })), 5126, v.Count, "VEC2", 34962);
        // glTF takes joints in fours, but a vertex here has at most two bones; the last two slots
        // stay 0 and get weight 0 below. Bone indices are stored as bytes, so they have to be
        // under 256.
        var joints = new byte[v.Count * 4];
        for (int i = 0; i < v.Count; i++) { joints[i * 4] = (byte)v[i].J0; joints[i * 4 + 1] = (byte)v[i].J1; }
        int jo = Accessor(joints, 5121, v.Count, "VEC4", 34962);
        int we = Accessor(Floats(v.SelectMany(x => new[] { x.W0, x.W1, 0f, 0f })), 5126, v.Count, "VEC4", 34962);
        byte[] idx;
        int ctype;
        // The index size follows the vertex count: up to 65535 vertices the highest index is 65534
        // and two bytes are enough, while larger surfaces take four. ctype has to change together
        // with the width.
        if (v.Count < 65536) { idx = new byte[s.Indices.Count * 2]; for (int i = 0; i < s.Indices.Count; i++) BitConverter.TryWriteBytes(idx.AsSpan(i * 2), (ushort)s.Indices[i]); ctype = 5123; }
        else { idx = new byte[s.Indices.Count * 4]; for (int i = 0; i < s.Indices.Count; i++) BitConverter.TryWriteBytes(idx.AsSpan(i * 4), s.Indices[i]); ctype = 5125; }
        int ind = Accessor(idx, ctype, s.Indices.Count, "SCALAR", 34963);
        return new JsonObject
        {
            ["attributes"] = new JsonObject { ["POSITION"] = pos, ["NORMAL"] = nor, ["TEXCOORD_0"] = uv, ["JOINTS_0"] = jo, ["WEIGHTS_0"] = we },
            ["indices"] = ind, ["material"] = material, ["mode"] = 4,
        };
    }

    public byte[] Write(CharacterModel m, byte[] costumePng, byte[] headPng, IEnumerable<ClipDef> clips, float keysPerSecond = 15)
    {
        var k = m.Skeleton;
        int boneCount = k.Names.Count;
        // node 0 is the scene root; joints follow in skeleton order; then the two skinned mesh nodes
        var nodes = new JsonArray();
        // Node numbers follow the order of adding: bone b is node b + 1, then Costume and Head,
        // which with 20 bones are 21 and 22. The root lists node 1 as its only bone child, so the
        // skeleton's first bone must be the ancestor of the rest.
        nodes.Add(new JsonObject { ["name"] = m.Shape.Name, ["children"] = new JsonArray(1, boneCount + 1, boneCount + 2) });
        for (int b = 0; b < boneCount; b++)
        {
            // Bones get a translation but no rest rotation, so animated rotations are the complete
            // local rotation and the bind matrices below are pure translations.
            var n = new JsonObject { ["name"] = k.Names[b], ["translation"] = new JsonArray(k.Local[b].X, k.Local[b].Y, k.Local[b].Z) };
            var kids = new JsonArray();
            for (int c = 0; c < boneCount; c++) if (k.Parents[c] == b) kids.Add(c + 1);
            // glTF does not allow an empty children array, so leaf bones leave it out.
            if (kids.Count > 0) n["children"] = kids;
            nodes.Add(n);
        }
        nodes.Add(new JsonObject { ["name"] = "Costume", ["mesh"] = 0, ["skin"] = 0 });
        nodes.Add(new JsonObject { ["name"] = "Head", ["mesh"] = 1, ["skin"] = 0 });

        var ibm = new List<float>();
        for (int b = 0; b < boneCount; b++)
        {
            var w = k.World(b);
            // Undoes the bone's rest position: for a bone at (0, 1, 0) the last four numbers
            // become 0, -1, 0, 1.
            var inv = Matrix4x4.CreateTranslation(-w);
            // glTF matrices are column-major; System.Numerics stores rows with the translation in M41..M43
            ibm.AddRange(new[] { inv.M11, inv.M12, inv.M13, inv.M14, inv.M21, inv.M22, inv.M23, inv.M24, inv.M31, inv.M32, inv.M33, inv.M34, inv.M41, inv.M42, inv.M43, inv.M44 });
        }
        int ibmAcc = Accessor(Floats(ibm), 5126, boneCount, "MAT4", null);

        var meshes = new JsonArray
        {
            new JsonObject { ["name"] = "Costume", ["primitives"] = new JsonArray(Primitive(m.Costume, 0)) },
            new JsonObject { ["name"] = "Head", ["primitives"] = new JsonArray(Primitive(m.Head, 1)) },
        };
        int imgCostume = View(costumePng), imgHead = View(headPng);

        var animations = new JsonArray();
        foreach (var clip in clips) animations.Add(Animation(clip, k, keysPerSecond));

        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Velmora charactergen" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = nodes,
            ["meshes"] = meshes,
            ["skins"] = new JsonArray(new JsonObject { ["inverseBindMatrices"] = ibmAcc, ["joints"] = new JsonArray(Enumerable.Range(1, boneCount).Select(i => (JsonNode)i).ToArray()), ["skeleton"] = 1 }),
            ["materials"] = new JsonArray(Material("Costume", 0), Material("Head", 1)),
            ["textures"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["source"] = 0 }, new JsonObject { ["sampler"] = 0, ["source"] = 1 }),
            ["samplers"] = new JsonArray(new JsonObject { ["magFilter"] = 9729, ["minFilter"] = 9987, ["wrapS"] = 10497, ["wrapT"] = 10497 }),
            ["images"] = new JsonArray(new JsonObject { ["bufferView"] = imgCostume, ["mimeType"] = "image/png", ["name"] = "costume" }, new JsonObject { ["bufferView"] = imgHead, ["mimeType"] = "image/png", ["name"] = "head" }),
            ["animations"] = animations,
            ["extras"] = new JsonObject
            {
                ["sex"] = m.Shape.Girl ? "1" : "0",
                ["s_type_costumes"] = m.Shape.Girl ? "costume_girl" : "costume_boy",
                ["s_type_head"] = m.Shape.Girl ? "head_girl" : "head_boy",
                ["head_center"] = new JsonArray(m.HeadCenter.X, m.HeadCenter.Y, m.HeadCenter.Z),
            },
        };
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        // Taken after the last View call and the final padding, so the length covers all views and
        // matches the binary chunk.
        root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = _bin.Length });
        root["bufferViews"] = _views;
        root["accessors"] = _accessors;
        return Pack(root.ToJsonString(), _bin.ToArray());
    }

    private static JsonObject Material(string name, int texture) => new()
    {
        ["name"] = name,
        ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = texture }, ["metallicFactor"] = 0.0, ["roughnessFactor"] = 0.85 },
    };

    /// <summary>Samples a clip into linear keys; bones that never leave their rest pose get no channel.</summary>
    public JsonObject Animation(ClipDef clip, Skeleton k, float keysPerSecond)
    {
        // Rounding up keeps the spacing at or below the requested one: 1.3 s at 15 keys per second
        // is 19.5, so 20 steps and 21 keys, 0.065 s apart. Two keys is the least a clip gets.
        int n = Math.Max(2, (int)MathF.Ceiling(clip.Duration * keysPerSecond) + 1);
        var times = Enumerable.Range(0, n).Select(i => clip.Duration * i / (n - 1)).ToArray();
        // A loop's last key repeats the pose of time 0, so playback wraps without a jump even when
        // the clip's waves do not close.
        var poses = times.Select(t => clip.At(clip.Loop && t >= clip.Duration ? 0 : t)).ToArray();
        if (!clip.Loop) poses[^1] = clip.At(clip.Duration);
        var samplers = new JsonArray(); var channels = new JsonArray();
        int input = Accessor(Floats(times), 5126, n, "SCALAR", null, new JsonArray(0f), new JsonArray(clip.Duration));
        for (int b = 0; b < k.Names.Count; b++)
        {
            var name = k.Names[b];
            if (!poses.Any(p => p.Euler.ContainsKey(name) && p.Euler[name] != Vector3.Zero)) continue;
            var q = new List<float>();
            Quaternion prev = Quaternion.Identity;
            for (int i = 0; i < n; i++)
            {
                var r = Pose.Q(poses[i].Euler.TryGetValue(name, out var e) ? e : Vector3.Zero);
                if (i > 0 && Quaternion.Dot(prev, r) < 0) r = -r; // keep neighbours on one hemisphere so interpolation takes the short way
                prev = r;
                q.AddRange(new[] { r.X, r.Y, r.Z, r.W });
            }
            samplers.Add(new JsonObject { ["input"] = input, ["output"] = Accessor(Floats(q), 5126, n, "VEC4", null), ["interpolation"] = "LINEAR" });
            channels.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = b + 1, ["path"] = "rotation" } });
        }
        if (poses.Any(p => p.Hips != Vector3.Zero))
        {
            int hips = k["Hips"];
            var rest = k.Local[hips];
            // An animated translation replaces the node's own, so the rest position has to be
            // included; bare offsets would pull the hips to their parent's origin.
            var tr = poses.SelectMany(p => new[] { rest.X + p.Hips.X, rest.Y + p.Hips.Y, rest.Z + p.Hips.Z });
            samplers.Add(new JsonObject { ["input"] = input, ["output"] = Accessor(Floats(tr), 5126, n, "VEC3", null), ["interpolation"] = "LINEAR" });
            channels.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = hips + 1, ["path"] = "translation" } });
        }
        // glTF has no loop flag for animations, so it is kept in extras.
        return new JsonObject { ["name"] = clip.Name, ["samplers"] = samplers, ["channels"] = channels, ["extras"] = new JsonObject { ["loop"] = clip.Loop } };
    }

    public static byte[] Pack(string json, byte[] bin)
    {
        var jsonBytes = Encoding.UTF8.GetBytes(json);
        // The outer remainder turns a pad of 4 into 0: 10 bytes need 2, 12 need none.
        int jsonPad = (4 - jsonBytes.Length % 4) % 4, binPad = (4 - bin.Length % 4) % 4;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(0x46546C67u); w.Write(2u);
        // The total counts the 12-byte header, both 8-byte chunk headers and the padding: 10 bytes
        // of JSON and 8 of data give 12 + 8 + 12 + 8 + 8 = 48.
        w.Write((uint)(12 + 8 + jsonBytes.Length + jsonPad + 8 + bin.Length + binPad));
        // JSON is padded with spaces so that it still parses, the binary chunk with zeros.
        w.Write((uint)(jsonBytes.Length + jsonPad)); w.Write(0x4E4F534Au); w.Write(jsonBytes); for (int i = 0; i < jsonPad; i++) w.Write((byte)0x20);
        w.Write((uint)(bin.Length + binPad)); w.Write(0x004E4942u); w.Write(bin); for (int i = 0; i < binPad; i++) w.Write((byte)0);
        return ms.ToArray();
    }
}
