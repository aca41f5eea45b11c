namespace Engine.UI;

/// <summary>What a press took hold of: it follows the pointer while the button stays down.</summary>
public interface IPointerGrab
{
    /// <summary>The pointer moved (or stayed) with the button down.</summary>
    void Drag(WidgetInputContext ctx);

    /// <summary>The button came up, or a new press took over.</summary>
    void Release(WidgetInputContext ctx);
}
