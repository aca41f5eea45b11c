/*
 * Tests the model loader, animator, face painter, ray picking and picture decoder directly,
 * without starting the app. Most tests share the one Girl model, loaded on first use, and wrap it
 * in a ModelInstance of their own, which carries the pose and animator. Time moves only when a
 * test calls Update, so blends and poses can be checked at chosen moments. The damaged and
 * oversized inputs have to be refused with a reason instead of failing in some other way.
 */
using System.Numerics;
using Engine.Graphics3D;
using Velmora.character;

namespace Velmora.Tests.Character;

/// <summary>The model file, the animation controller, the faces and picking, without a GPU.</summary>
public class CharacterEngineTests
{
    internal static readonly string Folder = CharacterLibrary.DefaultFolder();
    internal static ModelData Girl => _girl.Value;
    /// <summary>
    /// Loaded once, on first use, and shared between tests. Treat it as read-only: a change made to
    /// the model itself would reach whichever tests run later.
    /// </summary>
    private static readonly Lazy<ModelData> _girl = new(() => GltfLoader.LoadFile(Path.Combine(Folder, "girl_1.glb")));

    [Theory]
    [InlineData("girl_1"), InlineData("girl_2"), InlineData("boy_1"), InlineData("boy_2")]
    public void Every_model_has_a_skeleton_a_costume_and_a_head_and_all_its_states(string name)
    {
        var m = GltfLoader.LoadFile(Path.Combine(Folder, name + ".glb"));
        Assert.True(m.Skeleton.Count >= 15);
        Assert.NotNull(m.Mesh("Costume")); Assert.NotNull(m.Mesh("Head"));
        // Texture coordinates outside 0 to 1 would point beyond the texture, which matters as
        // costumes and heads are swapped by replacing the whole picture.
        Assert.All(m.Meshes, mesh => Assert.True(mesh.Skinned && mesh.Uvs.All(uv => uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1)));
        // These states are asked for by name while the app runs, so a clip missing from one model
        // would show only when that model is chosen.
        var states = character_actions.default_animations.Concat(new[] { "idle_1", "idle_2", "idle_3", "hit_1", "hit_2", "hit_3", "hit_4", "speak_1", "speak_2", "speak_3", "dance_stop_1", "dance_stop_2", "dance_stop_3", "Run" });
        Assert.All(states, s => Assert.NotNull(m.Clip(s)));
        Assert.True(character_actions.default_animations.Length >= 40);
        Assert.True(File.Exists(Path.Combine(Folder, name + "_icon.png")), "the model's list picture is missing");
    }

