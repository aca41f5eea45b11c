/*
 * Runs the whole app through TestApp and checks what the character does in response to clicks,
 * calls and downloads. Each test starts its own app, uses WaitModel to hold until the model has
 * loaded, acts, and then steps the runner until the result can be seen. Downloads come from a
 * LoopbackFiles server inside the test, which lets good, broken and oversized content be served at
 * will. Tests of bad input first record or set a known state, then demand that it is unchanged
 * and, in most cases, that a log line was written.
 */
using System.IO.Compression;
using System.Numerics;
using Engine.Graphics3D;
using Velmora.character;
using Velmora.Tests.Support;

namespace Velmora.Tests.Character;

/// <summary>The character in the running app (headless): touching, faces, animations, dressing, and bad input.</summary>
public class CharacterAppTests
{
    /// <summary>
    /// The model is not there when TestApp returns, so the runner is driven until the instance
    /// exists. Tests call this first, because get_npc() or its instance may still be null before
    /// then; a load that never finishes fails here with a clear message.
    /// </summary>
    internal static ModelInstance WaitModel(TestApp t)
    {
        Assert.True(t.Runner.RunUntil(() => t.App.App.get_character().get_npc()?.instance != null, 20), "the character model did not load");
        return t.App.App.get_character().get_npc()!.instance!;
    }

    /// <summary>
    /// Joins the last five lines rather than taking only the last, so a message is still found when
    /// something else logs just after it.
    /// </summary>
    private static string LastLog(TestApp t) => string.Join("\n", t.App.Tamsel.list_log.TakeLast(5));

    [Fact]
    public void At_first_start_the_girl_of_index_0_stands_in_the_scene_waiting()
    {
        using var t = new TestApp();
        var npc = WaitModel(t);
        // The stored sex is 1 for the girl, while the index in the test's name is the position
        // among the girls' models, where 0 is girl_1.
        Assert.Equal(1, t.App.App.sel_character_sex);
        Assert.Equal("girl_1", npc.Data.Name);
        Assert.True(npc.Visible);
        Assert.StartsWith("idle_", npc.Animator.CurrentState());
    }

    [Fact]
    public void Clicking_the_character_plays_the_hit_reactions_in_turn_and_clicking_the_sky_does_not()
    {
        using var t = new TestApp();
        var npc = WaitModel(t);
        var view = t.App.Characters.View;
        t.Runner.Step();
        // The click point is projected from the bone through the scene's camera, so the test does
        // not depend on the window size or on where the model stands.
        var chest = t.App.Characters.Scene.Camera.WorldToScreen(view.Node.Rect, npc.BonePosition("Chest"))!.Value;
        int before = t.App.App.count_hit;
        t.Runner.ClickAt(chest);
        Assert.Equal(before + 1, t.App.App.count_hit);
        Assert.Equal("hit_1", npc.Animator.CurrentState());
        t.Runner.ClickAt(chest);
        Assert.Equal("hit_2", npc.Animator.CurrentState());
        // Twenty units in from the corner is still inside the view, so the click reaches it but
        // its ray passes beside the character. The counter must then stay at the two earlier hits.
        var sky = new Vector2(view.Node.Rect.X + 20, view.Node.Rect.Y + 20);
        t.Runner.ClickAt(sky);
        Assert.Equal(before + 2, t.App.App.count_hit);
    }

    [Fact]
    public void A_touch_puts_the_character_back_in_the_middle_and_the_camera_back_in_front()
    {
        using var t = new TestApp();
        var npc = WaitModel(t);
        var view = t.App.Characters.View;
        var cam = t.App.Characters.Scene.Camera;
        t.Runner.Step();
        // where a walk, a turn and a moved camera have left them
        npc.Position = new Vector3(0.2f, 0, 0);
        // A yaw of 0.3 radians turns the character about the vertical axis only.
        npc.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        cam.Position += new Vector3(0.5f, 0, 0);
        // Projected after the character and the camera were moved; a point computed earlier could
        // miss the character, and a click that misses would reset nothing.
        var chest = cam.WorldToScreen(view.Node.Rect, npc.BonePosition("Chest"))!.Value;
        int before = t.App.App.count_hit;
        t.Runner.ClickAt(chest);
        Assert.Equal(before + 1, t.App.App.count_hit);
        Assert.Equal(Vector3.Zero, npc.Position);
        Assert.Equal(Quaternion.Identity, npc.Rotation);
        Assert.Equal(CameraPoses.Front.Position, cam.Position);
    }

