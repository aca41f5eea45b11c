using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Places the shown children side by side, each as wide as its PreferredSize asks (square when it
/// does not say), from the left or from the right edge of the node.
/// </summary>
public class StackLayout : Component, ILayoutWidget
{
    public float Spacing { get; set; } = 6;
    public bool FromRight { get; set; }

    /// <summary>Width the children took in the last layout, so neighbours can leave room for them.</summary>
    public float UsedWidth { get; internal set; }

    bool ILayoutWidget.PlaceChildren(UiLayoutContext ctx, Node node)
    {
        var r = node.Rect;
        float x = FromRight ? r.Right : r.X;
        float used = 0;
        bool first = true;
        foreach (var child in node.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var pref = child.GetComponent<PreferredSize>();
            float w = pref is { Width: > 0 } ? pref.Width : r.Height;
            float h = pref != null && pref.Height > 0 && pref.Height < r.Height ? pref.Height : r.Height;
            float y = r.Y + (r.Height - h) / 2;
            float gap = first ? 0 : Spacing;
            if (FromRight) { x -= gap + w; child.Rect = new RectF(x, y, w, h); }
            else { x += gap; child.Rect = new RectF(x, y, w, h); x += w; }
            used += gap + w;
            first = false;
        }
        UsedWidth = used;
        return true;
    }

    bool ILayoutWidget.LayoutChild(UiLayoutContext ctx, Node child, int index, RectF clip) => false;
}
