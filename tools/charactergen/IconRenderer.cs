/*
 * Poses four named .glb models in a hidden window and saves a 128 by 128 PNG of each beside its
 * model. The window, game, view and renderer are set up once and shared; each pass replaces the
 * one model in the scene, aims the camera from its head bone and draws it. The .glb files must
 * already be in the assets folder when Run starts.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Graphics3D;
using Raylib_cs;

namespace CharacterGen;

/// <summary>Renders each model's list picture with the engine's own renderer: head and shoulders, smiling.</summary>
public static class IconRenderer
{
    public static int Run(string assets)
    {
        const int S = 256;
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(S, S, "icons");
        var tmp = Path.Combine(Path.GetTempPath(), "charactergen-" + Guid.NewGuid().ToString("N"));
        var game = new Game(new Engine.Platform.Platform(tmp)) { ScreenWidth = S, ScreenHeight = S };
        var node = game.Root.AddChild("view");
        var view = node.AddComponent(new View3D());
        game.Ui.Layout(game.Root, game.Screen);
        var renderer = new RaylibScene3D(game);
        foreach (var name in new[] { "girl_1", "girl_2", "boy_1", "boy_2" })
        {
            var data = GltfLoader.LoadFile(Path.Combine(assets, name + ".glb"));
            var inst = new ModelInstance(data);
            inst.Animator.Play("idle_1", 0, 0);
            inst.Face?.SetExpression(1);
            // Advanced before BonePosition is read, so the camera is aimed after the idle clip has
            // started.
            inst.Update(0.01f);
            var s = view.Scene;
            s.Models.Clear(); s.Models.Add(inst);
            s.FloorVisible = false;
            s.BackgroundColor = new Engine.UI.Color4(236, 240, 250);
            var head = inst.BonePosition("Head");
            s.Camera.Position = new Vector3(0, head.Y + 0.12f, 3.6f);
            s.Camera.Euler = new Vector3(0, 180, 0);
            // At 3.6 units, 16 degrees spans about 2 * 3.6 * tan(8°) = 1.01 units, enough for head
            // and shoulders.
            s.Camera.FieldOfView = 16;
            for (int f = 0; f < 2; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.White);
                renderer.Draw();
                // The second frame is the one saved, read back before EndDrawing swaps the
                // buffers.
                if (f == 1)
                {
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ImageResize(ref img, 128, 128);
                    Raylib.ExportImage(img, Path.Combine(assets, name + "_icon.png"));
                    Raylib.UnloadImage(img);
                }
                Raylib.EndDrawing();
            }
            Console.WriteLine(name + "_icon.png");
        }
        renderer.Dispose();
        Raylib.CloseWindow();
        // A temp folder that is still in use does not fail the run.
        try { Directory.Delete(tmp, true); } catch (IOException) { }
        return 0;
    }
}
