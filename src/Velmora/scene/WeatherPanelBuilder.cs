/*
 * Builds the weather panel as two areas over the same space, the weather itself and a notice, with
 * a row of buttons below them. Build creates the nodes and stores the ones that change later in
 * app's fields, which is how app's weather code reaches them; the clicks go straight to app's
 * methods. Captions and button texts are collected by node name along the way and bound to the
 * language in one call at the end, once the nodes exist. Highlighted registers the labels that
 * carry the highlight colour.
 */
using Engine.Scene;
using Engine.UI;
using Velmora.app;
using Velmora.framework.ui;

namespace Velmora.scene;

/// <summary>
/// Builds the weather function panel: the status line, icon, temperature, condition and place,
/// the tip line, the eight details, the refresh and web buttons, and the notice shown while there
/// is no weather (no key, offline, a failure) with its way to the settings.
/// </summary>
public static class WeatherPanelBuilder
{
    public static void Build(Node panel, App app)
    {
        var host = app.tamsel;
        var bound = new List<(string node, string key)>();

        var info = panel.AddChild("area_weather_info");
        // The 56 kept free at the bottom holds the button row, 44 high, and a gap of 12; the
        // notice keeps the same top and bottom margins.
        info.Layout.Stretch(0, 48, 0, 56);
        app.area_weather_info = info;
        app.txt_weather_status = UiKit.Label(info, "txt_weather_status", "", 15, UiKit.Muted, TextAlign.Center);
        // two lines: a service's message with the time of the weather still shown
        UiKit.TopBand(app.txt_weather_status.Node, 0, 40);
        app.img_weather_icon = UiKit.Image(info, "img_weather_icon", null);
        app.img_weather_icon.Node.Layout.Fixed(0, 42, 104, 104);
        app.txt_weather_temp = Highlighted(UiKit.Label(info, "txt_weather_temp", "", 44), app);
        // The left inset of 112 clears the icon, 104 wide, by 8. The bands are stacked by hand:
        // temperature 44 to 98, condition to 124, place to 146, tip 150 to 194, details from 198.
        // A change in one height moves the ones after it.
        UiKit.TopBand(app.txt_weather_temp.Node, 44, 54, 112);
        app.txt_weather_description = UiKit.Label(info, "txt_weather_description", "", 20);
        UiKit.TopBand(app.txt_weather_description.Node, 98, 26, 112);
        app.txt_weather_place = UiKit.Label(info, "txt_weather_place", "", 16, UiKit.Muted);
        app.txt_weather_place.Wrap = false;
        UiKit.TopBand(app.txt_weather_place.Node, 124, 22, 112);
        app.txt_weather_tip = UiKit.Label(info, "txt_weather_tip", "", 16);
        UiKit.TopBand(app.txt_weather_tip.Node, 150, 44);

        var details = info.AddChild("area_weather_details");
        details.Layout.Stretch(0, 198, 0, 0);
        // The order here sets both the place on screen, left to right and then down, and the index
        // by which app's fields are filled after the loop.
        var cells = new (string name, string key, string caption)[]
        {
            ("txt_sunrise", "weather_sunrise", host.L("weather_sunrise", "Sunrise")), ("txt_sunset", "weather_sunset", host.L("weather_sunset", "Sunset")),
            ("txt_wind_speed", "weather_wind_speed", host.L("weather_wind_speed", "Wind")), ("txt_wind_deg", "weather_wind_deg", host.L("weather_wind_deg", "Wind direction")),
            ("txt_visibility", "weather_visibility", host.L("weather_visibility", "Visibility")), ("txt_pressur", "weather_pressure", host.L("weather_pressure", "Pressure")),
            ("txt_clouds", "weather_clouds", host.L("weather_clouds", "Clouds")), ("txt_humidity", "weather_humidity", host.L("weather_humidity", "Humidity")),
        };
        var values = new Label[cells.Length];
        // Rounds up, so an odd count still gets a row for its last cell: 8 cells make 4 rows, and
        // 7 would too.
        int rows = (cells.Length + 1) / 2;
        for (int i = 0; i < cells.Length; i++)
        {
            var (name, key, caption) = cells[i];
            var cell = UiKit.Panel(details, "weather_cell_" + i, UiKit.Surface, UiKit.ItemRadius, false);
            int row = i / 2, col = i % 2;
            // Anchors are fractions of the details area, so the cells scale with it. For i = 5,
            // row 2 and col 1 give 0.5 to 1 across and 0.5 to 0.75 down.
            cell.Layout.Anchors(col * 0.5f, row / (float)rows, (col + 1) * 0.5f, (row + 1) / (float)rows);
            // Only the inner sides are inset horizontally: 4 from each column makes a gap of 8 in
            // the middle, while the outer edges stay flush with the area.
            cell.Layout.OffsetMin = new(col == 0 ? 0 : 4, 4);
            cell.Layout.OffsetMax = new(col == 0 ? -4 : 0, -4);
            var title = UiKit.Label(cell, "caption_" + name, caption, 14, UiKit.Muted);
            title.Wrap = false;
            title.Node.Layout.Anchors(0, 0, 1, 0.45f);
            title.Node.Layout.OffsetMin = new(12, 4);
            // The caption has its own node name, apart from the value's, so the language changes
            // the caption and leaves the value alone.
            bound.Add(("caption_" + name, key));
            var value = Highlighted(UiKit.Label(cell, name, "", 20), app);
            value.Wrap = false;
            value.Node.Layout.Anchors(0, 0.4f, 1, 1);
            value.Node.Layout.OffsetMin = new(12, 0);
            value.Node.Layout.OffsetMax = new(-8, -4);
            values[i] = value;
        }
        // These indexes follow the order of cells above; adding or moving an entry there means
        // changing them here.
        app.txt_sunrise = values[0]; app.txt_sunset = values[1];
        app.txt_wind_speed = values[2]; app.txt_wind_deg = values[3];
        app.txt_visibility = values[4]; app.txt_pressur = values[5];
        app.txt_clouds = values[6]; app.txt_humidity = values[7];

        // while there is no weather to show: what stands in the way, and the way to the settings
        var notice = panel.AddChild("area_weather_msg");
        notice.Layout.Stretch(16, 48, 16, 56);
        app.area_weather_msg = notice;
        app.txt_weather_msg = UiKit.Label(notice, "txt_weather_msg", "", 20, UiKit.Text, TextAlign.Center);
        app.txt_weather_msg.Node.Layout.Anchors(0, 0.15f, 1, 0.55f);
        var settings = UiKit.Button(notice, "btn_weather_setting", host.L("weather_settings", "Settings"), UiKit.Accent, Color4.White, 18);
        // Both anchors are one point at 60% of the height, just under the message that ends at
        // 55%, so the button stays centred at 220 by 48.
        settings.Node.Layout.AnchorMin = new(0.5f, 0.6f); settings.Node.Layout.AnchorMax = new(0.5f, 0.6f);
        settings.Node.Layout.OffsetMin = new(-110, 0); settings.Node.Layout.OffsetMax = new(110, 48);
        settings.Clicked += app.btn_weather_show_setting;
        app.btn_weather_setting = settings.Node;
        // Bind takes the first Label found under the named node, so a button can be listed by its
        // own name.
        bound.Add(("btn_weather_setting", "weather_settings"));
        // Neither area is visible after building; app holds both nodes and can show the one that
        // applies.
        notice.SetActive(false);
        info.SetActive(false);

        var buttons = panel.AddChild("area_weather_buttons");
        UiKit.BottomBand(buttons, 0, 44);
        var refresh = UiKit.Button(buttons, "btn_weather_refresh", host.L("weather_refresh", "Refresh"), UiKit.Accent, Color4.White, 18);
        refresh.Clicked += app.btn_refresh_weather;
        // Hiding this node is enough to give its space away: ShownInRow's number goes from 3 with
        // both buttons shown to 1 with only the web button, and the row is shared out again.
        app.btn_weather_refresh = refresh.Node;
        UiKit.Button(buttons, "btn_show_google_weather", host.L("weather_web", "Weather on the web"), UiKit.Accent, Color4.White, 18).Clicked += app.btn_show_google_weather;
        // without a key there is nothing to refresh: the web button takes the row
        buttons.AddComponent(new ShownInRow { gap = 8 });
        bound.Add(("btn_weather_refresh", "weather_refresh"));
        bound.Add(("btn_show_google_weather", "weather_web"));
        // Names are searched from the panel, and one that is not found is skipped without an
        // error, so a renamed node must be renamed in the list too.
        PanelTexts.Bind(panel, host, bound.ToArray());
    }

    // the weather's values take the highlight colour, and follow it when it changes
    private static Label Highlighted(Label label, App app)
    {
        // Gives the label back so the call can wrap its creation; it serves the temperature and
        // the eight detail values.
        label.Color = app.tamsel.color_highlight;
        app.txt_change_color.Add(label);
        return label;
    }
}
