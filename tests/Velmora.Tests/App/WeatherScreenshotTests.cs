/*
 * Runs the app against a local weather server and saves one picture for each of two weather
 * states. Both tests go through Picture, which takes the keys, the state to wait for and the file
 * name. Its Script waits for the greeting, then for that state, selects the menu entry, waits
 * again, takes the shot and asks the runner to quit.
 */
using Velmora.app;
using Velmora.scene;
using Velmora.Tests.Character;

namespace Velmora.Tests.App;

/// <summary>
/// The real window under a display: the weather panel filled from the weather service's stand-in,
/// and the panel of a default install, which has no key. The pictures go to the screenshots folder.
/// </summary>
[Collection("raylib in process")]
public class WeatherScreenshotTests
{
    [WithDisplayFact]
    public void The_filled_weather_panel_is_drawn_in_the_real_window() => Picture("k1", WeatherState.Shown, "weather.png");

    [WithDisplayFact]
    public void The_weather_panel_without_a_key_is_drawn_in_the_real_window() => Picture("", WeatherState.NoKey, "weather-no-key.png");

    private static void Picture(string keys, WeatherState state, string shot)
    {
        using var service = new WeatherStandIn();
        // Declared after the service, so it is disposed first and the server outlives the run that
        // calls it.
        using var run = new Support.WindowPictureRun("weather " + state, d => new VelmoraOptions
        {
            DataDirectory = d, Language = "en", RandomSeed = 5, VoiceInputDevice = "none", SecretStore = Engine.Platform.SecretStoreKind.File,
            WeatherBaseAddress = service.Address, WeatherIconBaseAddress = service.Address, WeatherApiKeys = keys,
        });
        var app = run.App;
        run.Ready = () => app.App.clock_now = () => WeatherApp.Morning;
        System.Collections.IEnumerator Script()
        {
            var e = run.Until(() => app.App.is_loaded && app.Command.data_chat_cur != null && !app.Command.is_show_text, "the greeting was not shown");
            while (e.MoveNext()) yield return null;
            // Shown also needs the icon image, or the shot could be taken before the icon is
            // there; NoKey waits for the state alone.
            e = run.Until(() => app.App.weather_state == state && (state != WeatherState.Shown || app.App.img_weather_icon.Image != null), "the weather panel never came to " + state);
            while (e.MoveNext()) yield return null;
            app.App.sel_menu_func_app(1);
            e = Support.WindowPictureRun.Wait(30); while (e.MoveNext()) yield return null;
            e = run.Shot(shot); while (e.MoveNext()) yield return null;
            run.Runner.QuitRequested = true;
        }
        run.Run(Script, shot);
    }
}
