using Engine.Graphics;
using Velmora.framework.core;

namespace Velmora.commands;

/// <summary>The device's replies as a console list, with its rebuild and delete-all buttons.</summary>
public sealed partial class Command_storage
{
    public ImageSource? sp_icon_command_teach = framework.ui.TamselIconFiles.Get("icon_tamsel_nomal");

    public void show_list_cm(string s_type)
    {
        if (s_type != "0") return;
        var dev = app.command_dev;
        dev.set_type(Command_Dev_Type.storage);
        var box = dev.box_list(get_list_all_cm());
        if (box == null) return;
        box.set_icon(icon_list_command);
        box.set_title(app.tamsel.L("brain_list", "List command"));
        var rebuild = box.create_btn_menu_header(sp_icon_command_teach, false);
        rebuild.Node.Name = "btn_list_cm_rebuild";
        rebuild.set_act(() =>
        {
            // the list shown again, not a second one on top
            box.close();
            show_list_cm("0");
        });
        var delete_all = box.create_btn_menu_header(app.tamsel.icons.sp_icon_del_data, false);
        delete_all.Node.Name = "btn_list_cm_delete_all";
        delete_all.set_icon_color(framework.ui.UiKit.ErrorRed);
        delete_all.set_act(ask_delete_all_cm);
    }

    /// <summary>Every reply of this device goes at once, so the user is asked first.</summary>
    public void ask_delete_all_cm()
    {
        var host = app.tamsel;
        host.Show_msg(host.L("brain_list", "List command"), host.L("cm_delete_all_ask", "Delete every reply stored on this device? This cannot be undone."), delete_all_cm, () => { });
    }

    /// <summary>True when the slot still holds the reply of that id (a list shown earlier may be out of date).</summary>
    public bool slot_holds(int index, string id)
    {
        if (index < 0 || index >= length) return false;
        var record = CommandRecord.Parse(Prefs.GetString(SlotKey(index)));
        return CommandRecord.IsUsable(record) && CommandRecord.Text(record!, "id") == id;
    }
}
