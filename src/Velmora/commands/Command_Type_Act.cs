namespace Velmora.commands;

/// <summary>What the command editor was opened for, and so what its Done does.</summary>
public enum Command_Type_Act
{
    add_command = 0,
    edit_command = 1,
    edit_pass = 2,
    edit_live = 3,
    edit_pending_to_pass = 4,
    edit_command_from_log = 5,
}
