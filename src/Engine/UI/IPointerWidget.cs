namespace Engine.UI;

/// <summary>
/// A component that the pointer can land on, and that handles what the pointer does there. The UI
/// system asks the widgets of the node under the pointer (and of the nodes around it) in the order
/// the nodes hold them; every step has a default that does nothing, so a widget answers only the
/// steps it cares about.
/// </summary>
public interface IPointerWidget
{
    /// <summary>Whether the pointer stops at this node instead of reaching what lies beneath.</summary>
    bool TakesPointer { get; }

    /// <summary>Whether a press here is a click (shown with the hand cursor).</summary>
    bool Clickable { get; }

    /// <summary>The pointer came onto the node (true) or left it (false).</summary>
    void SetHovered(bool hovered) { }

    /// <summary>
    /// A press landed on this node or on a node inside it; the outer widget may take it before the
    /// node under the pointer sees it (the bar of a scroll view over its rows).
    /// </summary>
    IPointerGrab? PressWithin(WidgetInputContext ctx) => null;

    /// <summary>A press landed on this node; what it returns follows the pointer until the release.</summary>
    IPointerGrab? Press(WidgetInputContext ctx) => null;

    /// <summary>A click on the node started (true) or ended (false), for widgets that show it.</summary>
    void SetPressed(bool pressed) { }

    /// <summary>A press and a release on this node made a click; true when the click is used up.</summary>
    bool OnClick(WidgetInputContext ctx) => false;

    /// <summary>
    /// A press on this node or inside it that no widget took; what it returns follows the pointer
    /// once it has moved far enough to be a drag, and the click it started is dropped.
    /// </summary>
    IPointerGrab? DragWithin(WidgetInputContext ctx) => null;

    /// <summary>The wheel turned over this node or a node inside it; true when it was used.</summary>
    bool Wheel(WidgetInputContext ctx) => false;
}