    [Fact]
    public void A_face_index_of_99_keeps_the_last_face_and_logs_a_line()
    {
        using var t = new TestApp();
        var npc = WaitModel(t);
        var c = t.App.App.get_character();
        // Face 3 is set first so that a kept face can be told from a fallback to face 0. Both ends
        // of the range are then tried, 99 and -1.
        c.play_ani_face(3);
        Assert.Equal(3, npc.Face!.Expression);
        c.play_ani_face(99);
        Assert.Equal(3, npc.Face.Expression);
        Assert.Contains("Face 99 does not exist", LastLog(t));
        c.play_ani_face(-1);
        Assert.Equal(3, npc.Face.Expression);
    }

    [Fact]
    public void An_animation_name_of_ten_thousand_characters_keeps_the_state_and_logs_a_short_line()
    {
        using var t = new TestApp();
        var npc = WaitModel(t);
        // Index 2 starts nod, which gives the test a state to lose: the unknown name and the index
        // of 500 must both leave it playing.
        t.App.App.action.play_act_anim_by_index_default(2);
        Assert.Equal("nod", npc.Animator.CurrentState());
        var name = new string('x', 10_000);
        t.App.App.get_character().play_ani(name);
        Assert.Equal("nod", npc.Animator.CurrentState());
        // Searching for a run of x finds the line whatever its wording, and the limit of 300
        // proves that the 10,000 characters were shortened.
        var line = t.App.Tamsel.list_log.Last(l => l.Contains("xxxx"));
        Assert.True(line.Length < 300, "the log line repeats the whole name");
        t.App.App.action.play_act_anim_by_index_default(500);
        Assert.Equal("nod", npc.Animator.CurrentState());
    }

    [Fact]
    public void The_character_speaks_while_a_reply_is_typed_out()
    {
        using var t = new TestApp();
        var npc = WaitModel(t);
        // Two hundred characters take longer to type than the three steps below, so the speaking
        // state is looked at while the text is still growing.
        t.App.Command.show_effect_txt_msg(new string('a', 200));
        t.Runner.Step(3);
        Assert.True(npc.Face!.Speaking);
        // Speech plays on layer 1, apart from the body animation on layer 0.
        Assert.NotNull(npc.Animator.Layers[1].Current);
        Assert.True(t.Runner.RunUntil(() => !t.App.Command.is_show_text, 10));
        // Two more frames let the face take over the end of the typing before it is checked.
        t.Runner.Step(2);
        Assert.False(npc.Face.Speaking);
    }

    /// <summary>
    /// Each row fails at a different stage: no such file, a sign-in page sent with status 200, and
    /// a PNG whose header claims 20000 × 20000 pixels. The second shows that a good status alone
    /// must not be enough to accept a texture.
    /// </summary>
    public static IEnumerable<object[]> BadTextures()
    {
        yield return new object[] { "missing", null!, "text/html", 404 };
        yield return new object[] { "html", "<html><body>Sign in to continue</body></html>"u8.ToArray(), "text/html", 200 };
        yield return new object[] { "huge", CharacterEngineTests.HugePngHeader(20000, 20000), "image/png", 200 };
    }