    public static IEnumerable<object[]> DamagedFiles()
    {
        var good = File.ReadAllBytes(Path.Combine(Folder, "girl_1.glb"));
        yield return new object[] { "cut in half", good[..(good.Length / 2)] };
        // Looks random but is the same on each run, so a failure can be repeated; the remainder
        // keeps every value below 251.
        yield return new object[] { "random bytes", Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 % 251)).ToArray() };
        yield return new object[] { "empty", Array.Empty<byte>() };
        // Well-formed JSON whose mesh points at accessor 7 though no accessors are listed, so
        // parsing succeeds and only the lookup can fail.
        var text = System.Text.Encoding.UTF8.GetBytes("{\"asset\":{\"version\":\"2.0\"},\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":7}}]}],\"nodes\":[{\"mesh\":0}]}");
        yield return new object[] { "accessor that does not exist", text };
        var corrupt = (byte[])good.Clone();
        // The byte 0xFF never occurs in valid UTF-8, so the text cannot be read although the file
        // keeps its length.
        for (int i = 2000; i < 2400; i++) corrupt[i] = 0xFF; // inside the JSON chunk
        yield return new object[] { "overwritten JSON", corrupt };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_model_file_fails_with_a_reason_and_never_crashes(string what, byte[] bytes)
    {
        // Assert.Throws wants exactly this type, so an index or parse error escaping from the
        // loader fails the test too.
        var ex = Assert.Throws<ModelLoadException>(() => GltfLoader.Load(bytes, what));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void States_cross_fade_instead_of_snapping_and_a_one_shot_returns_to_waiting()
    {
        var a = new ModelInstance(Girl).Animator;
        a.DefaultState = "idle_1";
        // The arguments are the state, the layer and the fade time in seconds; a fade of 0 starts
        // the state at full weight.
        Assert.True(a.Play("idle_1", 0, 0));
        var pose0 = new BoneTransform[a.Skeleton.Count];
        var poseMid = new BoneTransform[a.Skeleton.Count];
        var poseEnd = new BoneTransform[a.Skeleton.Count];
        a.Update(0.5f);
        a.Evaluate(pose0);
        int arm = a.Skeleton.IndexOf("UpperArm.R");
        a.Play("cheer", 0, 0.4f);
        // The fade lasts 0.4 seconds, so 0.2 is its middle, and the further 0.6 brings the time to
        // 0.8, well after its end.
        a.Update(0.2f); a.Evaluate(poseMid);
        a.Update(0.6f); a.Evaluate(poseEnd);
        // The absolute value is taken because q and -q are the same rotation. The clamp stops
        // rounding just above 1 from making Acos return NaN.
        float Angle(Quaternion q, Quaternion r) => 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(q, r)), 0, 1));
        float total = Angle(pose0[arm].Rotation, poseEnd[arm].Rotation);
        float part = Angle(pose0[arm].Rotation, poseMid[arm].Rotation);
        Assert.True(total > 0.5f, "cheer raises the arm");
        // The arm must have started moving without having arrived: a snap would make part equal to
        // total.
        Assert.InRange(part, 0.01f, total * 0.95f);
        // Five seconds carry cheer past its end, after which the animator goes to DefaultState.
        a.Update(5f); a.Update(0.01f);
        Assert.Equal("idle_1", a.CurrentState());
    }

    [Fact]
    public void A_controller_switched_off_freezes_the_pose_and_the_run_clip_can_be_replaced()
    {
        var inst = new ModelInstance(Girl);
        var a = inst.Animator;
        a.Play("dance_a", 0, 0);
        inst.Update(0.3f);
        // ToArray takes a snapshot, so later updates cannot change the positions being compared.
        var before = inst.PosedPositions(0).ToArray();
        a.Enabled = false;
        inst.Update(0.5f);
        Assert.Equal(before, inst.PosedPositions(0).ToArray());
        a.Enabled = true;
        inst.Update(0.5f);
        Assert.NotEqual(before, inst.PosedPositions(0).ToArray());

        var squat = Girl.Clip("squat")!;
        // The clip is exchanged under the state's name, so playing Run afterwards plays the squat.
        // Unknown state names return false instead of throwing.
        Assert.True(a.OverrideClip(character_obj.StateRun, squat));
        Assert.Same(squat, a.State("Run")!.Clip);
        Assert.False(a.Play("no such state"));
        Assert.False(a.OverrideClip("no such state", squat));
    }

    [Fact]
    public void Speaking_on_layer_one_nods_the_head_without_moving_the_legs()
    {
        var inst = new ModelInstance(Girl);
        var a = inst.Animator;
        // The mask holds bone indices, not names. An additive layer adds its motion on top of
        // layer 0, and only for the bones in the mask.
        var l1 = a.Layer(1); l1.Additive = true; l1.Mask = new[] { "Neck", "Head", "Chest" }.Select(Girl.Skeleton.IndexOf).ToHashSet();
        a.Play("idle_1", 0, 0);
        inst.Update(0.25f);
        var head0 = inst.BonePosition("Head"); var foot0 = inst.BonePosition("Foot.L");
        a.Play("speak_3", 1, 0);
        inst.Update(0.3f);
        var pose = new BoneTransform[Girl.Skeleton.Count];
        a.Evaluate(pose);
        var basePose = new BoneTransform[Girl.Skeleton.Count];
        // No Update lies between the two Evaluate calls, so the idle pose is at the same moment in
        // both and any difference comes from layer 1 alone.
        a.Stop(1, 0); a.Evaluate(basePose);
        int headBone = Girl.Skeleton.IndexOf("Head"), foot = Girl.Skeleton.IndexOf("Foot.L");
        Assert.NotEqual(basePose[headBone].Rotation, pose[headBone].Rotation);
        Assert.Equal(basePose[foot].Rotation, pose[foot].Rotation);
    }

    [Fact]
    public void Every_one_of_the_nineteen_faces_paints_a_different_face_and_speaking_moves_the_mouth()
    {
        var head = Girl.Materials[new ModelInstance(Girl).MaterialIndex("Head")].Texture!;
        var rig = new FaceRig();
        var faces = new List<byte[]>();
        for (int i = 0; i < FaceExpressions.Count; i++)
        {
            Assert.True(rig.SetExpression(i));
            // The clone keeps each face apart from whatever the next Compose does with its
            // picture.
            faces.Add((byte[])rig.Compose(head).Pixels.Clone());
        }
        Assert.Equal(19, faces.Count);
        // Compares each pair once, 19 × 18 / 2 = 171 pairs; more than 40 pixels must differ
        // clearly.
        for (int i = 0; i < faces.Count; i++)
            for (int j = i + 1; j < faces.Count; j++)
                Assert.True(Differ(faces[i], faces[j]) > 40, $"faces {i} and {j} look the same");
        Assert.False(rig.SetExpression(99));
        Assert.False(rig.SetExpression(-1));
        // The loop ended on face 18, and the two refused indices have not replaced it.
        Assert.Equal(18, rig.Expression);

        rig.SetExpression(0);
        var closed = (byte[])rig.Compose(head).Pixels.Clone();
        rig.Speaking = true;
        var seen = new HashSet<float>();
        // Sixty steps of 1/30 make two seconds of speech; the set keeps only distinct openings, so
        // three entries mean real movement.
        for (int k = 0; k < 60; k++) { rig.Update(1 / 30f); seen.Add(rig.MouthOpen); }
        Assert.True(seen.Count >= 3, "the mouth opens by different amounts while speaking");
        while (rig.MouthOpen < 0.6f) rig.Update(1 / 60f);
        // The loop above waits for a mouth at least 0.6 open, as a frame caught nearly closed
        // would look like the closed face.
        Assert.True(Differ(closed, rig.Compose(head).Pixels) > 40);
    }

    /// <summary>
    /// Counts pixels whose red, green and blue differences add up to more than 30: 10 + 10 + 10 is
    /// not counted, 10 + 10 + 11 is. Alpha is ignored, and b must be at least as long as a.
    /// </summary>
    internal static int Differ(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4) if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 30) n++;
        return n;
    }

    [Fact]
    public void A_ray_through_the_character_hits_its_posed_surface_and_one_beside_it_misses()
    {
        var scene = new Scene3D();
        var inst = new ModelInstance(Girl);
        inst.Animator.Play("idle_1", 0, 0);
        scene.Models.Add(inst);
        var view = new Engine.Scene.RectF(0, 0, 720, 600);
        // Projecting the bone and sending a ray back through that point tests both directions of
        // the camera against each other.
        var chest = scene.Camera.WorldToScreen(view, inst.BonePosition("Chest"))!.Value;
        Assert.NotNull(scene.Pick(scene.Camera.ScreenRay(view, chest)));
        Assert.Null(scene.Pick(scene.Camera.ScreenRay(view, new Vector2(40, 40))));
        // a raised arm is hit where it now is, not where it rests
        inst.Animator.Play("cheer", 0, 0);
        // The update moves the animation to where the arm is up, so picking has to use the posed
        // surface.
        inst.Update(1.1f);
        var hand = scene.Camera.WorldToScreen(view, inst.BonePosition("Hand.R"))!.Value;
        Assert.NotNull(scene.Pick(scene.Camera.ScreenRay(view, hand)));
        inst.Visible = false;
        Assert.Null(scene.Pick(scene.Camera.ScreenRay(view, chest)));
    }

    [Theory]
    [InlineData("html")]
    [InlineData("huge")]
    [InlineData("garbage")]
    public void Pictures_that_are_not_pictures_or_too_large_are_refused_before_decoding(string kind)
    {
        byte[] data = kind switch
        {
            "html" => "<!DOCTYPE html><html><head><title>Login</title></head><body>Please sign in</body></html>"u8.ToArray(),
            "huge" => HugePngHeader(20000, 20000),
            _ => Enumerable.Repeat((byte)0x9A, 4096).ToArray(),
        };
        // A refusal gives false, a null picture and a reason; the reason differs between content
        // that is no picture and one that claims too many pixels.
        Assert.False(PictureCodec.TryDecode(data, out var pic, out var error));
        Assert.Null(pic);
        Assert.Contains(kind == "huge" ? "too large" : "not a picture", error);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("bmp")]
    [InlineData("jpg")]
    public void Pictures_in_each_format_decode_without_a_window_and_a_png_keeps_every_pixel(string format)
    {
        var source = Picture.Solid(24, 16, 200, 100, 50);
        source.Pixels[0] = 10; // one pixel that differs, so rows and order are checked too
        using var stream = new MemoryStream();
        var writer = new StbImageWriteSharp.ImageWriter();
        var rgba = StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha;
        if (format == "png") stream.Write(PictureCodec.EncodePng(source));
        else if (format == "bmp") writer.WriteBmp(source.Pixels, 24, 16, rgba, stream);
        else writer.WriteJpg(source.Pixels, 24, 16, rgba, stream, 95);

        Assert.True(PictureCodec.TryDecode(stream.ToArray(), out var pic, out var error), error);
        Assert.Equal((24, 16), (pic!.Width, pic.Height));
        // PNG is compared byte for byte. The others get a tolerance of 8 on red, as JPEG is lossy,
        // at the centre and so well away from the changed pixel.
        if (format == "png") Assert.Equal(source.Pixels, pic.Pixels);
        else Assert.InRange(Math.Abs(pic.Get(12, 8).r - 200), 0, 8);
    }

    /// <summary>
    /// Makes a small file that claims to be huge. In a PNG the width is at byte 16 and the height
    /// at byte 20, both big-endian, after the 8-byte signature and the chunk's length and type. The
    /// checksum and pixel data stay those of the 8 × 8 picture, so the size has to be judged from
    /// the header.
    /// </summary>
    internal static byte[] HugePngHeader(int w, int h)
    {
        var small = PictureCodec.EncodePng(Picture.Solid(8, 8, 200, 100, 50));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(small.AsSpan(16), (uint)w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(small.AsSpan(20), (uint)h);
        return small;
    }
}
