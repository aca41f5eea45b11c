/*
 * Turns the bytes of one model file into a ModelData. LoadFile reads the bytes and passes them to
 * Load, which wraps LoadCore so that parsing failures come out as one exception type; LoadClips
 * takes the same route and keeps only the clips. LoadCore splits the container into JSON text and
 * binary data, then builds the skeleton, materials, meshes and clips. That order matters: mesh
 * joints are renumbered with the skeleton's bone order, and material numbers are checked against
 * the finished material list. Reader serves one load and resolves accessor, then view, then
 * buffer, handing back plain arrays.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Graphics3D;

/// <summary>
/// Reads glTF 2.0 (binary .glb or .gltf with embedded buffers): triangle meshes with normals, one
/// set of texture coordinates and skin weights, base-colour textures, one skin, and keyframe
/// animations. Every index and length in the file is checked, so a damaged file fails with a
/// <see cref="ModelLoadException"/> instead of reading out of bounds.
/// </summary>
public static class GltfLoader
{
    /// <summary>
    /// The file name without its extension becomes the model's name and the prefix of most error
    /// messages. Failed reads and denied access are reported as ModelLoadException, so a caller has
    /// one type to catch.
    /// </summary>
    public static ModelData LoadFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new ModelLoadException($"cannot read {Path.GetFileName(path)}: {ex.Message}", ex); }
        return Load(bytes, Path.GetFileNameWithoutExtension(path));
    }

    public static ModelData Load(byte[] bytes, string name)
    {
        // ModelLoadException passes through first so that its message is not wrapped a second
        // time. LoadCore relies on the second catch: a null array entry or a value of the wrong
        // JSON kind throws a general exception there, which becomes a damaged-file error here.
        try { return LoadCore(bytes, name); }
        catch (ModelLoadException) { throw; }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException or InvalidCastException or OverflowException or KeyNotFoundException or NullReferenceException or InvalidDataException)
        {
            throw new ModelLoadException($"{name}: damaged model file ({ex.Message})", ex);
        }
    }

    private static ModelData LoadCore(byte[] bytes, string name)
    {
        var (json, bin) = Split(bytes, name);
        var root = JsonNode.Parse(json) as JsonObject ?? throw new ModelLoadException($"{name}: the model has no JSON object");
        // A missing version becomes an empty text and is refused like a wrong one; "2.0" and "2.1"
        // both pass.
        var version = root["asset"]?["version"]?.GetValue<string>() ?? "";
        if (!version.StartsWith('2')) throw new ModelLoadException($"{name}: not glTF 2 (version '{version}')");
        var g = new Reader(root, bin, name);
        var nodes = Arr(root, "nodes");

        // skeleton from the first skin, ordered parents first
        var parentOf = new int[nodes.Count];
        // -1 marks a node without a parent. The two-parents test below and the upward walks both
        // depend on this, because 0 is a valid node number.
        Array.Fill(parentOf, -1);
        for (int n = 0; n < nodes.Count; n++)
            foreach (var c in Arr(nodes[n]!.AsObject(), "children"))
            {
                int ci = c!.GetValue<int>();
                if (ci < 0 || ci >= nodes.Count || ci == n) throw new ModelLoadException($"{name}: node {n} has a bad child {ci}");
                if (parentOf[ci] >= 0) throw new ModelLoadException($"{name}: node {ci} has two parents");
                parentOf[ci] = n;
            }
        var skins = Arr(root, "skins");
        // Only the first skin is used. A file without skins gives an empty joint list, and so a
        // skeleton of no bones.
        int[] jointNodes = skins.Count > 0 ? Arr(skins[0]!.AsObject(), "joints").Select(j => j!.GetValue<int>()).ToArray() : Array.Empty<int>();
        foreach (var j in jointNodes) if (j < 0 || j >= nodes.Count) throw new ModelLoadException($"{name}: joint node {j} does not exist");
        Matrix4x4[] ibm = skins.Count > 0 && skins[0]!["inverseBindMatrices"] is JsonNode ibmNode ? g.Matrices(ibmNode.GetValue<int>()) : Array.Empty<Matrix4x4>();
        if (ibm.Length != 0 && ibm.Length != jointNodes.Length) throw new ModelLoadException($"{name}: {ibm.Length} bind matrices for {jointNodes.Length} joints");

        // Each order[b] is a position in the skin's joint list, not a node number. With joints [5,
        // 3] and node 3 the parent of node 5, order is [1, 0], jointToBone maps 3 to 0 and 5 to 1,
        // and skinToBone becomes [1, 0].
        var order = OrderParentsFirst(jointNodes, parentOf);
        var jointToBone = new Dictionary<int, int>();
        for (int b = 0; b < order.Length; b++) jointToBone[jointNodes[order[b]]] = b;
        var names = new string[order.Length]; var parents = new int[order.Length]; var rest = new BoneTransform[order.Length]; var inv = new Matrix4x4[order.Length];
        for (int b = 0; b < order.Length; b++)
        {
            int node = jointNodes[order[b]];
            var nodeObj = nodes[node]!.AsObject();
            names[b] = nodeObj["name"]?.GetValue<string>() ?? "bone" + b;
            // A joint's parent in the file may be a plain node, so the walk climbs to the nearest
            // ancestor that is a joint. -1 means that there is none and the bone is a root.
            int p = parentOf[node];
            while (p >= 0 && !jointToBone.ContainsKey(p)) p = parentOf[p];
            parents[b] = p >= 0 ? jointToBone[p] : -1;
            rest[b] = NodeTransform(nodeObj);
        }
        // This first skeleton has zeroed bind matrices and serves only to compute the rest pose's
        // global matrices, which the real inverse bind matrices may have to be derived from.
        var skeleton0 = new Skeleton(names, parents, rest, new Matrix4x4[order.Length]);
        var globals = new Matrix4x4[order.Length];
        skeleton0.Globals(rest, globals);
        // Matrices from the file follow the skin's joint order, hence the lookup through order[b].
        // Without them the rest pose counts as the bind pose and its global matrix is inverted;
        // one that cannot be inverted gives the identity.
        for (int b = 0; b < order.Length; b++)
            inv[b] = ibm.Length > 0 ? ibm[order[b]] : (Matrix4x4.Invert(globals[b], out var m) ? m : Matrix4x4.Identity);
        var skeleton = new Skeleton(names, parents, rest, inv);
        // mesh joint indices refer to the skin's joint list; map them to our bone order
        var skinToBone = new int[jointNodes.Length];
        for (int i = 0; i < jointNodes.Length; i++) skinToBone[i] = jointToBone[jointNodes[i]];

        var materials = new List<MaterialData>();
        // Keyed by texture number, so materials that share a texture share one Picture and it is
        // decoded once. A null result is kept too, which saves looking it up again.
        var pictures = new Dictionary<int, Picture?>();
        foreach (var mat in Arr(root, "materials"))
        {
            var o = mat!.AsObject();
            var pbr = o["pbrMetallicRoughness"] as JsonObject;
            var factor = pbr?["baseColorFactor"] is JsonArray f && f.Count == 4 ? new Vector4(F(f[0]), F(f[1]), F(f[2]), F(f[3])) : Vector4.One;
            Picture? tex = null;
            if (pbr?["baseColorTexture"]?["index"] is JsonNode ti)
            {
                int t = ti.GetValue<int>();
                if (!pictures.TryGetValue(t, out tex)) pictures[t] = tex = g.TexturePicture(t);
            }
            materials.Add(new MaterialData { Name = o["name"]?.GetValue<string>() ?? "material" + materials.Count, BaseColor = factor, Texture = tex });
        }
        // At least one material must exist, because a mesh with a missing or out-of-range material
        // number falls back to material 0.
        if (materials.Count == 0) materials.Add(new MaterialData { Name = "default" });

        var meshes = new List<MeshData>();
        // The bounds start inside out, so the first vertex sets both corners.
        var bmin = new Vector3(float.MaxValue); var bmax = new Vector3(float.MinValue);
        for (int n = 0; n < nodes.Count; n++)
        {
            var nodeObj = nodes[n]!.AsObject();
            if (nodeObj["mesh"] is not JsonNode mi) continue;
            bool skinned = nodeObj["skin"] is not null && jointNodes.Length > 0;
            var world = NodeWorld(nodes, parentOf, n);
            var meshObj = Arr(root, "meshes").ElementAtOrDefault(mi.GetValue<int>()) as JsonObject ?? throw new ModelLoadException($"{name}: mesh {mi} does not exist");
            var meshName = nodeObj["name"]?.GetValue<string>() ?? meshObj["name"]?.GetValue<string>() ?? "mesh" + meshes.Count;
            int primIndex = 0;
            foreach (var primNode in Arr(meshObj, "primitives"))
            {
                var prim = primNode!.AsObject();
                int mode = prim["mode"]?.GetValue<int>() ?? 4;
                // Mode 4 is a triangle list, also the default when no mode is given. Other modes
                // are skipped without advancing primIndex, so the name suffixes count only the
                // primitives that are kept.
                if (mode != 4) continue;
                var attrs = prim["attributes"] as JsonObject ?? throw new ModelLoadException($"{name}: primitive without attributes");
                var pos = g.Vec3(Req(attrs, "POSITION"));
                var nor = attrs["NORMAL"] is JsonNode nn ? g.Vec3(nn.GetValue<int>()) : new Vector3[pos.Length];
                var uv = attrs["TEXCOORD_0"] is JsonNode un ? g.Vec2(un.GetValue<int>()) : new Vector2[pos.Length];
                if (nor.Length != pos.Length || uv.Length != pos.Length) throw new ModelLoadException($"{name}: attribute counts differ in {meshName}");
                // Without indices the vertices are used in order, three to a triangle: 6 vertices
                // give 0 to 5, two triangles.
                int[] idx = prim["indices"] is JsonNode ix ? g.Ints(ix.GetValue<int>()) : Enumerable.Range(0, pos.Length).ToArray();
                if (idx.Length % 3 != 0) throw new ModelLoadException($"{name}: {meshName} has a partial triangle");
                // The cast to uint catches negative indices with the same comparison, since -1
                // turns into 4294967295.
                foreach (var i in idx) if ((uint)i >= (uint)pos.Length) throw new ModelLoadException($"{name}: index {i} outside {pos.Length} vertices");
                int[] joints = Array.Empty<int>(); float[] weights = Array.Empty<float>();
                // Skinned vertices stay in the mesh's own space, because the bones place them and
                // glTF ignores the transform of a skinned mesh's node. A primitive lacking joints
                // or weights takes the other branch even when its node names a skin.
                if (skinned && attrs["JOINTS_0"] is JsonNode jn && attrs["WEIGHTS_0"] is JsonNode wn)
                {
                    joints = g.Ints(jn.GetValue<int>());
                    weights = g.Floats(wn.GetValue<int>());
                    if (joints.Length != pos.Length * 4 || weights.Length != pos.Length * 4) throw new ModelLoadException($"{name}: skin weights do not match {meshName}");
                    for (int i = 0; i < joints.Length; i++)
                    {
                        // An unused influence may carry any joint number, so it is set to 0 before
                        // the range check; checking first would refuse files for joints that move
                        // nothing.
                        if (weights[i] == 0) { joints[i] = 0; continue; }
                        if ((uint)joints[i] >= (uint)skinToBone.Length) throw new ModelLoadException($"{name}: joint {joints[i]} outside the skin");
                        joints[i] = skinToBone[joints[i]];
                    }
                }
                else if (!world.IsIdentity)
                {
                    // The node's world transform is baked into the vertices. Writing in place is
                    // possible because each Vec3 call returns a new array, so a second node using
                    // the same mesh starts again from the untransformed positions.
                    for (int i = 0; i < pos.Length; i++) { pos[i] = Vector3.Transform(pos[i], world); nor[i] = Vector3.Normalize(Vector3.TransformNormal(nor[i], world)); }
                }
                foreach (var p in pos) { bmin = Vector3.Min(bmin, p); bmax = Vector3.Max(bmax, p); }
                int material = prim["material"]?.GetValue<int>() ?? 0;
                if (material < 0 || material >= materials.Count) material = 0;
                // The first kept primitive has the plain mesh name and later ones a number:
                // "Body", "Body.1", "Body.2".
                meshes.Add(new MeshData
                {
                    Name = primIndex == 0 ? meshName : meshName + "." + primIndex, Positions = pos, Normals = nor, Uvs = uv, Indices = idx,
                    Joints = joints, Weights = weights, Material = material,
                });
                primIndex++;
            }
        }

        var clips = new List<AnimationClip>();
        foreach (var animNode in Arr(root, "animations"))
        {
            var anim = animNode!.AsObject();
            var samplers = Arr(anim, "samplers");
            var channels = new List<AnimationChannel>();
            float duration = 0;
            foreach (var chNode in Arr(anim, "channels"))
            {
                var ch = chNode!.AsObject();
                int node = ch["target"]?["node"]?.GetValue<int>() ?? -1;
                var path = ch["target"]?["path"]?.GetValue<string>();
                // Channels without a valid target node, and paths such as morph weights, are
                // skipped instead of failing the load. From here on the path is one of three,
                // which the width and the path switch below rely on.
                if (node < 0 || node >= nodes.Count || path is not ("translation" or "rotation" or "scale")) continue;
                var sampler = samplers.ElementAtOrDefault(ch["sampler"]?.GetValue<int>() ?? -1) as JsonObject ?? throw new ModelLoadException($"{name}: a channel names a missing sampler");
                var times = g.Floats(Req(sampler, "input"));
                var values = g.Floats(Req(sampler, "output"));
                int width = path == "rotation" ? 4 : 3;
                var interp = sampler["interpolation"]?.GetValue<string>() ?? "LINEAR";
                // Only the key values of a cubic curve are kept. Its channel then has Step false,
                // just like a linear one.
                if (interp == "CUBICSPLINE") values = DropTangents(values, times.Length, width);
                if (times.Length == 0 || values.Length != times.Length * width) throw new ModelLoadException($"{name}: animation keys do not match their values");
                // Equal neighbouring times are allowed. The ascending order also makes the last
                // time the channel's longest, which the duration below uses.
                for (int i = 1; i < times.Length; i++) if (times[i] < times[i - 1]) throw new ModelLoadException($"{name}: animation times go backwards");
                duration = MathF.Max(duration, times[^1]);
                channels.Add(new AnimationChannel
                {
                    Bone = nodes[node]!["name"]?.GetValue<string>() ?? "node" + node,
                    Path = path switch { "translation" => ChannelPath.Translation, "rotation" => ChannelPath.Rotation, _ => ChannelPath.Scale },
                    Times = times, Values = values, Step = interp == "STEP",
                });
            }
            // Clips loop unless the file's extras hold a JSON boolean false; a text or a number
            // there is ignored.
            bool loop = anim["extras"]?["loop"] is JsonValue lv && lv.TryGetValue<bool>(out var l) ? l : true;
            clips.Add(new AnimationClip(anim["name"]?.GetValue<string>() ?? "clip" + clips.Count, duration, loop, channels));
        }
        // LoadClips goes through here as well, so a file read only for its clips must also contain
        // a triangle primitive.
        if (meshes.Count == 0) throw new ModelLoadException($"{name}: the model has no triangles");
        // Extras are cloned because a JSON node refers to its parent, so handing out the node
        // itself would keep the whole parsed document alive.
        return new ModelData
        {
            Name = name, Meshes = meshes, Materials = materials, Skeleton = skeleton, Clips = clips,
            Extras = root["extras"] as JsonObject is { } ex ? (JsonObject)ex.DeepClone() : new JsonObject(),
            BoundsMin = bmin, BoundsMax = bmax,
        };
    }

    /// <summary>Loads only the clips of a file (the animation package's clip file).</summary>
    public static IReadOnlyList<AnimationClip> LoadClips(byte[] bytes, string name) => Load(bytes, name).Clips;

    /// <summary>
    /// Each cubic key stores an in-tangent, the value and an out-tangent, and the middle one is
    /// copied. With 2 keys of width 3 there are 18 numbers, and key 1's value is taken from
    /// position 12 and put at 3. Any other length is returned unchanged for the caller's length
    /// check to judge.
    /// </summary>
    private static float[] DropTangents(float[] v, int keys, int width)
    {
        if (v.Length != keys * width * 3) return v;
        var r = new float[keys * width];
        for (int k = 0; k < keys; k++) Array.Copy(v, (k * 3 + 1) * width, r, k * width, width);
        return r;
    }

    /// <summary>
    /// Sorts by depth in the whole node tree, plain nodes included, so an ancestor joint comes
    /// before its descendants. Ties keep the file's order, which makes the bone numbering
    /// repeatable.
    /// </summary>
    private static int[] OrderParentsFirst(int[] joints, int[] parentOf)
    {
        var set = new HashSet<int>(joints);
        // The step limit ends the walk even if the parent links form a loop.
        int Depth(int n) { int d = 0; for (int p = parentOf[n]; p >= 0 && d < 10000; p = parentOf[p]) d++; return d; }
        return Enumerable.Range(0, joints.Length).OrderBy(i => Depth(joints[i])).ThenBy(i => i).ToArray();
    }

    private static Matrix4x4 NodeWorld(JsonArray nodes, int[] parentOf, int n)
    {
        var m = NodeTransform(nodes[n]!.AsObject()).ToMatrix();
        int guard = 0;
        // System.Numerics transforms row vectors, so the node's own matrix stands on the left and
        // each parent is multiplied on the right. The guard stops a looping parent chain.
        for (int p = parentOf[n]; p >= 0 && guard++ < 10000; p = parentOf[p]) m *= NodeTransform(nodes[p]!.AsObject()).ToMatrix();
        return m;
    }

    private static BoneTransform NodeTransform(JsonObject node)
    {
        // A matrix takes precedence over separate translation, rotation and scale. Parts that are
        // missing, or have the wrong number of entries, keep their identity value.
        var t = BoneTransform.Identity;
        if (node["matrix"] is JsonArray m && m.Count == 16)
        {
            // glTF lists matrices by column for column vectors, while Matrix4x4 takes rows for row
            // vectors. The two differences cancel, so the numbers go in unchanged and the
            // translation, m[12] to m[14], lands in the fourth row. Matrices reads bind matrices
            // in the same way.
            var mat = new Matrix4x4(F(m[0]), F(m[1]), F(m[2]), F(m[3]), F(m[4]), F(m[5]), F(m[6]), F(m[7]), F(m[8]), F(m[9]), F(m[10]), F(m[11]), F(m[12]), F(m[13]), F(m[14]), F(m[15]));
            if (Matrix4x4.Decompose(mat, out var s, out var r, out var tr)) { t.Scale = s; t.Rotation = r; t.Translation = tr; }
            return t;
        }
        if (node["translation"] is JsonArray a && a.Count == 3) t.Translation = new Vector3(F(a[0]), F(a[1]), F(a[2]));
        if (node["rotation"] is JsonArray q && q.Count == 4) t.Rotation = Quaternion.Normalize(new Quaternion(F(q[0]), F(q[1]), F(q[2]), F(q[3])));
        if (node["scale"] is JsonArray sc && sc.Count == 3) t.Scale = new Vector3(F(sc[0]), F(sc[1]), F(sc[2]));
        return t;
    }

    private static float F(JsonNode? n) => n is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : throw new ModelLoadException("a number was expected");
    /// <summary>
    /// A missing key, or one that is not an array, gives an empty array, so optional sections need
    /// no null checks and their loops simply do not run.
    /// </summary>
    private static JsonArray Arr(JsonObject o, string key) => o[key] as JsonArray ?? new JsonArray();
    private static int Req(JsonObject o, string key) => o[key]?.GetValue<int>() ?? throw new ModelLoadException($"'{key}' is missing");

    private static (string json, byte[] bin) Split(byte[] b, string name)
    {
        if (b.Length >= 12 && BinaryPrimitives.ReadUInt32LittleEndian(b) == 0x46546C67)
        {
            // The third header word is the total length. Bytes beyond it are ignored, because the
            // chunk loop stops at this total and not at the end of the array.
            uint total = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(8));
            if (total > b.Length) throw new ModelLoadException($"{name}: the file is cut short ({b.Length} of {total} bytes)");
            int at = 12;
            string? json = null; byte[] bin = Array.Empty<byte>();
            while (at + 8 <= total)
            {
                uint len = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
                uint type = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 4));
                // The loop condition guarantees that total - at - 8 is not negative. With a total
                // of 100, a first chunk of 40 bytes moves at from 12 to 60, and the next may then
                // hold at most 32.
                if (len > total - at - 8) throw new ModelLoadException($"{name}: a chunk runs past the end of the file");
                if (type == 0x4E4F534A) json = Encoding.UTF8.GetString(b, at + 8, (int)len);
                else if (type == 0x004E4942) bin = b.AsSpan(at + 8, (int)len).ToArray();
                at += 8 + (int)len;
            }
            return (json ?? throw new ModelLoadException($"{name}: no JSON chunk"), bin);
        }
        // Decoding keeps a byte order mark as a character, and the JSON parser would refuse it, so
        // it is trimmed along with leading white space.
        var text = Encoding.UTF8.GetString(b).TrimStart('\uFEFF', ' ', '\n', '\r', '\t');
        if (!text.StartsWith('{')) throw new ModelLoadException($"{name}: not a glTF file");
        return (text, Array.Empty<byte>());
    }

    /// <summary>Bounds-checked access to buffers, views and accessors.</summary>
    private sealed class Reader
    {
        private readonly JsonObject _root;
        private readonly byte[] _bin;
        private readonly string _name;
        /// <summary>
        /// Decoded buffers by number, so that embedded base64 data is converted once however many
        /// accessors read from it.
        /// </summary>
        private readonly Dictionary<int, byte[]> _buffers = new();

        public Reader(JsonObject root, byte[] bin, string name) { _root = root; _bin = bin; _name = name; }

        private byte[] Buffer(int i)
        {
            if (_buffers.TryGetValue(i, out var b)) return b;
            var buf = Arr(_root, "buffers").ElementAtOrDefault(i) as JsonObject ?? throw new ModelLoadException($"{_name}: buffer {i} does not exist");
            var uri = buf["uri"]?.GetValue<string>();
            // A buffer without a uri is the binary chunk. It may be longer than declared, since
            // chunks are padded to a multiple of four bytes; only a shorter one is refused.
            if (uri is null) b = _bin;
            else if (uri.StartsWith("data:", StringComparison.Ordinal) && uri.IndexOf(";base64,", StringComparison.Ordinal) is int k and > 0) b = Convert.FromBase64String(uri[(k + 8)..]);
            else throw new ModelLoadException($"{_name}: external buffers are not loaded ({uri})");
            long declared = buf["byteLength"]?.GetValue<long>() ?? b.Length;
            if (declared > b.Length) throw new ModelLoadException($"{_name}: buffer {i} is shorter than declared");
            return _buffers[i] = b;
        }

        /// <summary>
        /// A stride of 0 means the view gives none; Accessor then treats the elements as tightly
        /// packed, and image data ignores it.
        /// </summary>
        public ReadOnlySpan<byte> View(int i, out int stride)
        {
            var v = Arr(_root, "bufferViews").ElementAtOrDefault(i) as JsonObject ?? throw new ModelLoadException($"{_name}: buffer view {i} does not exist");
            var b = Buffer(v["buffer"]?.GetValue<int>() ?? 0);
            long off = v["byteOffset"]?.GetValue<long>() ?? 0, len = v["byteLength"]?.GetValue<long>() ?? 0;
            if (off < 0 || len < 0 || off + len > b.Length) throw new ModelLoadException($"{_name}: buffer view {i} runs past its buffer");
            stride = v["byteStride"]?.GetValue<int>() ?? 0;
            return b.AsSpan((int)off, (int)len);
        }

        private Acc Accessor(int i)
        {
            var a = Arr(_root, "accessors").ElementAtOrDefault(i) as JsonObject ?? throw new ModelLoadException($"{_name}: accessor {i} does not exist");
            int count = a["count"]?.GetValue<int>() ?? 0;
            int ctype = a["componentType"]?.GetValue<int>() ?? 0;
            int comps = (a["type"]?.GetValue<string>()) switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT4" => 16, var t => throw new ModelLoadException($"{_name}: accessor type {t} not supported") };
            int size = ctype switch { 5120 or 5121 => 1, 5122 or 5123 => 2, 5125 or 5126 => 4, _ => throw new ModelLoadException($"{_name}: component type {ctype} not supported") };
            if (count < 0 || count > 50_000_000) throw new ModelLoadException($"{_name}: accessor {i} count {count}");
            // An accessor without a buffer view holds zeros by the glTF definition, so a zeroed
            // array stands in for its data.
            if (a["bufferView"] is not JsonNode bv) return new Acc(new byte[count * comps * size], count, comps, ctype, comps * size, false);
            var view = View(bv.GetValue<int>(), out int stride);
            long off = a["byteOffset"]?.GetValue<long>() ?? 0;
            int elem = comps * size;
            if (stride == 0) stride = elem;
            if (stride < elem) throw new ModelLoadException($"{_name}: accessor {i} stride smaller than its element");
            // The last element needs only its own size, not a full stride. Ten VEC3 floats at
            // offset 12 with stride 32 need 12 + 9 * 32 + 12 = 312 bytes.
            long need = count == 0 ? 0 : off + (long)(count - 1) * stride + elem;
            if (off < 0 || need > view.Length) throw new ModelLoadException($"{_name}: accessor {i} runs past its buffer view");
            return new Acc(view[(int)off..], count, comps, ctype, stride, a["normalized"]?.GetValue<bool>() ?? false);
        }

        /// <summary>
        /// A ref struct because it holds a span over the buffer: the data is not copied, and the
        /// value cannot be stored in a field of a class.
        /// </summary>
        private readonly ref struct Acc
        {
            public Acc(ReadOnlySpan<byte> data, int count, int comps, int ctype, int stride, bool norm) { Data = data; Count = count; Comps = comps; CType = ctype; Stride = stride; Norm = norm; }
            public readonly ReadOnlySpan<byte> Data;
            public readonly int Count, Comps, CType, Stride;
            public readonly bool Norm;
        }

        /// <summary>
        /// Normalized integers are scaled to 0..1, or to -1..1 when signed. The signed range has
        /// one extra negative value, -128 / 127 being about -1.008, so the result is held at -1.
        /// </summary>
        private static float Comp(ReadOnlySpan<byte> d, int ctype, bool norm) => ctype switch
        {
            5126 => BinaryPrimitives.ReadSingleLittleEndian(d),
            5121 => norm ? d[0] / 255f : d[0],
            5123 => norm ? BinaryPrimitives.ReadUInt16LittleEndian(d) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(d),
            5125 => BinaryPrimitives.ReadUInt32LittleEndian(d),
            5120 => norm ? MathF.Max((sbyte)d[0] / 127f, -1) : (sbyte)d[0],
            5122 => norm ? MathF.Max(BinaryPrimitives.ReadInt16LittleEndian(d) / 32767f, -1) : BinaryPrimitives.ReadInt16LittleEndian(d),
            _ => 0,
        };

        public float[] Floats(int i)
        {
            var acc = Accessor(i);
            var d = acc.Data; int count = acc.Count, comps = acc.Comps, ctype = acc.CType, stride = acc.Stride; bool norm = acc.Norm;
            int size = ctype is 5120 or 5121 ? 1 : ctype is 5122 or 5123 ? 2 : 4;
            var r = new float[count * comps];
            for (int e = 0; e < count; e++)
                for (int c = 0; c < comps; c++)
                {
                    float f = Comp(d.Slice(e * stride + c * size), ctype, norm);
                    // Refusing NaN here is what lets later checks use plain comparisons: the test
                    // for animation times going backwards would be false for NaN and let it
                    // through.
                    if (!float.IsFinite(f)) throw new ModelLoadException($"{_name}: accessor {i} holds a number that is not finite");
                    r[e * comps + c] = f;
                }
            return r;
        }

        public int[] Ints(int i)
        {
            var acc = Accessor(i);
            var d = acc.Data; int count = acc.Count, comps = acc.Comps, ctype = acc.CType, stride = acc.Stride;
            if (ctype == 5126) throw new ModelLoadException($"{_name}: accessor {i} should hold integers");
            int size = ctype is 5120 or 5121 ? 1 : ctype is 5122 or 5123 ? 2 : 4;
            var r = new int[count * comps];
            for (int e = 0; e < count; e++)
                for (int c = 0; c < comps; c++)
                {
                    var s = d.Slice(e * stride + c * size);
                    // An unsigned value too large for int becomes int.MaxValue instead of wrapping
                    // to a negative number, so it stays a huge index for the caller's range check
                    // to refuse.
                    r[e * comps + c] = ctype switch { 5121 => s[0], 5123 => BinaryPrimitives.ReadUInt16LittleEndian(s), 5125 => (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(s)), 5120 => (sbyte)s[0], _ => BinaryPrimitives.ReadInt16LittleEndian(s) };
                }
            return r;
        }

        public Vector3[] Vec3(int i) { var f = Floats(i); if (f.Length % 3 != 0) throw new ModelLoadException($"{_name}: accessor {i} is not VEC3"); var r = new Vector3[f.Length / 3]; for (int k = 0; k < r.Length; k++) r[k] = new(f[k * 3], f[k * 3 + 1], f[k * 3 + 2]); return r; }
        public Vector2[] Vec2(int i) { var f = Floats(i); if (f.Length % 2 != 0) throw new ModelLoadException($"{_name}: accessor {i} is not VEC2"); var r = new Vector2[f.Length / 2]; for (int k = 0; k < r.Length; k++) r[k] = new(f[k * 2], f[k * 2 + 1]); return r; }

        public Matrix4x4[] Matrices(int i)
        {
            var f = Floats(i);
            if (f.Length % 16 != 0) throw new ModelLoadException($"{_name}: accessor {i} is not MAT4");
            var r = new Matrix4x4[f.Length / 16];
            for (int k = 0; k < r.Length; k++)
            {
                int o = k * 16;
                r[k] = new Matrix4x4(f[o], f[o + 1], f[o + 2], f[o + 3], f[o + 4], f[o + 5], f[o + 6], f[o + 7], f[o + 8], f[o + 9], f[o + 10], f[o + 11], f[o + 12], f[o + 13], f[o + 14], f[o + 15]);
            }
            return r;
        }

        /// <summary>
        /// Returns null, leaving the material untextured, when the texture or its source is missing
        /// or the image is not embedded. A source naming a missing image, or data that cannot be
        /// decoded, fails the load.
        /// </summary>
        public Picture? TexturePicture(int textureIndex)
        {
            var tex = Arr(_root, "textures").ElementAtOrDefault(textureIndex) as JsonObject;
            if (tex?["source"] is not JsonNode src) return null;
            var img = Arr(_root, "images").ElementAtOrDefault(src.GetValue<int>()) as JsonObject ?? throw new ModelLoadException($"{_name}: image {src} does not exist");
            byte[] data;
            if (img["bufferView"] is JsonNode bv) data = View(bv.GetValue<int>(), out _).ToArray();
            else if (img["uri"]?.GetValue<string>() is string uri && uri.StartsWith("data:", StringComparison.Ordinal) && uri.IndexOf(";base64,", StringComparison.Ordinal) is int k and > 0) data = Convert.FromBase64String(uri[(k + 8)..]);
            else return null;
            if (!PictureCodec.TryDecode(data, out var pic, out var error)) throw new ModelLoadException($"{_name}: texture {textureIndex}: {error}");
            return pic;
        }
    }
}
