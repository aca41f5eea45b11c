using Engine.Graphics;

namespace Velmora.commands;

/// <summary>The editor's choices that the pickers of other subsystems write, and the pictures they show.</summary>
public sealed partial class Command_storage
{
    /// <summary>The chosen colour of the reply being edited, "#" and hexadecimal digits.</summary>
    public string s_color = "#FFFFFF";

    /// <summary>The chosen icon id of the reply being edited; empty for none.</summary>
    public string s_id_icon = "";

    /// <summary>The picture of animations, in the editor's action row and the animation boxes.</summary>
    public ImageSource? sp_icon_action;

    public void set_s_color(string s) => s_color = s ?? "#FFFFFF";

    public void set_s_id_icon(string s) => s_id_icon = s ?? "";
}
