/*
 * Loads four generated models through raylib, draws five posed clips of each side by side and
 * saves one PNG per model. Each pose goes into a small cell texture first and is then copied into
 * its column of a wide sheet. Missing bones, too few animations or a missing clip raise a failure
 * count that decides the exit code, without stopping the run.
 */
using System.Numerics;
using Raylib_cs;

namespace CharacterGen;

/// <summary>
/// Loads the generated files with raylib's own glTF loader (not ours), poses them with its CPU
/// skinning at a few frames of several clips, and saves the pictures: proof that the files are
/// standard skinned glTF that a third-party loader plays.
/// </summary>
public static class RaylibCheck
{
    public static unsafe int Run(string assets, string outDir)
    {
        Directory.CreateDirectory(outDir);
        // The flag has to be set before InitWindow to take effect. The hidden window supplies the
        // graphics context that models and render textures need.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1200, 420, "charactergen check");
        var names = new[] { "girl_1", "girl_2", "boy_1", "boy_2" };
        // The second value is the point in the clip as a share of its frames. Five clips at 240
        // pixels each fill the 1200-pixel sheet.
        var clips = new[] { ("idle_1", 0.5f), ("wave", 0.5f), ("jump", 0.5f), ("squat", 0.5f), ("Run", 0.25f) };
        var target = Raylib.LoadRenderTexture(1200, 420);
        var cell = Raylib.LoadRenderTexture(240, 420);
        int failures = 0;
        foreach (var name in names)
        {
            var model = Raylib.LoadModel(Path.Combine(assets, name + ".glb"));
            int count = 0;
            var anims = Raylib.LoadModelAnimations(Path.Combine(assets, name + ".glb"), ref count);
            Console.WriteLine($"{name}: meshes {model.MeshCount}, materials {model.MaterialCount}, bones {model.BoneCount}, animations {count}");
            if (model.BoneCount == 0 || count < 50) failures++;
            for (int c = 0; c < clips.Length; c++)
            {
                int idx = -1;
                for (int a = 0; a < count; a++) if (anims[a].NameString() == clips[c].Item1) idx = a;
                if (idx < 0) { Console.WriteLine("  missing clip " + clips[c].Item1); failures++; continue; }
                // Truncates to a whole frame: 60 frames at 0.25 give frame 15.
                int frame = (int)(anims[idx].FrameCount * clips[c].Item2);
                Raylib.UpdateModelAnimation(model, anims[idx], frame);
                var cam = new Camera3D(new Vector3(0, 0.9f, 3.4f), new Vector3(0, 0.8f, 0), Vector3.UnitY, 40, CameraProjection.Perspective);
                Raylib.BeginTextureMode(cell);
                Raylib.ClearBackground(new Color(225, 232, 245, 255));
                Raylib.BeginMode3D(cam);
                Raylib.DrawModel(model, Vector3.Zero, 1, Color.White);
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
                Raylib.BeginTextureMode(target);
                // The negative height flips the picture, since render textures are stored bottom
                // row first; the sheet needs the same flip after read-back.
                Raylib.DrawTextureRec(cell.Texture, new Rectangle(0, 0, 240, -420), new Vector2(c * 240, 0), Color.White);
                Raylib.EndTextureMode();
            }
            var img = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref img);
            Raylib.ExportImage(img, Path.Combine(outDir, name + ".png"));
            Raylib.UnloadImage(img);
            Raylib.UnloadModelAnimations(anims, count);
            Raylib.UnloadModel(model);
        }
        // GPU objects are released before CloseWindow, which destroys the context they live in.
        Raylib.UnloadRenderTexture(target);
        Raylib.UnloadRenderTexture(cell);
        Raylib.CloseWindow();
        return failures == 0 ? 0 : 1;
    }
}


internal static class AnimName
{
    public static unsafe string NameString(this ModelAnimation a)
    {
        var bytes = new byte[32];
        for (int i = 0; i < 32; i++) bytes[i] = (byte)a.Name[i];
        // The name sits in a fixed 32-byte buffer and ends at the first zero; without a zero, all
        // 32 bytes are used.
        int n = Array.IndexOf(bytes, (byte)0);
        return System.Text.Encoding.UTF8.GetString(bytes, 0, n < 0 ? 32 : n);
    }
}
