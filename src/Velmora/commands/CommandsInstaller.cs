using Velmora.app;
using Velmora.framework.ui;

namespace Velmora.commands;

/// <summary>Makes the device store of replies with its editor and the developer console.</summary>
public static class CommandsInstaller
{
    public static void Install(App app)
    {
        app.command_storage = new Command_storage
        {
            app = app, prefs = app.prefs,
            sp_icon_action = TamselIconFiles.Get("sp_icon_action"), icon_list_command = TamselIconFiles.Get("icon_list_command"),
        };
        app.command_dev = new Command_Dev { app = app };
        app.functions.dev_sub_menu = app.command_dev.sub_menu_of_reply;
    }
}
