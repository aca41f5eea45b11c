using Engine.Scene;
using Engine.UI;

namespace Velmora.framework.core;

/// <summary>The window component every window on the host's stack carries.</summary>
public sealed class Tamsel_UI : Component
{
    public int index_window;
    public bool is_not_destroy;
    public List<Panel> emp_theme = new();
    public List<Label> emp_theme_txt = new();
    public List<Node> area_btns = new();
    public List<Node> obj_gamepad = new();
    public ScrollView? scrollRect;

    /// <summary>The host whose stack this window is on; a window joins a stack only through the host's add_window.</summary>
    public Tamsel? host { get; private set; }

    internal void joined(Tamsel stack_host) => host = stack_host;

    public List<Node> get_list_btn()
    {
        var list = new List<Node>();
        foreach (var area in area_btns) list.AddRange(area.Children);
        list.AddRange(obj_gamepad);
        return list;
    }

    public void set_theme(Color4 color)
    {
        foreach (var img in emp_theme) img.Color = color;
        foreach (var txt in emp_theme_txt) txt.Color = color;
    }

    public void close()
    {
        // windows below may have closed since this one was pushed; close this window where it is now,
        // never whichever window has taken its old position
        if (host != null) index_window = host.list_Window.IndexOf(Node);
        bool destroyed = host != null && host.close_window(index_window);
        // a window kept alive on purpose was only hidden; anything else that is no longer on the stack goes now
        if (!destroyed && !is_not_destroy && Node.GetComponent<IGamepadWindow>() is null) Node.Destroy();
    }
}

/// <summary>Marks a window that the gamepad service keeps alive (it is hidden, never destroyed by a close).</summary>
public interface IGamepadWindow { }
