namespace Engine.Scene;

/// <summary>Behaviour or visual attached to a node. Update runs once a frame while the node is active.</summary>
public abstract class Component
{
    public Node Node { get; internal set; } = null!;
    public bool Enabled { get; set; } = true;

    protected internal virtual void OnAttached() { }
    protected internal virtual void Update(float deltaTime) { }
    protected internal virtual void OnDestroyed() { }
}
