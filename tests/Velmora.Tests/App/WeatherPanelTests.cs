/*
 * Tests the weather panel against a local HTTP server, WeatherStandIn, that records the requests
 * it gets. WeatherApp.Start points the app's weather and icon addresses at that server, fixes the
 * clock before starting and returns once the panel has settled. A test then changes the key, the
 * place or the server's answer, triggers a request and waits with Settled or WaitShown before it
 * reads the labels. The day's answer is kept in the preferences under a name made of date and
 * language, so apps started on the same folder share it.
 */
using System.Globalization;
using Engine.Platform;
using Velmora.app;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.App;

/// <summary>The app with the weather service at a loopback stand-in, on a fixed morning.</summary>
internal static class WeatherApp
{
    /// <summary>
    /// The fixed moment shows up in expected values: the date in the preference name
    /// "weather_18_12_2026_en" and the time in "Updated 09:30".
    /// </summary>
    public static readonly DateTime Morning = new(2026, 12, 18, 9, 30, 0);

    /// <param name="online">online for real through the built-in store; without it the probe finds no store and the app starts offline by itself</param>
    public static TestApp Start(WeatherStandIn? service, string keys = "k1", string? folder = null, DateTime? now = null, bool online = true,
        Action<Velmora.scene.VelmoraOptions>? more = null)
    {
        // Without a service the address leads to a closed port, so a request would fail on this
        // machine and never leave it.
        var address = service?.Address ?? "http://127.0.0.1:" + RawHttpServer.ClosedPort();
        var t = new TestApp(o =>
        {
            o.EmbeddedStore = online;
            o.SecretStore = SecretStoreKind.File; // the same store on every machine; the keyring has tests of its own
            o.WeatherBaseAddress = address;
            o.WeatherIconBaseAddress = address;
            o.WeatherApiKeys = keys;
            more?.Invoke(o);
        }, folder, start: false);
        var day = now ?? Morning;
        // The clock must be set before Start, since loading already looks for the day's kept
        // answer and may send the first request.
        t.App.App.clock_now = () => day;
        t.App.Start();
        Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded, 15), "the app did not finish loading\n" + t.Log);
        if (online) t.WaitReplies(1); // the greeting's reply brings the chat panel back; panels open after it
        // Returns with the panel in any final state, be it shown, without a key, offline or
        // failed; the caller checks which. A test that wants only its own requests has to allow
        // for the one made here.
        Settled(t);
        return t;
    }

    /// <summary>Runs until no weather request is out and the panel has said something.</summary>
    public static void Settled(TestApp t, double seconds = 10) =>
        Assert.True(t.Runner.RunUntil(() => t.App.App.weather_state is not (WeatherState.None or WeatherState.Asking) && !t.App.App.is_weather_asking, seconds),
            "the weather panel never settled (" + t.App.App.weather_state + ")\n" + t.Log);

    /// <summary>
    /// Stricter than Settled, which is also content with NoKey, Offline or Failed. Use this one
    /// when the panel already rests in such a state and is expected to leave it.
    /// </summary>
    public static void WaitShown(TestApp t, double seconds = 10) =>
        Assert.True(t.Runner.RunUntil(() => t.App.App.weather_state == WeatherState.Shown && !t.App.App.is_weather_asking, seconds), "the weather was never shown (" + t.App.App.weather_state + ")\n" + t.Log);

    public static void OpenPanel(TestApp t)
    {
        t.App.App.sel_menu_func_app(1);
        t.Runner.Step(2);
    }

    /// <summary>
    /// The order of the labels must stay that of the Hanoi array, as the two are compared item by
    /// item.
    /// </summary>
    public static string[] Shown(TestApp t)
    {
        var a = t.App.App;
        return new[] { a.txt_weather_temp.Text, a.txt_weather_description.Text, a.txt_weather_place.Text, a.txt_sunrise.Text, a.txt_sunset.Text,
            a.txt_wind_speed.Text, a.txt_wind_deg.Text, a.txt_visibility.Text, a.txt_pressur.Text, a.txt_clouds.Text, a.txt_humidity.Text, a.txt_weather_tip.Text };
    }

    /// <summary>
    /// What the panel shows for the server's standard answer. The sun times say 24/12 although the
    /// test clock stands at 18/12, so their date comes from the answer and not from the clock.
    /// </summary>
    public static readonly string[] Hanoi =
    {
        "24.5°C", "broken clouds", "Hanoi", "24/12 06:48 AM", "24/12 05:42 PM", "3.1m/s", "120°", "10000m", "1015hPa", "75%", "73%",
        "Average temperature 24.9°C, lowest from 23°C to 26°C",
    };

    /// <summary>
    /// Makes up the path only. Passing the same one to several starts lets a later app find what an
    /// earlier one kept.
    /// </summary>
    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "velmora-weather-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A folder that was never created, or is still in use, raises an IOException; it is swallowed
    /// because this runs in finally blocks, where it would hide the test's own failure.
    /// </summary>
    public static void Remove(string folder) { try { Directory.Delete(folder, true); } catch (IOException) { } }
}

