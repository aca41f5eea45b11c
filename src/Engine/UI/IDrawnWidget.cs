using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A component that draws itself in its node's rectangle. The UI system calls it in the order the
/// node holds its components, so a new kind of widget is one class implementing this.
/// </summary>
public interface IDrawnWidget
{
    void Draw(WidgetDrawContext ctx, RectF rect);

    /// <summary>
    /// The part of a rectangle that it paints fully opaque as a window's card, or null. What lies
    /// wholly beneath the top window's card is not drawn.
    /// </summary>
    RectF? OpaqueArea(RectF rect) => null;
}
