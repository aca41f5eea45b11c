using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.framework.services;

/// <summary>The maker's other apps, and the exit window that shows them on the last back press.</summary>
public sealed class Tamsel_list_app
{
    private readonly Tamsel _host;

    public Tamsel_list_app(Tamsel host) => _host = host;

    public Tamsel_Window_Exit show_exit_window()
    {
        var window = _host.create_window(_host.templates.window_exit_template);
        window.Name = "window_exit";
        var exit = window.GetComponent<Tamsel_Window_Exit>()!;
        exit.txt_exit_msg.Text = _host.L("exit_msg", "Are you sure you want to exit the application?\nPlease press the back button one more time to exit");
        exit.txt_title_app_other.Text = _host.L("exit_app_other", "Perhaps you will enjoy our other applications");
        exit.lang_show.load_lang_emp(_host.lang);
        exit.panel_list_app_other.SetActive(false);
        exit.UI.set_theme(_host.color_highlight);
        return exit;
    }

    public void show_list_app() =>
        _host.Show_msg(_host.L("more_app", "More apps"), _host.L("more_app_none", "No other apps are listed yet."), Msg_Icon.Alert);
}
