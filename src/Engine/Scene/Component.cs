namespace Engine.Scene;

/// <summary>Behaviour or visual attached to a node. Update runs once a frame while the node is active.</summary>
public abstract class Component
{
    public Node Node { get; internal set; } = null!;
    public bool Enabled { get; set; } = true;

    protected internal virtual void OnAttached() { }
    protected internal virtual void Update(float deltaTime) { }
    protected internal virtual void OnDestroyed() { }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> _updates = new();

    /// <summary>Whether this kind of component does anything in Update (a walk may skip those that do not).</summary>
    internal bool HasUpdate => _updates.GetOrAdd(GetType(), static t =>
    {
        try
        {
            var m = t.GetMethod(nameof(Update), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, new[] { typeof(float) });
            return m is null || m.GetBaseDefinition().DeclaringType != typeof(Component) || m.DeclaringType != typeof(Component);
        }
        catch (System.Reflection.AmbiguousMatchException) { return true; }
    });
}
