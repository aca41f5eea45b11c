using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;

namespace Velmora.framework.services;

/// <summary>
/// Game service: background soundtracks and the console navigation that gamepad and direction-pad
/// builds use. With the control scheme None (mouse and keyboard) it keeps the lists it is handed
/// and navigates nothing.
/// </summary>
public sealed class Tamsel_game
{
    private Tamsel _host = null!;

    public List<Node> list_btn_console { get; private set; } = new();
    public ScrollView? scroll_console { get; private set; }
    public int fade_console { get; private set; }

    public void load(Tamsel host) => _host = host;

    public void set_list_btn_console(List<Node> buttons, int fade)
    {
        list_btn_console = buttons;
        fade_console = fade;
    }

    public void set_scrollRect_console(ScrollView scroll) => scroll_console = scroll;

    public void hide_gamepad_panel(Node window) => window.SetActive(false);

    public void remove_all_gamepad() => _host.prefs.DeleteKey("gamepad_keys");
}
