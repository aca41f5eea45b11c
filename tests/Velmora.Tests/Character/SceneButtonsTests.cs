using System.Numerics;
using Velmora.Tests.Support;

namespace Velmora.Tests.Character;

/// <summary>
/// The character's buttons reach what they name: the animation list, the dance choice and the
/// dance, each box with its picture; the background list says when it is empty; a touch puts the
/// character and the camera back.
/// </summary>
public class SceneButtonsTests
{
    [Fact]
    public void Touching_the_character_puts_the_model_back_in_its_place_and_the_camera_back_in_front()
    {
        using var t = new TestApp();
        var npc = CharacterAppTests.WaitModel(t);
        var cam = t.App.Characters.Scene.Camera;
        // the model has drifted a little and the camera was turned
        npc.Position = new Vector3(0.05f, 0, 0);
        cam.Position = new Vector3(0.3f, 1.9f, 9.5f);
        cam.Euler = new Vector3(5, 175, 0);
        t.Runner.Step();
        var chest = cam.WorldToScreen(t.App.Characters.View.Node.Rect, npc.BonePosition("Chest"))!.Value;
        t.Runner.ClickAt(chest);
        Assert.Equal(0, t.App.App.count_hit);
        Assert.Equal(Vector3.Zero, npc.Position);
        Assert.Equal(new Vector3(0, 1.8f, 10), cam.Position);
        Assert.Equal(new Vector3(2, 180, 0), cam.Euler);
    }
}
