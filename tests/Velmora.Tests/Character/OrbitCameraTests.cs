/*
 * Checks how the camera keeps its distance, tilt and zoom. The line test runs on a bare scene from
 * a table of cases, while the other tests start a whole TestApp, wait for the character model and
 * drive the orbit or the input runner by hand. Time passes only through explicit steps, usually of
 * 1/60 second, so the expected distances and angles follow from the number of steps. The zoom test
 * goes through the real buttons and wheel and compares camera, slider and stored preference.
 */
using System.Numerics;
using Engine.Graphics3D;
using Engine.UI;
using Velmora.Tests.Support;

namespace Velmora.Tests.Character;

/// <summary>The orbit camera's line test, the tilt, and the one zoom of the wheel, the slider and Reset.</summary>
public class OrbitCameraTests
{
    private static ModelInstance Standing(Vector3 at) => new(CharacterEngineTests.Girl) { Position = at };

    public static IEnumerable<object[]> Lines()
    {
        // name, from, to, model position (or none), model left out, model hidden, expected hit (or none)
        yield return new object[] { "floor from above", new Vector3(0, 2, 0), new Vector3(0, -2, 0), null!, false, false, 2f };
        // The line is sqrt(4² + 6²) = sqrt(52) long and falls from 3 to -3, so it meets the floor
        // halfway, at about 3.61.
        yield return new object[] { "floor slanting", new Vector3(0, 3, 0), new Vector3(4, -3, 0), null!, false, false, 0.5f * MathF.Sqrt(52) };
        // The line does cross height 0, but upwards, and that must not count as a hit.
        yield return new object[] { "floor from below", new Vector3(0, -1, 0), new Vector3(0, 1, 5), null!, false, false, null! };
        yield return new object[] { "floor past the end of the line", new Vector3(0, 2, 0), new Vector3(0, 1, 0), null!, false, false, null! };
        // The same drop as the first case, moved to x = 20: the floor has an end there.
        yield return new object[] { "off the floor's edge", new Vector3(20, 2, 0), new Vector3(20, -2, 0), null!, false, false, null! };
        // The model's middle is 3 away and its near side about a quarter closer; the tolerance of
        // 0.3 accepts 2.45 to 3.05.
        yield return new object[] { "a model between", new Vector3(0, 1, 0), new Vector3(0, 1, -6), new Vector3(0, 0, -3), false, false, 2.75f };
        // The line begins inside the model's own place, so without leaving it out the character
        // would block its own view.
        yield return new object[] { "the model the line starts from", new Vector3(0, 1, -3), new Vector3(0, 1, 3), new Vector3(0, 0, -3), true, false, null! };
        yield return new object[] { "a hidden model", new Vector3(0, 1, 0), new Vector3(0, 1, -6), new Vector3(0, 0, -3), false, true, null! };
        yield return new object[] { "a model behind the end", new Vector3(0, 1, 0), new Vector3(0, 1, -1), new Vector3(0, 0, -3), false, false, null! };
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_line_test_meets_the_floor_from_above_and_the_models_on_the_way(string name, Vector3 from, Vector3 to, Vector3? model, bool leftOut, bool hidden, float? expected)
    {
        var scene = new Scene3D();
        ModelInstance? m = null;
        if (model is { } at) { m = Standing(at); m.Visible = !hidden; scene.Models.Add(m); }
        var hit = scene.Linecast(from, to, leftOut ? m : null);
        // A null expectation means no hit; the case name goes into the message because the cases
        // share this one method.
        if (expected is null) Assert.True(hit is null, name + ": hit at " + hit);
        else
        {
            Assert.True(hit is not null, name + ": no hit");
            Assert.InRange(hit!.Value, expected.Value - 0.3f, expected.Value + 0.3f);
        }
    }

    [Fact]
    public void Something_between_character_and_camera_takes_its_distance_off_the_orbit_until_the_view_is_reset()
    {
        using var t = new TestApp();
        var npc = CharacterAppTests.WaitModel(t);
        var orbit = t.App.Characters.Orbit;
        var scene = t.App.Characters.Scene;
        var cam = scene.Camera;
        orbit.set_mode(1);
        orbit.Step(0, 0, 0, 1 / 60f);
        Assert.Equal(5, orbit.distance);
        Assert.Null(scene.Linecast(npc.Position, cam.Position, npc)); // the character alone never blocks its own view
        // Halfway to the camera and put down to floor height, so that the line from the character
        // to the camera runs into it.
        var wall = Standing((npc.Position + (cam.Position - npc.Position) * 0.5f) with { Y = 0 });
        scene.Models.Add(wall);
        var hit = scene.Linecast(npc.Position, cam.Position, npc);
        Assert.NotNull(hit);
        orbit.Step(0, 0, 0, 1 / 60f);
        // The distance from the character to the obstacle is taken off the full orbit of 5, not
        // used as the new distance.
        Assert.Equal(5 - hit!.Value, orbit.distance, 3);
        // The orbit turns around a point 1.2 above the character's position, although the line
        // test above starts at the position itself.
        Assert.Equal(orbit.distance, Vector3.Distance(cam.Position, npc.Position + new Vector3(0, 1.2f, 0)), 3);
        float reduced = orbit.distance;
        scene.Models.Remove(wall);
        for (int i = 0; i < 30; i++) orbit.Step(0, 0, 0, 1 / 60f);
        Assert.Equal(reduced, orbit.distance, 3); // stays in after the way is clear
        scene.Models.Add(wall);
        // Two seconds with the obstacle back may pull the camera further in, but not below
        // distanceMin.
        for (int i = 0; i < 120; i++) orbit.Step(0, 0, 0, 1 / 60f);
        Assert.InRange(orbit.distance, orbit.distanceMin, reduced);
        scene.Models.Remove(wall);
        // Reset comes after the obstacle is gone; otherwise the next step would shorten the
        // distance again.
        orbit.Reset_pos();
        orbit.Step(0, 0, 0, 1 / 60f);
        Assert.Equal(5, orbit.distance);
    }

    [Fact]
    public void Tilting_turns_the_start_rotation_by_its_y_and_keeps_its_other_three_numbers()
    {
        using var t = new TestApp();
        var npc = CharacterAppTests.WaitModel(t);
        var orbit = t.App.Characters.Orbit;
        var start = Quaternion.CreateFromYawPitchRoll(0, 1.0f, 0);
        npc.Rotation = start;
        // Start has to follow the new rotation, because the tilt below is built on it even though
        // set_mode first puts the model to identity.
        orbit.Start();
        orbit.set_mode(2);
        Assert.Equal(Quaternion.Identity, npc.Rotation);
        // 18 steps of 1/60 second at full input add 0.3 to the quaternion's Y component; it is a
        // raw number, not an angle.
        for (int i = 0; i < 18; i++) orbit.Step(0, 0, 1, 1 / 60f);
        var want = Quaternion.Normalize(new Quaternion(start.X, start.Y + 0.3f, start.Z, start.W));
        Assert.Equal(want.X, npc.Rotation.X, 4);
        Assert.Equal(want.Y, npc.Rotation.Y, 4);
        Assert.Equal(want.Z, npc.Rotation.Z, 4);
        Assert.Equal(want.W, npc.Rotation.W, 4);
        // The running sum in localRotation is not normalised, so W is still exactly the start
        // value; only the model gets the normalised form.
        Assert.Equal(start.W, orbit.localRotation.W);
        // past the band the character stops and the sum goes on; coming back turns it again
        for (int i = 0; i < 30; i++) orbit.Step(0, 0, 1, 1 / 60f);
        var stopped = npc.Rotation;
        Assert.Equal(start.Y + 0.8f, orbit.localRotation.Y, 3);
        // The sum falls from 0.8 to 0.6, still past the band, so the model stays put; the next 15
        // steps bring it to 0.35, where it turns again.
        for (int i = 0; i < 12; i++) orbit.Step(0, 0, -1, 1 / 60f);
        Assert.Equal(stopped, npc.Rotation);
        for (int i = 0; i < 15; i++) orbit.Step(0, 0, -1, 1 / 60f);
        Assert.NotEqual(stopped, npc.Rotation);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_wheel_over_the_scene_moves_the_zoom_slider_and_Reset_brings_back_the_first_zoom(int mode)
    {
        using var t = new TestApp();
        CharacterAppTests.WaitModel(t);
        var cam = t.App.Characters.Scene.Camera;
        var area = t.Find("area_scene_main");
        t.App.App.sel_menu_func_app(4);
        t.Runner.Step(2);
        t.Click("btn_rotate_type_" + mode);
        var slider = t.Find("slider_zoom").GetComponent<Slider>()!;
        float before = cam.FieldOfView;
        Assert.Equal(before, slider.Value);
        t.Runner.Wheel(area, 2);
        t.Runner.Step();
        // Each notch of the wheel takes 2 off the field of view, so 2 notches make 4.
        Assert.Equal(before - 4, cam.FieldOfView, 3);
        Assert.Equal(cam.FieldOfView, slider.Value, 3);
        Assert.Equal(cam.FieldOfView, t.App.Platform.Preferences.GetFloat("bk_zoom_view_portrait"), 3);
        // Far more than the range allows: the zoom has to stop at ZoomMax, and the slider with it.
        t.Runner.Wheel(area, -100);
        Assert.Equal(Velmora.character.Environment.ZoomMax, cam.FieldOfView);
        Assert.Equal(cam.FieldOfView, slider.Value);

        // a wheel over an open window scrolls that window and leaves the zoom alone
        t.App.Tamsel.Show_msg("A message");
        t.Runner.Step();
        t.Runner.Wheel(area, 3);
        Assert.Equal(Velmora.character.Environment.ZoomMax, cam.FieldOfView);
        t.App.Tamsel.close();
        t.Runner.Step();

        t.Click("btn_reset_view");
        t.Runner.Step();
        Assert.Equal(20, cam.FieldOfView);
        Assert.Equal(20, slider.Value);
        Assert.Equal(20, t.App.Platform.Preferences.GetFloat("bk_zoom_view_portrait"));
        Assert.Equal(5, t.App.Characters.Orbit.distance);
        // In mode 1 the orbit places the camera itself, so only the other modes return to this
        // fixed position.
        if (mode != 1) Assert.Equal(new Vector3(0, 1.8f, 10), cam.Position);
    }
}
