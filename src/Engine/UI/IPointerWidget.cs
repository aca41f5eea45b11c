namespace Engine.UI;

/// <summary>A component that the pointer can land on, and that a click may be meant for.</summary>
public interface IPointerWidget
{
    /// <summary>Whether the pointer stops at this node instead of reaching what lies beneath.</summary>
    bool TakesPointer { get; }

    /// <summary>Whether a press here is a click (shown with the hand cursor).</summary>
    bool Clickable { get; }
}
