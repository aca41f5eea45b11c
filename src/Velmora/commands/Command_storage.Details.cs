using Engine.Graphics;
using Velmora.framework.ui;

namespace Velmora.commands;

public sealed partial class Command_storage
{
    // the pictures of the record's fields, shared by the editor and the chat details
    public ImageSource? sp_icon_face = TamselIconFiles.Get("icon_tamsel_avatar");
    public ImageSource? sp_icon_msg = TamselIconFiles.Get("icon_tamsel_write");
    public ImageSource? sp_icon_key = TamselIconFiles.Get("icon_tamsel_search");
    public ImageSource? sp_icon_func = TamselIconFiles.Get("sp_icon_setting");

    /// <summary>The names of the app functions by their code: entry n names function n; code 0 is none.</summary>
    public List<string> func_app_name = new()
    {
        "None", "Music", "Home", "Outfits", "Teach a new reply", "Play a new song", "Stop the music", "Playlist",
        "Online music", "Radio", "Rate the app", "Share the app", "Quit", "Backgrounds", "Next song", "Pause the music",
        "Open a device screen", "Flashlight on", "Flashlight off", "Open an app",
    };
}
