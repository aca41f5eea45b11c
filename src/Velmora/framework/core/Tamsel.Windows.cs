/*
 * Keeps the open windows as a stack in list_Window, whose last entry is the one on top. Windows
 * enter through add_window, which puts them under Canvas and at the end of both the sibling order
 * and the list, and leave through close_window, which hides or destroys them. act_Escape sends the
 * back key to the last entry, or opens the exit window when no live window is on top.
 */
using Engine.Scene;
using Velmora.framework.ui;

namespace Velmora.framework.core;

public sealed partial class Tamsel
{
    public Node create_window(NodeTemplate obj_template)
    {
        var window = obj_template.Instantiate(Canvas);
        window.Name = "Tamsel Window";
        window.Layout.Stretch();
        add_window(window);
        return window;
    }

    public void add_window(Node obj_window)
    {
        var ui = obj_window.GetComponent<Tamsel_UI>() ?? obj_window.AddComponent(new Tamsel_UI());
        if (obj_window.Parent != Canvas) obj_window.SetParent(Canvas);
        obj_window.SetAsLastSibling();
        ui.joined(this);
        // Taken before the append, so with two windows open the third gets 2, its own place in the
        // list.
        ui.index_window = list_Window.Count;
        list_Window.Add(obj_window);
    }

    /// <summary>
    /// True only when the node was destroyed: a window that is merely hidden gives false although
    /// it has left the list.
    /// </summary>
    public bool close_window(int index_close)
    {
        if (index_close < 0 || index_close >= list_Window.Count) return false;
        var window = list_Window[index_close];
        if (window is null || window.IsDestroyed) return false;
        bool destroyed;
        var ui = window.GetComponent<Tamsel_UI>();
        if (ui is { is_not_destroy: true })
        {
            if (window.Name == "Window_Gamepad") game.hide_gamepad_panel(window);
            else window.SetActive(false);
            destroyed = false;
        }
        else
        {
            window.Destroy();
            destroyed = true;
        }
        list_Window.RemoveAt(index_close);
        if (list_Window.Count == 0) act_after_close_all_box?.Invoke();
        else if (type_control != TypeControl.None)
        {
            // The closed entry is already out of the list, so this is the window now on top, and
            // console control moves to its buttons.
            var top = list_Window[^1];
            var topUi = top?.GetComponent<Tamsel_UI>();
            if (top is { IsDestroyed: false } && topUi != null)
            {
                game.set_list_btn_console(topUi.get_list_btn(), 100);
                if (topUi.scrollRect != null) game.set_scrollRect_console(topUi.scrollRect);
            }
        }
        return destroyed;
    }

    public void remove_window(int index_window) => close_window(index_window);

    public void close_all_window()
    {
        for (int i = list_Window.Count - 1; i >= 0; i--)
        {
            // Going down from the end keeps the lower indexes valid; the check covers a close
            // whose callbacks shortened the list further.
            if (i < list_Window.Count) close_window(i);
        }
        list_Window = new List<Node>();
    }

    public void close()
    {
        close_all_window();
        act_after_close_all_box?.Invoke();
    }

    public void clear_contain(Node area_body) => area_body.DestroyChildren();

    /// <summary>The back action, run when the back (Escape) key goes down.</summary>
    public void act_Escape()
    {
        play_sound_click();
        // Set before the hook runs, so a hook calling set_no_check_exit_app stops this press only;
        // the next one starts at true again.
        is_next_check_exit = true;
        if (act_check_exit_app != null)
        {
            act_check_exit_app();
            if (!is_next_check_exit) return;
        }
        if (list_Window.Count > 0 && list_Window[^1] is { IsDestroyed: false } top)
        {
            if (top.Name == "window_ads") return;
            if (top.Name == "window_exit") { app_exit(); return; }
            if (top.GetComponent<Tamsel_Window_Msg>() is { } message) message.back();
            // a box closes as its close button closes it, so what it runs on closing runs here too
            else if (top.GetComponent<Tamsel_Box>() is { is_closed: false } box) box.close(with_sound: false);
            else close_window(list_Window.Count - 1);
            return;
        }
        tamsel_list_app.show_exit_window();
    }

    /// <summary>Raised when the app asks to quit; the runner ends its loop.</summary>
    public event Action? ExitRequested;

    public void app_exit()
    {
        engine.Platform.Log("Application Exit");
        ExitRequested?.Invoke();
    }
}
