namespace Engine.UI;

/// <summary>
/// The colours a widget has until its owner gives it others: one place, so the widgets of a
/// screen that sets none still match one another.
/// </summary>
public static class WidgetColors
{
    /// <summary>What is on, filled or chosen.</summary>
    public static readonly Color4 Accent = new(92, 107, 192);
    public static readonly Color4 Text = new(33, 37, 41);
    /// <summary>The ground of a field the user fills or opens.</summary>
    public static readonly Color4 Field = new(241, 243, 247);
    /// <summary>The outline of a closed field.</summary>
    public static readonly Color4 Outline = new(200, 205, 215);
    public static readonly Color4 ScrollBar = new(0, 0, 0, 90);
    /// <summary>A toggle that is off.</summary>
    public static readonly Color4 Off = new(190, 195, 205);
    /// <summary>The part of a slider's track not yet filled.</summary>
    public static readonly Color4 Track = new(215, 219, 228);
    /// <summary>The tints over a button under the pointer and while pressed.</summary>
    public static readonly Color4 Hover = new(230, 230, 230);
    public static readonly Color4 Pressed = new(200, 200, 200);
    public static readonly Color4 Placeholder = new(140, 140, 140);
    public static readonly Color4 Selection = new(120, 170, 255, 120);
    /// <summary>The shadow under an open list.</summary>
    public static readonly Color4 Shadow = new(0, 0, 0, 50);
}
