using Engine.Scene;

namespace Engine.UI;

/// <summary>A component whose node shows its children only inside its own rectangle, and draws over them.</summary>
public interface IViewportWidget
{
    void DrawOverChildren(WidgetDrawContext ctx, RectF rect);
}
