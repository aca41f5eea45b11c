namespace Engine.UI;

/// <summary>
/// Something drawn over everything else that takes all input while it is open (the list of a
/// drop-down). One is open at a time.
/// </summary>
public interface IPopup
{
    /// <summary>Whether it is still there to be drawn (its owner may have been hidden).</summary>
    bool IsShown { get; }

    /// <summary>This frame's input; returns whether the pointer was on the UI.</summary>
    bool Input(WidgetInputContext ctx);

    void Draw(WidgetDrawContext ctx);

    /// <summary>It was closed, by itself or because another one opened.</summary>
    void Closed();
}
