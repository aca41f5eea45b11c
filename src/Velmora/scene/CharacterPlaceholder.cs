using Engine.Scene;
using Engine.UI;
using Velmora.app;

namespace Velmora.scene;

/// <summary>Names the character that stands in the scene area (the 3D figure is drawn over this area).</summary>
public sealed class CharacterPlaceholder : Component
{
    public App app = null!;
    public Label label = null!;

    protected override void Update(float deltaTime)
    {
        if (app.character.Length == 0) return;
        var c = app.get_character();
        label.Text = c.is_visible ? c.name_sex : "";
    }
}
