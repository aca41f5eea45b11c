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
        // the published-replies button is for logged-in users: a logout hides it at once
        app.tamsel.user.act_after_logout = app.command_dev.check;
        app.functions.dev_sub_menu = app.command_dev.sub_menu_of_reply;
        // the doors of the chat log and the reply buttons open the editor
        var storage = app.command_storage;
        app.functions.add_command_new = storage.show_add_command_new;
        app.functions.new_command = storage.show_new_command;
        app.functions.add_command_with_pater = storage.show_add_command_with_pater;
        app.functions.add_command_with_pater_and_keyword = storage.show_add_command_with_pater_and_keyword;
        // the console's openings of the editor, the device list, and the editor's side of live sentences
        app.functions.edit_command = storage.show_edit_command;
        app.functions.edit_pending_to_pass = storage.show_edit_pending_to_pass;
        app.functions.edit_dev = storage.show_edit_dev;
        app.functions.edit_pass = storage.show_edit_pass;
        app.functions.list_cm = storage.show_list_cm;
        app.functions.live_record_edited = app.live.update_data_item_chat_live;
        app.live.edit_in_editor = storage.show_edit_live;
    }
}
