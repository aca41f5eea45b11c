using Velmora.framework.ui;

namespace Velmora.framework.core;

public sealed partial class Tamsel
{
    /// <summary>
    /// Hands an address to the desktop. Where that fails the user is told why, in plain words, and
    /// gets the address in a field to copy into a browser; the activity log keeps the reason.
    /// </summary>
    public bool open_address(string address, string s_title)
    {
        var opener = engine.Platform.UrlOpener;
        if (opener.Open(address, out var error)) return true;
        log("Address not opened: " + error);
        var reason = opener.HasOpener
            ? L("open_failed", "The address could not be opened.")
            : L("no_opener", "No program for opening web addresses is installed on this computer.");
        var copy = show_input(s_title, reason + " " + L("copy_address", "Copy the address into your browser:"), address, Window_Input_value_Type.input_field);
        copy.set_icon(icons.icon_tamsel_link);
        copy.inp_text.SelectAll();
        copy.set_act_done(_ => copy.close());
        return false;
    }
}
