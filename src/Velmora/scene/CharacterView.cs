using System.Numerics;
using Engine.Graphics3D;
using Engine.Input;
using Engine.Scene;
using Velmora.app;


namespace Velmora.scene;

/// <summary>
/// Touching the character: a press and release without dragging, inside the scene area, whose
/// ray meets the live character's posed triangles, is the hit. Drags belong to the orbit camera.
/// </summary>
public sealed class CharacterView : Component
{
    public required App app { get; init; }
    public required View3D view { get; init; }
    public required InputState input { get; init; }
    public character.Environment? environment;
    private Vector2? _pressAt;

    /// <summary>Raised for each touch that hit the character.</summary>
    public event Action? Hit;

    protected override void Update(float deltaTime)
    {
        var p = input.PointerPosition;
        // a box hidden while its animation is tried stays on the window stack but covers nothing
        if (input.PointerPressed) _pressAt = Node.Rect.Contains(p.X, p.Y) && !app.tamsel.list_Window.Any(w => w is { IsDestroyed: false, ActiveSelf: true }) ? p : null;
        if (!input.PointerReleased || _pressAt is not { } start) return;
        _pressAt = null;
        if (Vector2.Distance(start, p) > 10) return;
        if (!TouchesCharacter(p)) return;
        app.on_hit();
        Hit?.Invoke();
    }

    public bool TouchesCharacter(Vector2 point)
    {
        var npc = app.get_character().get_npc()?.instance;
        if (npc is null || !npc.Visible) return false;
        return view.Pick(point) is { } hit && ReferenceEquals(hit.model, npc);
    }
}
