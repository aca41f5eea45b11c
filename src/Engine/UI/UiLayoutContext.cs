using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>What a layout widget needs to lay out what it holds. One is kept per UI system.</summary>
public sealed class UiLayoutContext
{
    private readonly UiSystem _ui;

    internal UiLayoutContext(UiSystem ui) => _ui = ui;

    /// <summary>Places a node on the screen (before its own children are laid out).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Only a layout in progress places nodes; it is handed this context for that.")]
    public void Place(Node node, RectF rect) => node.Rect = rect;

    /// <summary>Lets the pointer find a node that is laid out, where it shows inside the clip.</summary>
    public void AddHit(Node node, RectF clip) => _ui.AddHit(node, clip);

    /// <summary>Lays out the children of a node whose rectangle is set.</summary>
    public void LayoutChildren(Node node, RectF clip) => _ui.LayoutChildren(node, clip);

    public Vector2 Measure(string text, float size) => _ui.Measure(text, size);
}
