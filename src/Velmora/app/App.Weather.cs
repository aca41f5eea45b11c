using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.app;

/// <summary>What the weather panel says instead of, or above, the weather.</summary>
public enum WeatherState
{
    /// <summary>Nothing asked yet.</summary>
    None,
    Asking,
    Shown,
    /// <summary>No key of the service anywhere: nothing is asked.</summary>
    NoKey,
    Offline,
    Failed,
}

/// <summary>
/// The weather panel: today's answer of the weather service, kept for the day per language so a
/// second start asks nothing, asked by place name (the settings' address) or by position.
/// </summary>
public sealed partial class App
{
    /// <summary>The service's addresses and keys, made with the App.</summary>
    public WeatherService weather { get; internal set; } = null!;

    // the panel's elements, set by its builder
    public Label txt_weather_description = null!, txt_weather_tip = null!, txt_weather_temp = null!, txt_sunrise = null!, txt_sunset = null!,
        txt_visibility = null!, txt_wind_speed = null!, txt_wind_deg = null!, txt_pressur = null!, txt_clouds = null!, txt_humidity = null!;
    public Label txt_weather_place = null!, txt_weather_status = null!, txt_weather_msg = null!;
    public ImageView img_weather_icon = null!;
    public Node area_weather_info = null!, area_weather_msg = null!, btn_weather_setting = null!, btn_weather_refresh = null!;

    public string s_weather_temp_min = "0.0", s_weather_temp_max = "0.0", s_weather_temp_feels_like = "0.0";

    public WeatherState weather_state { get; private set; }

    /// <summary>Some day's weather is on the panel (it stays through later failures).</summary>
    public bool is_weather_shown { get; private set; }

    /// <summary>The place the panel shows ("Hanoi", or "lat,lon").</summary>
    public string weather_place { get; private set; } = "";

    private Routine? _weather_request;
    private HttpOperation? _weather_operation;
    private string _weather_updated = "";

    public bool is_weather_asking => _weather_request != null;

    private const string NoValue = "—";

    /// <summary>"weather_" + today as dd_MM_yyyy + "_" + the language of the request.</summary>
    public string weather_day_key() => "weather_" + weather_day() + "_" + weather_lang();

    private string weather_updated_key() => "weather_updated_" + weather_day() + "_" + weather_lang();

    private string weather_day() => clock_now().ToString("dd_MM_yyyy", CultureInfo.InvariantCulture);

    private string weather_lang()
    {
        var lang = prefs.GetString("lang", "vi").Trim();
        return lang.Length == 0 ? "vi" : lang;
    }

    /// <summary>Shows today's weather: the day's stored answer, else a request by the stored address (when there is a key and the device is online).</summary>
    public void load_weather() =>
        // the user's key is read with the other secrets on a worker at start
        tamsel.secrets.WhenLoaded(load_weather_now);

    private void load_weather_now()
    {
        var stored = prefs.GetString(weather_day_key());
        if (stored.Length > 0)
        {
            if (load_info_weather(stored))
            {
                _weather_updated = prefs.GetString(weather_updated_key());
                show_weather_state(WeatherState.Shown);
                return;
            }
            tamsel.log("Today's stored weather cannot be read; it is asked again");
        }
        if (!weather.has_key) { show_weather_state(WeatherState.NoKey); return; }
        if (!tamsel.is_online()) { show_weather_state(WeatherState.Offline); return; }
        get_weather_buy_address();
    }

    /// <summary>Asks the service for the current weather at the stored address ("weather_pin", "london,us" when none).</summary>
    public void get_weather_buy_address()
    {
        var place = prefs.GetString("weather_pin").Trim();
        if (place.Length == 0) place = "london,us";
        if (place.Length > WeatherService.MaxAddressLength)
        {
            stop_weather_request();
            tamsel.log("The weather address is " + place.Length + " characters long; it was not asked for");
            show_weather_state(WeatherState.Failed, tamsel.L("weather_address_too_long", "The weather address is too long: at most {0} characters").Replace("{0}", WeatherService.MaxAddressLength.ToString(CultureInfo.InvariantCulture)));
            return;
        }
        var key = get_key_weather_api();
        if (key.Length == 0) { stop_weather_request(); show_weather_state(WeatherState.NoKey); return; }
        start_weather_request(weather.by_address(place, key, weather_lang()), null);
    }