public class WeatherPanelTests
{
    [Theory]
    [InlineData("")]
    [InlineData(" , ")] // a list of blanks is no key either
    public void Without_a_key_nothing_is_asked_the_panel_says_where_to_give_one_and_a_saved_key_fills_it(string keys)
    {
        using var service = new WeatherStandIn();
        using var t = WeatherApp.Start(service, keys);
        WeatherApp.OpenPanel(t);

        var app = t.App.App;
        Assert.Equal(WeatherState.NoKey, app.weather_state);
        Assert.Empty(service.Requests);
        Assert.True(app.area_weather_msg.ActiveInHierarchy);
        Assert.False(app.area_weather_info.ActiveInHierarchy);
        Assert.False(app.btn_weather_refresh.ActiveSelf); // nothing to refresh without a key
        Assert.Equal("Set a weather service key in Settings to see the weather", app.txt_weather_msg.Text);
        // Setting a label's text does not prove that it is visible, so the notice is also looked
        // for among the texts really drawn.
        Assert.Contains(t.Draw().Texts, d => d.text == "Set a weather service key in Settings to see the weather");
        t.ClickNode(t.Find("btn_weather_setting"));
        Assert.Contains("show_setting", app.functions.calls);
        t.CloseWindows();

        // the settings keep the user's key as a secret; the panel notices it and asks with it, trimmed
        t.App.Tamsel.secrets.Set(WeatherService.SecretKey, "  user-key-1 \n");
        // No request is triggered by hand: the frames run here let the panel notice the key.
        // Settled would not do, because NoKey already counts as settled and it would return at
        // once.
        WeatherApp.WaitShown(t);
        var asked = Assert.Single(service.Asked("/data/2.5/weather"));
        Assert.Equal("user-key-1", WeatherStandIn.Query(asked)["appid"]);
        Assert.Equal(WeatherState.Shown, app.weather_state);
        Assert.Equal(WeatherApp.Hanoi, WeatherApp.Shown(t));
        Assert.True(app.btn_weather_refresh.ActiveInHierarchy);
    }

