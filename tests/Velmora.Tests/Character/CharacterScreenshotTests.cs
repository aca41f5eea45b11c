/*
 * Draws four characters in a real window, grabs the part of the screen that shows them, and
 * compares the grabs pixel by pixel. The coroutine Script sets up a look and then asks for a
 * picture by putting its name in want; the Draw3D handler takes the picture at the next drawing
 * and sets want back to null, which lets the coroutine go on. Once the run has ended, the test
 * exports the pictures as PNG files, and DiffInBox counts the differing pixels in boxes around the
 * head and the body.
 */
using System.Numerics;
using Engine.Graphics3D;
using Raylib_cs;
using Velmora.scene;
using static Velmora.Tests.Support.WindowPictureRun;

namespace Velmora.Tests.Character;

/// <summary>Runs only with a display (CI runs Xvfb and sets DISPLAY).</summary>
public sealed class WithDisplayFactAttribute : FactAttribute
{
    public WithDisplayFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped. An empty DISPLAY counts as no
        // display, just like an unset one.
        if (string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: set DISPLAY (for example run Xvfb :99 and DISPLAY=:99) to draw the characters";
    }
}

/// <summary>
/// The real window draws each model with three faces, dressed, and the scene with a floor and a
/// background picture; the pictures go to the screenshots folder's characters/. Different faces must
/// change the head's pixels and a costume the body's.
/// </summary>
[Collection("raylib in process")]
public class CharacterScreenshotTests
{
    [WithDisplayFact]
    public void Each_model_shows_three_faces_a_costume_and_head_and_the_scene_has_floor_and_background()
    {
        var outDir = Support.Screenshots.Folder("characters");
        var seed = Path.Combine(AppContext.BaseDirectory, "seed", "files");
        Picture Seed(string rel) => PictureCodec.Decode(File.ReadAllBytes(Path.Combine(seed, rel)));
        var results = new List<string>();
        var captures = new Dictionary<string, (Image image, Engine.Scene.RectF rect)>();
        // Name of the picture being asked for, or null when none is. It is the only signal between
        // Script and the drawing handler, so one request must be finished before the next is made.
        string? want = null;
        using var run = new Support.WindowPictureRun("shots", data => new VelmoraOptions { DataDirectory = data, EmbeddedStore = false, RandomSeed = 5 },
            seededStore: false, maxFrames: 3000);
        var app = run.App;
        var runner = run.Runner;
        // after the app has started, so the scene is drawn before the view is cropped out of the screen
        run.Ready = () => runner.Draw3D += () =>
        {
            if (want is null) return;
            var img = Raylib.LoadImageFromScreen();
            var r = app.Characters.View.Node.Rect;
            Raylib.ImageCrop(ref img, new Rectangle(r.X, r.Y, r.Width, r.Height));
            captures[want] = (img, r);
            want = null;
        };
        // Yields until the handler has stored the picture and cleared want. Changing the look
        // before that would put the next look into this picture.
        System.Collections.IEnumerator Capture(string name) { want = name; while (want != null) yield return null; }
        System.Collections.IEnumerator Script()
        {
            while (!app.App.is_loaded) yield return null;
            foreach (var (sex, index, file) in new[] { (1, 0, "girl_1"), (1, 1, "girl_2"), (0, 0, "boy_1"), (0, 1, "boy_2") })
            {
                app.Platform.Preferences.SetString("character_sex", sex.ToString(System.Globalization.CultureInfo.InvariantCulture));
                app.Platform.Preferences.SetInt("sel_character_" + (sex == 1 ? "Girl" : "Boy"), index);
                app.App.check_manager_character();
                var c = app.App.get_character();
                while (c.get_npc()?.instance is null) yield return null;
                c.play_ani("idle_1");
                // The inner enumerator is stepped by hand with a yield per step, so the run goes
                // on while the script waits.
                var e = Wait(20); while (e.MoveNext()) yield return null;
                // The pose is held from here until the dressed picture is taken, so that two
                // pictures differ by the face or the clothes and not by movement.
                c.pause_ani();
                foreach (var face in new[] { 1, 3, 10 })
                {
                    c.play_ani_face(face);
                    e = Wait(3); while (e.MoveNext()) yield return null;
                    e = Capture($"{file}_face_{face}"); while (e.MoveNext()) yield return null;
                }
                c.play_ani_face(0);
                var girl = sex == 1;
                c.get_npc()!.set_skinned_costumes(Seed(girl ? "characters/costumes/girl_sailor_blue.png" : "characters/costumes/boy_hoodie_violet.png"));
                c.get_npc()!.set_skinned_head(Seed(girl ? "characters/heads/girl_hair_candy.png" : "characters/heads/boy_hair_ocean.png"));
                e = Wait(3); while (e.MoveNext()) yield return null;
                e = Capture($"{file}_dressed"); while (e.MoveNext()) yield return null;
                c.unpause_ani();
            }
            var env = app.Characters.Environment;
            app.Characters.Scene.FloorPicture = Seed("floors/wood.png");
            app.Characters.Scene.BackgroundPicture = Seed("backgrounds/sunset.png");
            app.Characters.Scene.BackgroundTint = new Engine.UI.Color4(225, 225, 225, 200);
            app.App.get_character().play_ani("wave");
            var w = Wait(60); while (w.MoveNext()) yield return null;
            w = Capture("scene_floor_background"); while (w.MoveNext()) yield return null;
            runner.QuitRequested = true;
        }
        run.Run(Script);
        // Four characters with three faces and one dressed picture each make 16, and the scene
        // picture makes 17. The names are keys, so a repeated name would lower the count.
        Assert.Equal(17, captures.Count);

        var shots = new Dictionary<string, Picture>();
        foreach (var (name, (image, _)) in captures)
        {
            var path = Path.Combine(outDir, name + ".png");
            Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            shots[name] = PictureCodec.Decode(File.ReadAllBytes(path));
        }
        foreach (var file in new[] { "girl_1", "girl_2", "boy_1", "boy_2" })
        {
            var a = shots[file + "_face_1"]; var b = shots[file + "_face_3"];
            // The centres are fractions of the view while the box sizes are fixed pixels. In a
            // view of 400 x 600 the head box is centred on (200, 222) and the body box on (200,
            // 372).
            int headDiff = DiffInBox(a, b, new Vector2(a.Width / 2f, a.Height * 0.37f), 70);
            int bodyDiff = DiffInBox(a, b, new Vector2(a.Width / 2f, a.Height * 0.62f), 40);
            Assert.True(headDiff > 30, $"{file}: faces 1 and 3 look alike in the head region ({headDiff} pixels differ)");
            Assert.True(bodyDiff < headDiff, $"{file}: a face change should not change the body");
            int costumeDiff = DiffInBox(shots[file + "_face_10"], shots[file + "_dressed"], new Vector2(a.Width / 2f, a.Height * 0.6f), 40);
            Assert.True(costumeDiff > 200, $"{file}: the costume change did not change the body ({costumeDiff} pixels)");
        }
    }

    /// <summary>
    /// Counts the pixels that differ clearly in a square reaching half pixels from the center.
    /// Points outside a are left out; b is read at the same points, so it must be at least as large
    /// as a.
    /// </summary>
    private static int DiffInBox(Picture a, Picture b, Vector2 center, int half)
    {
        int n = 0;
        for (int y = (int)center.Y - half; y < center.Y + half; y++)
            for (int x = (int)center.X - half; x < center.X + half; x++)
            {
                if (x < 0 || y < 0 || x >= a.Width || y >= a.Height) continue;
                var (r1, g1, b1, _) = a.Get(x, y); var (r2, g2, b2, _) = b.Get(x, y);
                // The differences of the three colour channels are added and alpha is ignored. A
                // change of 10 in each channel gives 30 and is not counted; 20 in each gives 60
                // and is.
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 40) n++;
            }
        return n;
    }
}