    /// <summary>Asks the service for the weather at a position; the settings row then shows it as "longitude,latitude".</summary>
    public void get_weather_buy_lot_and_lat(double weather_longitude, double weather_latitude)
    {
        if (!WeatherService.is_position(weather_latitude, weather_longitude))
        {
            stop_weather_request();
            tamsel.log("The position " + weather_latitude.ToString(CultureInfo.InvariantCulture) + ", " + weather_longitude.ToString(CultureInfo.InvariantCulture) + " is no place on earth; the weather was not asked for");
            show_weather_state(WeatherState.Failed, tamsel.L("weather_bad_position", "This position cannot be used for the weather"));
            return;
        }
        var key = get_key_weather_api();
        if (key.Length == 0) { stop_weather_request(); show_weather_state(WeatherState.NoKey); return; }
        var pin = WeatherService.Number(weather_longitude) + "," + WeatherService.Number(weather_latitude);
        start_weather_request(weather.by_position(weather_latitude, weather_longitude, key, weather_lang()), () => setting.set_text_weather_pin(pin));
    }

    /// <summary>A position kept as floats (the preferences keep "weather_longitude" and "weather_latitude" so): asked for with the digits the float holds, not a double's long tail.</summary>
    public void get_weather_buy_lot_and_lat(float weather_longitude, float weather_latitude) =>
        get_weather_buy_lot_and_lat(AsWritten(weather_longitude), AsWritten(weather_latitude));

