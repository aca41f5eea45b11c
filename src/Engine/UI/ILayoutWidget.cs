using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A component that places its node's children itself (side by side, or as the rows of a scrolled
/// list) instead of leaving each to its anchors. The first one on a node is asked.
/// </summary>
public interface ILayoutWidget
{
    /// <summary>Sets the rectangles of the node's shown children; false leaves them to their anchors.</summary>
    bool PlaceChildren(UiLayoutContext ctx, Node node);

    /// <summary>Lays one child out completely (its rectangle, its children, where it can be hit), or false for the usual way.</summary>
    bool LayoutChild(UiLayoutContext ctx, Node child, int index, RectF clip);
}