    [Theory]
    [MemberData(nameof(BadTextures))]
    public void A_costume_texture_that_fails_leaves_the_costume_the_selection_and_the_cache_unchanged(string kind, byte[]? body, string type, int status)
    {
        // Declared before the app so that it is disposed after it; the server outlives any
        // download the app still has running.
        using var files = new LoopbackFiles();
        // A null body is never registered, so the server has nothing to give under that name.
        if (body != null) files.Add("tex.png", body, type, status);
        using var t = new TestApp();
        WaitModel(t);
        var c = t.App.App.get_character();
        var npc = c.get_npc()!;
        var costume = npc.current_costume;
        var item = Item_character.Build(t.App.Canvas, "probe").GetComponent<Item_character>()!;
        c.Act_get_img_costumes(item, "bad_" + kind, files.Url("tex.png"));
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_log.Any(l => l.Contains("Texture download failed")), 10), kind);
        // Compares the reference, not the pixels: the very same picture object must still be worn.
        Assert.Same(costume, npc.current_costume);
        Assert.Equal("", c.sel_costumes_style);
        Assert.False(t.App.Platform.Preferences.HasKey("costume_girl_bad_" + kind));
        // After a failure get_loading_cur still returns something, whereas a successful change
        // ends with null, as the next test checks.
        Assert.NotNull(t.App.Tamsel.get_loading_cur());
    }

    [Fact]
    public void A_good_costume_and_head_are_put_on_kept_on_the_device_and_worn_again_after_a_restart_offline()
    {
        var seed = Path.Combine(AppContext.BaseDirectory, "seed", "files", "characters");
        using var files = new LoopbackFiles();
        files.Add("c.png", File.ReadAllBytes(Path.Combine(seed, "costumes", "girl_sailor_blue.png")), "image/png");
        files.Add("h.png", File.ReadAllBytes(Path.Combine(seed, "heads", "girl_hair_candy.png")), "image/png");
        // A fresh folder for each run keeps an earlier run's stored choices from making the test
        // pass.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first app is disposed at the end of this block, before a second one opens the
            // same data folder.
            using (var t = new TestApp(dataFolder: folder))
            {
                WaitModel(t);
                var c = t.App.App.get_character();
                var item = Item_character.Build(t.App.Canvas, "probe").GetComponent<Item_character>()!;
                var before = c.get_npc()!.current_costume;
                c.Act_get_img_costumes(item, "girl_sailor_blue", files.Url("c.png"));
                // The selected name is awaited rather than a number of frames, as the texture
                // arrives at a time the test does not control.
                Assert.True(t.Runner.RunUntil(() => c.sel_costumes_style == "girl_sailor_blue", 10));
                c.act_get_img_head(item, "girl_hair_candy", files.Url("h.png"));
                Assert.True(t.Runner.RunUntil(() => c.sel_head_style == "girl_hair_candy", 10));
                Assert.NotSame(before, c.get_npc()!.current_costume);
                Assert.Null(t.App.Tamsel.get_loading_cur());
            }
            // With the server gone, the second app can only get the textures from its data folder.
            // The using declaration disposes files once more at the end of the method, so Dispose
            // has to accept a second call.
            files.Dispose();
            using var again = new TestApp(dataFolder: folder);
            var npc = WaitModel(again).Data;
            var obj = again.App.App.get_character().get_npc()!;
            Assert.Equal(512, obj.current_costume!.Width);
            // The model's own material textures are the fallback look; being different objects
            // shows that the stored costume and head were put on over them.
            Assert.NotSame(npc.Materials[obj.skinned_costumes].Texture, obj.current_costume);
            Assert.NotSame(npc.Materials[obj.skinned_head].Texture, obj.current_head);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Builds a package in memory: the clips are copied from the real one, while the catalogue text
    /// is the caller's, or left out when null. This lets a test damage just the catalogue.
    /// </summary>
    private static byte[] Package(string? catalogue, bool withClips = true)
    {
        var real = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "seed", "files", "animations", "velmora_animations.pkg"));
        using var src = new ZipArchive(new MemoryStream(real));
        var ms = new MemoryStream();
        // A zip's directory is written when the archive is disposed, so this block must end before
        // ToArray. The last argument keeps the memory stream open for that call.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            // An archive being created allows one open entry at a time, so this writer is closed
            // before the clips entry is opened.
            if (catalogue != null) using (var w = new StreamWriter(zip.CreateEntry("data_animations").Open())) w.Write(catalogue);
            if (withClips) using (var s = zip.CreateEntry("clips.glb").Open()) src.GetEntry("clips.glb")!.Open().CopyTo(s);
        }
        return ms.ToArray();
    }

    [Fact]
    public void The_package_is_downloaded_once_kept_on_disk_and_its_dance_plays_through_the_run_state()
    {
        var real = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "seed", "files", "animations", "velmora_animations.pkg"));
        using var files = new LoopbackFiles();
        files.Add("a.pkg", real);
        using var t = new TestApp();
        var npc = WaitModel(t);
        var act = t.App.App.action;
        // The address is set before the first play call, because that call is what starts the
        // download.
        act.url = files.Url("a.pkg");
        Assert.Equal("002_SIM01_Final", act.s_act_animation_dance);
        act.play_act_anim("002_SIM01_Final");
        Assert.True(t.Runner.RunUntil(() => npc.Animator.CurrentState() == "Run", 10));
        // Downloaded moves do not get a state of their own: the clip is put into the Run state, so
        // the state name stays the same and only its clip tells which move is playing.
        Assert.Equal("002_SIM01_Final", npc.Animator.State("Run")!.Clip.Name);
        Assert.Equal(3, act.list_category_animations!.Count);
        Assert.Equal(20, act.list_name_animation!.Count);
        Assert.Equal("Dance", act.obj_list_dance_animation!["name"]!.ToString());
        Assert.True(File.Exists(act.CacheFile()));
        Assert.Equal(1, files.Requests);
        // a name the fresh package lacks is fetched once more, then never again
        act.play_act_anim("Nonexistent_Move");
        Assert.True(t.Runner.RunUntil(() => act.bundle != null, 10));
        act.play_act_anim("Nonexistent_Move");
        t.Runner.Step(5);
        // The count is still 1 after both tries with a missing name: the package on hand answers
        // them, the log tells of it, and the dance stays in the Run state.
        Assert.Equal(1, files.Requests);
        Assert.Contains("Animation not in the package", LastLog(t));
        Assert.Equal("002_SIM01_Final", npc.Animator.State("Run")!.Clip.Name);
    }

    [Theory]
    [InlineData("no catalogue")]
    [InlineData("not JSON")]
    [InlineData("not a package")]
    public void A_package_without_its_catalogue_or_with_text_that_is_not_json_changes_nothing_and_logs(string kind)
    {
        using var files = new LoopbackFiles();
        files.Add("a.pkg", kind switch
        {
            "no catalogue" => Package(null),
            "not JSON" => Package("this is { not json"),
            _ => "<html>502 Bad Gateway</html>"u8.ToArray(),
        });
        using var t = new TestApp();
        var npc = WaitModel(t);
        t.Runner.Advance(7); // the greeting has been typed and hidden, and the waiting pose has run
        t.Runner.RunUntil(() => !t.App.Command.is_show_text && !t.App.Command.is_hide_text, 5);
        var act = t.App.App.action;
        act.url = files.Url("a.pkg");
        // Read only after the greeting has ended, since a state that was about to change by itself
        // would make the comparison below fail.
        var state = npc.Animator.CurrentState();
        act.show_list_category();
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_log.Any(l => l.StartsWith("Animation package:", StringComparison.Ordinal)), 10));
        Assert.Null(act.list_category_animations);
        Assert.Equal(state, npc.Animator.CurrentState());
        Assert.Null(t.App.Tamsel.get_loading_cur());
        // For the text that is not JSON the right side is false, so this passes with or without a
        // cached file. For the other two kinds it demands that no file was kept.
        Assert.False(File.Exists(act.CacheFile()) && kind != "not JSON");
    }

    [Fact]
    public void An_icon_effect_swirls_around_the_character_for_three_seconds()
    {
        using var t = new TestApp();
        WaitModel(t);
        var scene = t.App.Characters.Scene;
        t.App.App.icon.act_play_effect_icon_chat(Picture.Solid(32, 32, 250, 80, 120), "heart_red");
        t.Runner.Advance(1);
        Assert.Single(scene.Effects);
        Assert.NotEmpty(scene.Effects[0].Particles);
        // Together with the first second this makes 3.1 seconds, just past the effect's life of
        // three.
        t.Runner.Advance(2.1);
        Assert.Empty(scene.Effects);
    }

    [Fact]
    public void Orbit_keeps_pitch_and_distance_in_their_limits_and_tilt_stops_at_its_band()
    {
        using var t = new TestApp();
        var npc = WaitModel(t);
        var orbit = t.App.Characters.Orbit;
        orbit.set_mode(1);
        // Two hundred large movements in one direction push far beyond the limits, and the next
        // loop does the same the other way, so both ends of each range are tried.
        for (int i = 0; i < 200; i++) orbit.Step(50, 80, 0, 1 / 60f);
        Assert.InRange(orbit.y, -20, 80);
        Assert.InRange(orbit.distance, 0.5f, 15);
        for (int i = 0; i < 200; i++) orbit.Step(-50, -80, 0, 1 / 60f);
        Assert.InRange(orbit.y, -20, 80);
        Assert.InRange(orbit.distance, 0.5f, 15);
        orbit.set_mode(2);
        for (int i = 0; i < 600; i++) orbit.Step(0, 0, 1, 1 / 60f);
        // Rotation.Y is a quaternion component, the sine of half the angle for a turn about the
        // vertical axis, so this band is roughly 41 to 47 degrees. Ten seconds of steady tilt must
        // stop there.
        Assert.InRange(npc.Rotation.Y, 0.35f, 0.4f);
        orbit.Reset_pos();
        Assert.Equal(Quaternion.Identity, npc.Rotation);
        Assert.Equal(new Vector3(0, 1.8f, 10), t.App.Characters.Scene.Camera.Position);
    }

    [Fact]
    public void Next_on_the_last_model_wraps_to_the_first_and_the_choice_is_stored()
    {
        using var t = new TestApp();
        WaitModel(t);
        var c = t.App.App.get_character();
        // There are two girls, so the index goes 0, 1, 0 and then, stepping back from the first, 1
        // again.
        c.next_character();
        Assert.Equal(1, c.sel_character);
        c.next_character();
        Assert.Equal(0, c.sel_character);
        c.prev_character();
        Assert.Equal(1, c.sel_character);
        Assert.Equal(1, t.App.Platform.Preferences.GetInt("sel_character_Girl"));
        // The index changes at once but the model loads later, and the instance can be null
        // meanwhile, hence the null-conditional wait.
        Assert.True(t.Runner.RunUntil(() => c.get_npc()?.instance?.Data.Name == "girl_2", 10));
    }
}