    private static double AsWritten(float value) =>
        double.TryParse(value.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : double.NaN;

    /// <summary>The refresh button: asks again the way today's answer was asked (by position when it came by position).</summary>
    public void btn_refresh_weather()
    {
        tamsel.play_sound_click();
        if (!weather.has_key) { show_weather_state(WeatherState.NoKey); return; }
        // is_offline also starts a new probe, so a second press hears the network's newer answer
        if (tamsel.is_offline()) { show_weather_state(WeatherState.Offline); return; }
        if (WeatherReading.TryPosition(prefs.GetString(weather_day_key()), out var lat, out var lon)) get_weather_buy_lot_and_lat(lon, lat);
        else get_weather_buy_address();
    }

    /// <summary>The user's own key when there is one, else one configured key at random, else "" (nothing is asked).</summary>
    public string get_key_weather_api() => weather.draw_key();

    private void start_weather_request(string url, Action? after)
    {
        // a newer address or position replaces what was being asked
        stop_weather_request();
        tamsel.log("Weather request: " + WeatherService.for_log(url));
        show_weather_state(WeatherState.Asking);
        _weather_request = tamsel.StartRoutine(WeatherRequest(url, after), "weather request");
    }

    private void stop_weather_request()
    {
        _weather_request?.Stop();
        _weather_operation?.Abort();
        _weather_request = null;
        _weather_operation = null;
    }

    private IEnumerator WeatherRequest(string url, Action? after)
    {
        var operation = _weather_operation = tamsel.http.Get(url, new Dictionary<string, string> { ["Accept"] = "application/json" }, WeatherService.MaxAnswerBytes);
        yield return operation;
        _weather_request = null;
        _weather_operation = null;
        weather_answered(operation, after);
    }

    private void weather_answered(HttpOperation operation, Action? after)
    {
        var said = WeatherService.for_log(operation.Url);
        if (!operation.Succeeded)
        {
            if (operation.TooLarge)
            {
                tamsel.log("The weather answer was not read: " + operation.Error);
                show_weather_state(WeatherState.Failed, tamsel.L("weather_unreadable", "Weather could not be read"));
            }
            else if (operation.StatusCode > 0)
            {
                var message = WeatherReading.ServiceMessage(operation.Text);
                tamsel.log("Weather request failed (" + operation.Error + (message is null ? "" : ": " + message) + "): " + said);
                show_weather_state(WeatherState.Failed, message is null
                    ? tamsel.L("weather_unreadable", "Weather could not be read")
                    : tamsel.L("weather_service_says", "Weather service: {0}").Replace("{0}", message));
            }
            else
            {
                tamsel.log("Weather request failed (" + operation.Error + "): " + said);
                if (tamsel.is_offline()) show_weather_state(WeatherState.Offline);
                else show_weather_state(WeatherState.Failed, tamsel.L("weather_unreachable", "The weather service cannot be reached"));
            }
            return;
        }
        // only what reads as weather is kept for the day
        if (WeatherReading.Read(operation.Text, out var why) is null)
        {
            var message = WeatherReading.ServiceMessage(operation.Text);
            tamsel.log("The weather answer cannot be read (" + why + "): " + said);
            show_weather_state(WeatherState.Failed, message is null
                ? tamsel.L("weather_unreadable", "Weather could not be read")
                : tamsel.L("weather_service_says", "Weather service: {0}").Replace("{0}", message));
            return;
        }
        // the day may have turned while the request was out: the key is built again
        prefs.SetString(weather_day_key(), operation.Text);
        _weather_updated = clock_now().ToString("HH:mm", CultureInfo.InvariantCulture);
        prefs.SetString(weather_updated_key(), _weather_updated);
        load_info_weather(operation.Text);
        show_weather_state(WeatherState.Shown);
        after?.Invoke();
    }

    /// <summary>Fills the panel from an answer of either request; false (and the panel as it was) when the answer is no weather.</summary>
    public bool load_info_weather(string s)
    {
        var reading = WeatherReading.Read(s, out var why);
        if (reading is null)
        {
            tamsel.log("The weather answer cannot be read (" + why + ")");
            return false;
        }
        txt_weather_temp.Text = reading.temp + "°C";
        if (reading.description is { } description) txt_weather_description.Text = description;
        txt_sunrise.Text = weather_time(reading.sunrise, reading.offset);
        txt_sunset.Text = weather_time(reading.sunset, reading.offset);
        txt_wind_speed.Text = With(reading.wind_speed, "m/s");
        txt_wind_deg.Text = With(reading.wind_deg, "°");
        txt_visibility.Text = With(reading.visibility, "m");
        txt_pressur.Text = With(reading.pressure, "hPa");
        txt_clouds.Text = With(reading.clouds, "%");
        txt_humidity.Text = With(reading.humidity, "%");
        if (reading.temp_min is { } min) s_weather_temp_min = min;
        if (reading.temp_max is { } max) s_weather_temp_max = max;
        if (reading.feels_like is { } felt) s_weather_temp_feels_like = felt;

        weather_place = reading.name ?? (reading.lat ?? "") + "," + (reading.lon ?? "");
        txt_weather_place.Text = weather_place;
        setting.set_name_address_weather(weather_place);
        show_weather_icon(reading.icon);
        show_tip_weather();
        is_weather_shown = true;
        return true;
    }

    private static string With(string? value, string unit) => value is null ? NoValue : value + unit;

    private void show_weather_icon(string? code)
    {
        // the icon of an earlier answer would show weather that is no longer there
        img_weather_icon.Image = null;
        if (code is null) return;
        if (!WeatherService.is_icon_code(code))
        {
            tamsel.log("The weather icon \"" + code + "\" is not an icon code; it was not fetched");
            return;
        }
        var key = "w" + code;
        if (tamsel.tool.get_texture_to_prefs(key) is { } cached)
        {
            img_weather_icon.Image = cached;
            img_weather_icon.Tint = Color4.White;
            return;
        }
        tamsel.get_img_and_save_prefs(weather.icon_address(code), img_weather_icon, key, null, null);
    }

    /// <summary>The tip line: felt and lowest temperature, and the highest when it differs.</summary>
    public void show_tip_weather()
    {
        var felt = s_weather_temp_feels_like + "°C";
        var low = s_weather_temp_min + "°C";
        txt_weather_tip.Text = s_weather_temp_max == s_weather_temp_min
            ? tamsel.L("weather_tip", "Average temperature {0}, lowest from {1}").Replace("{0}", felt).Replace("{1}", low)
            : tamsel.L("weather_tip_2", "Average temperature {0}, lowest from {1} to {2}").Replace("{0}", felt).Replace("{1}", low).Replace("{2}", s_weather_temp_max + "°C");
    }

    /// <summary>1970-01-01 00:00:00 plus that many seconds, without any time-zone conversion.</summary>
    public DateTime UnixTimeStampToDateTime(long unixTimeStamp) =>
        new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).AddSeconds(unixTimeStamp);