    [Fact]
    public void With_a_key_the_panel_fills_and_a_second_start_the_same_day_asks_nothing_while_the_next_day_asks_again()
    {
        var folder = WeatherApp.NewFolder();
        // The three apps share one folder, so each is disposed in its own block before the next
        // one opens it.
        try
        {
            using var service = new WeatherStandIn();
            using (var t = WeatherApp.Start(service, "k1", folder))
            {
                WeatherApp.OpenPanel(t);
                // The icon is a request of its own that follows the weather. Leaving before it
                // arrives would make the second start fetch it and break the count below.
                Assert.True(t.Runner.RunUntil(() => t.App.App.img_weather_icon.Image != null, 10), "the icon never came\n" + t.Log);
                var asked = Assert.Single(service.Asked("/data/2.5/weather"));
                var q = WeatherStandIn.Query(asked);
                // With no address in the preferences the panel asks for "london,us"; the name
                // Hanoi it shows afterwards comes out of the answer.
                Assert.Equal(("london,us", "k1", "en", "json", "metric", "3"), (q["q"], q["appid"], q["lang"], q["mode"], q["units"], q["cnt"]));
                Assert.Single(service.Asked("/img/wn/04d@2x.png"));
                Assert.Equal(WeatherApp.Hanoi, WeatherApp.Shown(t));
                Assert.Equal("Updated 09:30", t.App.App.txt_weather_status.Text);
                Assert.True(t.App.App.area_weather_info.ActiveInHierarchy);
                Assert.Contains(t.Draw().Texts, d => d.text == "24.5°C");
                // The answer is kept as the raw text received, under day, month, year and
                // interface language.
                Assert.Equal(WeatherStandIn.Current(), t.App.Platform.Preferences.GetString("weather_18_12_2026_en"));
                // the values take the highlight colour, and follow it when it changes
                Assert.Equal(t.App.Tamsel.color_highlight, t.App.App.txt_weather_temp.Color);
                t.App.Tamsel.color_highlight = new Engine.UI.Color4(200, 30, 90);
                t.App.App.update_color_select();
                Assert.All(new[] { t.App.App.txt_weather_temp, t.App.App.txt_sunrise, t.App.App.txt_humidity }, l => Assert.Equal(new Engine.UI.Color4(200, 30, 90), l.Color));
                // Addresses are logged with the key replaced by asterisks. Checking both lines
                // proves that the address was logged and that the key was not.
                Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.Contains("appid=k1", StringComparison.Ordinal));
                Assert.Contains(t.App.Tamsel.list_log, l => l.Contains("appid=***", StringComparison.Ordinal));
            }
            // Taken after the first app is gone, so any growth from here on belongs to the second
            // start.
            int before = service.Requests.Length;
            using (var again = WeatherApp.Start(service, "k1", folder))
            {
                WeatherApp.OpenPanel(again);
                Assert.Equal(before, service.Requests.Length); // neither the weather nor its icon
                Assert.Equal(WeatherApp.Hanoi, WeatherApp.Shown(again));
                Assert.NotNull(again.App.App.img_weather_icon.Image);
                Assert.Equal("Updated 09:30", again.App.App.txt_weather_status.Text);
            }
            using (var tomorrow = WeatherApp.Start(service, "k1", folder, WeatherApp.Morning.AddDays(1)))
            {
                // One day later the name ends in "19_12_2026_en", which finds nothing kept, so the
                // total rises from one request to two.
                Assert.Equal(2, service.Asked("/data/2.5/weather").Length);
                Assert.Single(service.Asked("/img/wn/04d@2x.png")); // the icon is kept
                Assert.NotEqual("", tomorrow.App.Platform.Preferences.GetString("weather_19_12_2026_en"));
            }
        }
        finally { WeatherApp.Remove(folder); }
    }

    /// <summary>
    /// The places hold characters with a meaning in an address: blank, comma, &amp;, =, # and +,
    /// besides letters outside ASCII. The last would add a second appid if it were put in
    /// unescaped.
    /// </summary>
    [Theory]
    [InlineData("Hà Nội, VN & co")]
    [InlineData("東京 🌸 ☀️")]
    [InlineData("a=b&appid=evil#x+y")]
    public void Each_value_arrives_whole_in_the_address_and_the_services_answer_is_said(string place)
    {
        using var service = new WeatherStandIn(r => WeatherStandIn.Json(404, WeatherStandIn.CityNotFound));
        using var t = WeatherApp.Start(service);
        // get_weather_buy_address takes the place from this preference, so it has to be written
        // before the call.
        t.App.Platform.Preferences.SetString("weather_pin", place);
        t.App.App.get_weather_buy_address();
        // Settled judges the state as it finds it, so it waits for this request only because the
        // call has already marked it as out.
        WeatherApp.Settled(t);

        // The start has sent a request with the default place, so only the latest one carries the
        // place under test.
        var q = WeatherStandIn.Query(service.Requests[^1]);
        Assert.Equal(place, q["q"]);
        // Exactly one value may arrive: a place that broke out of its parameter would give two.
        Assert.Equal(new[] { "k1" }, q.GetValues("appid"));
        Assert.Equal(WeatherState.Failed, t.App.App.weather_state);
        Assert.Equal("Weather service: city not found", t.App.App.txt_weather_msg.Text);
        // A refusal must not be kept as the day's weather, or the next start would find it in
        // place of a real answer.
        Assert.Equal("", t.App.Platform.Preferences.GetString("weather_18_12_2026_en"));
        Assert.Empty(t.MessageWindows());
    }

    /// <summary>
    /// Status, body and expected notice. When the JSON carries a message, that is quoted after
    /// "Weather service:", even with status 200, as the 429 body shows. The others count as
    /// unreadable: HTML, broken or empty text, an array, "weather" as an object instead of a list,
    /// no temperature at all, a temperature that is a word, and a body that is too large.
    /// </summary>
    public static TheoryData<int, string, string> BadAnswers() => new()
    {
        { 401, WeatherStandIn.InvalidKey, "Weather service: Invalid API key. Please see https://openweathermap.org/faq#error401 for more info." },
        { 404, WeatherStandIn.CityNotFound, "Weather service: city not found" },
        { 500, "<html>Bad gateway</html>", "Weather could not be read" },
        { 200, "garbage {", "Weather could not be read" },
        { 200, "", "Weather could not be read" },
        { 200, "[1, 2]", "Weather could not be read" },
        { 200, WeatherStandIn.Current().Replace("\"weather\":[{", "\"weather\":{\"x\":[{").Replace("}],\"base\"", "}]},\"base\""), "Weather could not be read" },
        { 200, "{\"weather\":[{\"description\":\"clear sky\",\"icon\":\"01d\"}],\"name\":\"Hanoi\",\"cod\":200}", "Weather could not be read" },
        { 200, "{\"current\":{\"temp\":\"warm\",\"weather\":[]}}", "Weather could not be read" },
        { 200, "{\"cod\":\"429\",\"message\":\"Your account is temporary blocked\"}", "Weather service: Your account is temporary blocked" },
        { 200, TenMegabytes, "Weather could not be read" },
    };

    // named here, made in the test: the theory's cases are listed by their values
    private const string TenMegabytes = "<10 MB of weather>";

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_answer_that_is_no_weather_is_not_kept_the_panel_keeps_its_weather_and_says_why(int status, string body, string said)
    {
        // The first answer is a good one, so the panel has weather to lose when the bad answer
        // follows.
        using var service = new WeatherStandIn();
        using var t = WeatherApp.Start(service);
        var app = t.App.App;
        Assert.Equal(WeatherApp.Hanoi, WeatherApp.Shown(t));
        var kept = t.App.Platform.Preferences.GetString("weather_18_12_2026_en");

        // The name alone is 10 * 1024 * 1024 = 10,485,760 characters, while description and
        // temperature are present, so size is the only thing that can make this body fail.
        if (body == TenMegabytes) body = "{\"name\":\"" + new string('x', 10 * 1024 * 1024) + "\",\"weather\":[{\"description\":\"x\"}],\"main\":{\"temp\":1}}"; // weather, if it were read
        // Only the weather path gets the bad answer; null leaves any other path, such as an icon,
        // to the server's usual reply.
        service.Override = r => WeatherStandIn.PathOf(r) == "/data/2.5/weather" ? WeatherStandIn.Json(status, body) : null;
        WeatherApp.OpenPanel(t);
        t.ClickNode(t.Find("btn_weather_refresh"));
        WeatherApp.Settled(t, 20);

        Assert.Equal(WeatherState.Failed, app.weather_state);
        // While older weather is on show the reason goes into the status line, followed by the
        // time of that older answer. With nothing to show it takes the message label, as the
        // second app below proves.
        Assert.Equal(said + "\nUpdated 09:30", app.txt_weather_status.Text);
        Assert.Equal(WeatherApp.Hanoi, WeatherApp.Shown(t));
        Assert.Equal(kept, t.App.Platform.Preferences.GetString("weather_18_12_2026_en"));
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("The weather answer", StringComparison.Ordinal) || l.StartsWith("Weather request failed", StringComparison.Ordinal));

        // a first answer that is no weather leaves the notice in the panel's place
        using var fresh = WeatherApp.Start(service);
        Assert.Equal(WeatherState.Failed, fresh.App.App.weather_state);
        Assert.Equal(said, fresh.App.App.txt_weather_msg.Text);
        Assert.False(fresh.App.App.is_weather_shown);
    }

    [Fact]
    public void An_answer_without_sunrise_or_details_shows_what_it_has()
    {
        // Only description, temperature, country and name are given. Wind, clouds, pressure,
        // humidity, visibility, sun times and icon are all missing.
        var body = "{\"weather\":[{\"description\":\"polar night\"}],\"main\":{\"temp\":-21.5},\"sys\":{\"country\":\"NO\"},\"name\":\"Longyearbyen\",\"cod\":200}";
        using var service = new WeatherStandIn(r => WeatherStandIn.PathOf(r) == "/data/2.5/weather" ? WeatherStandIn.Json(200, body) : null);
        using var t = WeatherApp.Start(service);
        Assert.Equal(WeatherState.Shown, t.App.App.weather_state);
        // Missing details appear as a dash, but the tip counts missing temperatures as 0.0 and
        // leaves out its upper bound. Anyone changing the tip has to keep this case in mind.
        Assert.Equal(new[] { "-21.5°C", "polar night", "Longyearbyen", "—", "—", "—", "—", "—", "—", "—", "—", "Average temperature 0.0°C, lowest from 0.0°C" },
            WeatherApp.Shown(t));
        Assert.Equal(body, t.App.Platform.Preferences.GetString("weather_18_12_2026_en"));
        // Without an icon code in the answer there is nothing to fetch, so no request may go to
        // the image path.
        Assert.DoesNotContain(service.Requests, r => WeatherStandIn.PathOf(r).StartsWith("/img/", StringComparison.Ordinal));
    }

    /// <summary>
    /// German and Vietnamese cultures write 1.5 as "1,5", which would spoil both the coordinates in
    /// the address and the numbers on the labels. The language decides only the AM and PM wording.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "en", "15/11 05:13 AM", "15/11 04:36 PM")]
    [InlineData("vi-VN", "en", "15/11 05:13 AM", "15/11 04:36 PM")]
    [InlineData("de-DE", "vi", "15/11 05:13 SA", "15/11 04:36 CH")]
    [InlineData("vi-VN", "es", "15/11 05:13 a.\u00a0m.", "15/11 04:36 p.\u00a0m.")] // Spanish writes its designator with a no-break space
    public void By_position_numbers_do_not_follow_the_machines_culture_and_times_are_the_places_own_in_the_interface_language(string culture, string lang, string sunrise, string sunset)
    {
        // The culture belongs to the running thread, so it is put back in the finally block;
        // otherwise later tests on that thread would inherit it.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var service = new WeatherStandIn();
            using var t = WeatherApp.Start(service, more: o => o.Language = lang);
            Assert.Equal(lang, t.App.Tamsel.lang.Get_key_lang());
            // Longitude comes first here and latitude second, while the address asked for names
            // lat first. Swapping the two still compiles and asks for another place.
            t.App.App.get_weather_buy_lot_and_lat(107.513725, 16.518108);
            WeatherApp.Settled(t);

            var asked = service.Asked("/data/2.5/onecall")[^1];
            Assert.StartsWith("/data/2.5/onecall?lat=16.518108&lon=107.513725&exclude=hourly,daily&appid=k1&lang=" + lang + "&mode=json&units=metric&cnt=3", asked.Path, StringComparison.Ordinal);
            var app = t.App.App;
            // The answer by position has no town name, so the place label shows latitude and
            // longitude cut to four decimals.
            Assert.Equal(("1.5°C", "16.5181,107.5137", sunrise, sunset), (app.txt_weather_temp.Text, app.txt_weather_place.Text, app.txt_sunrise.Text, app.txt_sunset.Text));
            Assert.Equal(("2.57m/s", "30°", "9000m", "1012hPa", "40%", "88%"), (app.txt_wind_speed.Text, app.txt_wind_deg.Text, app.txt_visibility.Text, app.txt_pressur.Text, app.txt_clouds.Text, app.txt_humidity.Text));
            Assert.Contains("1.5°C", app.txt_weather_tip.Text);
            Assert.Contains("0.0°C", app.txt_weather_tip.Text);
            // 1,700,000,000 seconds after the start of 1970 is 14 November 2023, 22:13:20 in UTC,
            // so the conversion must not shift the time to the machine's own zone.
            Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20), app.UnixTimeStampToDateTime(1700000000));

            // refresh asks again the way the answer came: by its position
            WeatherApp.OpenPanel(t);
            t.ClickNode(t.Find("btn_weather_refresh"));
            WeatherApp.Settled(t);
            Assert.Equal(2, service.Asked("/data/2.5/onecall").Length);
            // The repeat uses the position as the answer gave it, with four decimals, and not the
            // six-decimal numbers of the first call.
            Assert.Contains("lat=16.5181&lon=107.5137", service.Asked("/data/2.5/onecall")[^1].Path, StringComparison.Ordinal);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Offline_with_no_answer_of_the_day_nothing_is_asked_and_an_answer_of_the_day_is_still_shown()
    {
        var folder = WeatherApp.NewFolder();
        try
        {
            using var service = new WeatherStandIn();
            // No folder is passed, so this app has no answer of the day to fall back on.
            using (var offline = WeatherApp.Start(service, online: false))
            {
                WeatherApp.OpenPanel(offline);
                Assert.Equal(WeatherState.Offline, offline.App.App.weather_state);
                Assert.Equal("Weather is unavailable offline", offline.App.App.txt_weather_msg.Text);
                Assert.False(offline.App.App.btn_weather_setting.ActiveSelf);
                // Asking for a refresh while offline must neither send anything nor leave the
                // Offline state.
                offline.ClickNode(offline.Find("btn_weather_refresh"));
                Assert.Equal(WeatherState.Offline, offline.App.App.weather_state);
                Assert.Empty(service.Requests);
            }
            // Fills the shared folder while online, and waits for the icon so that no request is
            // still on its way when the count is taken.
            using (var first = WeatherApp.Start(service, folder: folder))
                Assert.True(first.Runner.RunUntil(() => first.App.App.img_weather_icon.Image != null, 10), "the icon never came");
            int asked = service.Requests.Length;
            using var later = WeatherApp.Start(service, folder: folder, online: false);
            Assert.Equal(asked, service.Requests.Length);
            // The kept answer is shown without a connection: Offline is only the outcome when the
            // day has none.
            Assert.Equal(WeatherState.Shown, later.App.App.weather_state);
            Assert.Equal(WeatherApp.Hanoi, WeatherApp.Shown(later));
        }
        finally { WeatherApp.Remove(folder); }
    }

    [Fact]
    public void After_an_offline_start_the_weather_is_asked_as_soon_as_the_store_is_found_again()
    {
        using var service = new WeatherStandIn();
        // The number of a port on which nobody listens. The app looks for its store there and
        // fails, until the server below opens on that same port.
        int port = RawHttpServer.ClosedPort();
        using var t = WeatherApp.Start(service, online: false, more: o => o.StoreBaseAddress = "http://127.0.0.1:" + port);
        Assert.Equal(WeatherState.Offline, t.App.App.weather_state);
        Assert.Empty(service.Requests);

        // Even a 404 with an empty object is enough for the app to consider the store found; what
        // matters is that something answers.
        using var store = new RawHttpServer(r => System.Text.Encoding.ASCII.GetBytes(RawHttpServer.Http(404, "{}")), port);
        // The test triggers nothing itself: the app has to notice the store and ask on its own,
        // which is why the limit is longer here.
        WeatherApp.WaitShown(t, 20);
        Assert.Single(service.Asked("/data/2.5/weather"));
        Assert.Equal(WeatherApp.Hanoi, WeatherApp.Shown(t));
    }

    [Fact]
    public async Task Clearing_all_data_takes_the_days_weather_and_the_users_key_with_it()
    {
        using var service = new WeatherStandIn();
        using var t = WeatherApp.Start(service, "");
        // The app starts without a key of its own, so the weather shown next can only have come
        // with this one.
        t.App.Tamsel.secrets.Set(WeatherService.SecretKey, "mine");
        WeatherApp.WaitShown(t);
        // Secrets are written in the background. Waiting for that makes sure the key is really
        // stored before it is erased, and the five seconds keep a stuck write from hanging the
        // test.
        await t.App.Tamsel.secrets.WhenWritten().WaitAsync(TimeSpan.FromSeconds(5));

        t.App.Tamsel.Delete_all_data();
        t.Runner.Advance(0.5); // let the window open
        // Delete_all_data only opens a question; nothing is erased until its first button is
        // pressed.
        t.Runner.Click(t.App.Tamsel.list_Window[^1].Find("btn_msg_0")!);
        t.Runner.Advance(2.5);
        // the app starts again from its first step (the language chooser, everything being erased)
        Assert.True(t.Runner.RunUntil(() => !t.App.App.is_weather_shown, 10), "the panel kept the erased weather\n" + t.Log);
        // None, and not NoKey, because the restarted app has not reached the weather step again.
        Assert.Equal(WeatherState.None, t.App.App.weather_state);
        Assert.False(t.App.App.area_weather_info.ActiveSelf);
        Assert.Equal(("", ""), (t.App.App.txt_weather_temp.Text, t.App.App.txt_weather_place.Text));
        Assert.Null(t.App.Tamsel.secrets.Get(WeatherService.SecretKey));
        Assert.Equal("", t.App.Platform.Preferences.GetString("weather_18_12_2026_en"));
        // Still just the request from before the clearing: nothing was asked again with the erased
        // key.
        Assert.Single(service.Asked("/data/2.5/weather"));
    }

    /// <summary>
    /// The first three contain characters that would change the path or add a query; "01dd1" has
    /// allowed characters only but is five long, one over the limit.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("10d?x")]
    [InlineData("10d/../../a")]
    [InlineData("01dd1")]
    public void An_icon_code_other_than_two_to_four_letters_and_digits_is_not_fetched(string code)
    {
        using var service = new WeatherStandIn();
        // Set before the start, because the start already asks for the weather and reads the icon
        // code.
        service.CurrentAnswer = WeatherStandIn.Current(icon: code);
        using var t = WeatherApp.Start(service);
        t.Runner.Step(10);
        // A refused icon code costs only the picture; the weather itself is still shown.
        Assert.Equal(WeatherState.Shown, t.App.App.weather_state);
        Assert.Null(t.App.App.img_weather_icon.Image);
        // The weather lives under "/data/", so a request for any other path would be an attempt to
        // fetch the icon.
        Assert.DoesNotContain(service.Requests, r => !WeatherStandIn.PathOf(r).StartsWith("/data/", StringComparison.Ordinal));
        Assert.Contains(t.App.Tamsel.list_log, l => l.Contains("is not an icon code", StringComparison.Ordinal));
    }

    [Fact]
    public void An_address_of_ten_thousand_characters_is_not_asked_for()
    {
        using var service = new WeatherStandIn();
        using var t = WeatherApp.Start(service, "");
        // Started without a key, the app has asked nothing so far. No frame is stepped between
        // setting the key and setting the place, so the first request it considers already has the
        // long address.
        t.App.Tamsel.secrets.Set(WeatherService.SecretKey, "k2");
        t.App.Platform.Preferences.SetString("weather_pin", new string('a', 10_000));
        t.App.App.get_weather_buy_address();
        t.Runner.Step(5);
        // The length is checked before anything is sent: 10,000 characters against a limit of 200
        // end in Failed with no request.
        Assert.Equal(WeatherState.Failed, t.App.App.weather_state);
        Assert.Equal("The weather address is too long: at most 200 characters", t.App.App.txt_weather_msg.Text);
        Assert.Empty(service.Requests);
    }

    [Fact]
    public void A_slow_answer_keeps_the_app_running_a_newer_request_replaces_it_and_one_that_never_comes_ends_in_a_notice()
    {
        // Every answer takes 1.5 seconds, including the one the start waits for, which fills the
        // panel with "Slow town".
        using var service = new WeatherStandIn(r => WeatherStandIn.Json(200, WeatherStandIn.Current(name: "Slow town"), TimeSpan.FromSeconds(1.5)));
        using var t = WeatherApp.Start(service, more: o => o.HttpTimeout = TimeSpan.FromSeconds(8)); // short enough to wait for, long beside the slow answers
        Assert.Equal("Slow town", t.App.App.txt_weather_place.Text);

        // asked again while the first is out: the first is dropped, the second answers
        t.App.Platform.Preferences.SetString("weather_pin", "first");
        t.App.App.get_weather_buy_address();
        int frames = 0;
        // The condition counts its own calls, so this lets about twenty frames pass while the
        // answer is held back. The state still being Asking shows that the app kept running.
        t.Runner.RunUntil(() => ++frames > 20, 5);
        Assert.Equal(WeatherState.Asking, t.App.App.weather_state);
        Assert.Equal("Asking the weather service…\nUpdated 09:30", t.App.App.txt_weather_status.Text);
        // Applies to the request made next. Its answer takes 0.5 seconds, so it can overtake the
        // 1.5 seconds of the one already out.
        service.Override = r => WeatherStandIn.Json(200, WeatherStandIn.Current(name: "Second town"), TimeSpan.FromSeconds(0.5));
        t.App.Platform.Preferences.SetString("weather_pin", "second");
        t.App.App.get_weather_buy_address();
        WeatherApp.Settled(t);
        Assert.Equal("Second town", t.App.App.txt_weather_place.Text);
        // The condition is never true, so the full two seconds pass. A late answer to "first"
        // would put "Slow town" back if it were still listened to.
        t.Runner.RunUntil(() => false, 2); // past the moment the dropped request would have been answered
        Assert.Equal("Second town", t.App.App.txt_weather_place.Text);

        service.Override = _ => WeatherStandIn.Hold();
        t.App.App.get_weather_buy_address();
        // The server never answers, so only the 8-second timeout ends the request; the limit of 20
        // seconds has to stay above it.
        WeatherApp.Settled(t, 20);
        Assert.Equal("The weather service cannot be reached\nUpdated 09:30", t.App.App.txt_weather_status.Text);
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("Weather request failed (Request timeout)", StringComparison.Ordinal));
    }

    [Fact]
    public void While_the_settings_show_the_address_row_the_place_found_is_confirmed_there()
    {
        using var service = new WeatherStandIn();
        using var t = WeatherApp.Start(service);
        // Builds the settings box with just the address row and hands the row to the settings,
        // which is how the panel learns where to confirm the place.
        var box = t.App.Tamsel.Create_Box("Setting", null);
        var row = box.create_item("weather_pin");
        row.set_type(Velmora.framework.ui.Box_Item_Type.box_value_txt);
        row.set_title("Address to see the weather");
        t.App.App.setting.item_weather_pin = row;

        t.App.App.get_weather_buy_address();
        WeatherApp.Settled(t);
        var message = Assert.Single(t.MessageWindows());
        Assert.Equal(("Address to see the weather", "Address confirmed: Hanoi"), (message.msg_title.Text, message.msg_txt.Text));
        // The row takes the name from the answer, not the text that was asked for.
        Assert.Equal("Hanoi", row.get_val());
        message.close();

        // as the preferences keep it: floats, asked for with their own digits
        t.App.App.get_weather_buy_lot_and_lat(107.513725f, 16.518108f);
        WeatherApp.Settled(t);
        // The row holds longitude before latitude, the reverse of the order in the address. The
        // numbers must be written as the floats print, because widening them to double first would
        // bring in extra digits.
        Assert.Equal("107.513725,16.518108", row.get_val());
        Assert.StartsWith("/data/2.5/onecall?lat=16.518108&lon=107.513725&", service.Asked("/data/2.5/onecall")[^1].Path, StringComparison.Ordinal);
        t.CloseWindows();

        // with the box closed nothing pops up
        t.App.App.get_weather_buy_address();
        WeatherApp.Settled(t);
        Assert.Empty(t.MessageWindows());
    }

    /// <summary>
    /// The search text is "weather" plus the place now shown, with its blank escaped as %20. With
    /// an empty address no page can be built, so a message takes its place.
    /// </summary>
    [Theory]
    [InlineData("https://search.example/?q=", "https://search.example/?q=weather%20Hanoi")]
    [InlineData("", null)]
    public void The_web_button_opens_the_search_page_for_the_place_or_says_none_is_set(string search, string? opened)
    {
        using var service = new WeatherStandIn();
        using var t = WeatherApp.Start(service, more: o => o.WeatherSearchAddress = search);
        var opener = new RecordingOpener();
        // Replaced before the click, so the address is noted down and no browser opens on the
        // machine running the test.
        t.App.Platform.UrlOpener = opener;
        WeatherApp.OpenPanel(t);
        t.ClickNode(t.Find("btn_show_google_weather"));
        if (opened is null)
        {
            Assert.Empty(opener.Opened);
            Assert.Equal("No weather search page is set for this app.", Assert.Single(t.MessageWindows()).msg_txt.Text);
        }
        else Assert.Equal(new[] { opened }, opener.Opened);
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();
        /// <summary>
        /// Reports success each time, so the app has no reason to show a failure message of its
        /// own.
        /// </summary>
        public bool Open(string address, out string error) { Opened.Add(address); error = ""; return true; }
    }
}
