using Velmora.framework.ui;

namespace Velmora.app;

public sealed partial class Setting
{
    // the weather address row while the settings box is open
    private Tamsel_Box_Item? weather_row => item_weather_pin is { } row && !row.Node.IsDestroyed ? row : null;

    /// <summary>Weather arrived for a place: while the address row is on screen the user is told which place the service found, and the row shows it.</summary>
    public void set_name_address_weather(string s_name)
    {
        if (weather_row is not { } row) return;
        app.tamsel.Show_msg(row.txt_name.Text, app.tamsel.L("address_confirmed", "Address confirmed:") + " " + s_name);
        row.set_val(s_name);
    }

    /// <summary>Shows the address (or the position asked for) in the address row, while it is on screen.</summary>
    public void set_text_weather_pin(string s_address) => weather_row?.set_val(s_address);
}