    // The service gives UTC seconds: the place's offset makes them its own clock time. Day and
    // month, the 12-hour clock with minutes, and the AM/PM designator of the interface language.
    private string weather_time(long? seconds, long offset)
    {
        const long first = -62135596800, last = 253402300799; // what a date can hold
        if (seconds is not { } s || s + offset < first || s + offset > last) return NoValue;
        return UnixTimeStampToDateTime(s + offset).ToString("dd'/'MM hh':'mm tt", interface_culture());
    }

    private CultureInfo interface_culture()
    {
        try { return CultureInfo.GetCultureInfo(tamsel.lang.Get_key_lang()); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    /// <summary>Opens the web search page for the weather at the panel's place.</summary>
    public void btn_show_google_weather()
    {
        tamsel.play_sound_click();
        var place = weather_place.Length > 0 ? weather_place : prefs.GetString("weather_pin").Trim();
        var address = weather.search((tamsel.L("weather_search_words", "weather") + " " + place).Trim());
        if (address.Length == 0)
        {
            tamsel.log("No weather search page is set (setting WeatherSearchAddress)");
            tamsel.Show_msg(tamsel.L("weather_web", "Weather on the web"), tamsel.L("weather_search_unset", "No weather search page is set for this app."), Msg_Icon.Alert);
            return;
        }
        tamsel.open_address(address, tamsel.L("weather_web", "Weather on the web"));
    }

    /// <summary>The panel's button to the settings, where the service key is given.</summary>
    public void btn_weather_show_setting()
    {
        tamsel.play_sound_click();
        show_setting();
    }

    /// <summary>A key saved in the settings while the panel waits for one, or the network back while it says it is offline: the weather is asked at once.</summary>
    public void check_weather_waiting()
    {
        if (!tamsel.secrets.IsLoaded) return;
        if (weather_state == WeatherState.NoKey && weather.has_key) load_weather();
        else if (weather_state == WeatherState.Offline && tamsel.is_online_known && tamsel.is_online()) load_weather();
    }

    /// <summary>Everything was erased: the panel forgets the weather it showed.</summary>
    public void clear_weather()
    {
        stop_weather_request();
        is_weather_shown = false;
        weather_place = _weather_updated = "";
        s_weather_temp_min = s_weather_temp_max = s_weather_temp_feels_like = "0.0";
        foreach (var label in new[] { txt_weather_description, txt_weather_tip, txt_weather_temp, txt_sunrise, txt_sunset, txt_visibility, txt_wind_speed, txt_wind_deg, txt_pressur, txt_clouds, txt_humidity, txt_weather_place })
            label.Text = "";
        img_weather_icon.Image = null;
        show_weather_state(WeatherState.None);
    }

    private void show_weather_state(WeatherState state, string failure = "")
    {
        weather_state = state;
        var text = state switch
        {
            WeatherState.Asking => tamsel.L("weather_loading", "Asking the weather service…"),
            WeatherState.NoKey => tamsel.L("weather_no_key", "Set a weather service key in Settings to see the weather"),
            WeatherState.Offline => tamsel.L("weather_offline", "Weather is unavailable offline"),
            WeatherState.Failed => failure,
            _ => "",
        };
        var updated = _weather_updated.Length > 0 ? tamsel.L("weather_updated", "Updated {0}").Replace("{0}", _weather_updated) : "";
        area_weather_info.SetActive(is_weather_shown);
        area_weather_msg.SetActive(!is_weather_shown);
        btn_weather_setting.SetActive(!is_weather_shown && state == WeatherState.NoKey);
        btn_weather_refresh.SetActive(state != WeatherState.NoKey);
        txt_weather_msg.Text = text;
        txt_weather_status.Text = state == WeatherState.Shown ? updated : string.Join("\n", new[] { text, updated }.Where(t => t.Length > 0));
        txt_weather_status.Color = state == WeatherState.Failed ? UiKit.ErrorRed : UiKit.Muted;
        txt_weather_msg.Color = state == WeatherState.Failed ? UiKit.ErrorRed : UiKit.Text;
    }
}
