/*
 * Checks how the locator arrives at a position: from a place set in the options, from a
 * geolocation service faked on loopback, or from neither. A test builds a TestApp with the options
 * it needs, closes the opening windows, calls Ask and then steps the runner until one of the two
 * callbacks lands in the Outcome. Nothing arrives without those steps, because the request runs on
 * the game's own frames. The loading window and count_check show whether a request is still
 * running and how often the locator has looked.
 */
using System.Globalization;
using Velmora.framework.services;
using Velmora.Tests.Support;

namespace Velmora.Tests.Framework;

/// <summary>The locator: a configured place, an IP geolocation stand-in on loopback, neither, and requests that overlap.</summary>
public class LocationTests
{
    /// <summary>
    /// Keeps both callbacks in lists rather than flags, so a test can tell one call from two and
    /// can prove that the other callback stayed silent.
    /// </summary>
    private sealed class Outcome
    {
        public readonly List<Location_record> done = new();
        public readonly List<string> failed = new();
    }

    /// <summary>
    /// Starts a request and returns at once. The lists fill while the runner steps, so read them
    /// after RunUntil, Step or Advance.
    /// </summary>
    private static Outcome Ask(TestApp t)
    {
        var o = new Outcome();
        t.App.Tamsel.location.get_location(r => o.done.Add(r), e => o.failed.Add(e));
        return o;
    }

    private static bool Loading(TestApp t) => t.App.Game.Root.Find("window_loading") != null;

    [Fact]
    public void A_configured_place_is_the_position_and_builds_the_map_and_geocoding_addresses_in_every_culture()
    {
        // The map address ends in a slash and the geocoding address does not. The expected
        // addresses below show that both forms must join cleanly: the map's slash is dropped
        // before "?q=", and the geocoding path gets the one it lacks.
        using var t = new TestApp(o => { o.PlaceLatitude = 16.5; o.PlaceLongitude = 108.25; o.MapBaseAddress = "https://maps.example.org/"; o.GeocodingBaseAddress = "https://geo.example.org"; });
        t.CloseWindows();
        var location = t.App.Tamsel.location;
        location.set_geocoding_key("secret-geo-key");
        var outcome = Ask(t);
        Assert.True(t.Runner.RunUntil(() => outcome.done.Count > 0, 5));
        // Three more frames after the first answer give a second callback the chance to show up;
        // Assert.Single would then fail.
        t.Runner.Step(3);
        var record = Assert.Single(outcome.done);
        Assert.Equal((16.5, 108.25, "place"), (record.latitude, record.longitude, record.source));
        Assert.Empty(outcome.failed);
        Assert.False(Loading(t));
        Assert.Equal(1, location.count_check);

        var opener = new RecordingOpener();
        t.App.Platform.UrlOpener = opener;
        // The current culture outlives the test body, so it is saved here and put back in the
        // finally block even when an assertion throws.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            foreach (var name in new[] { "vi-VN", "de-DE", "fr-FR" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(name); // these write 16,5
                location.show_map_locations();
                Assert.Equal("https://maps.example.org?q=16.5,108.25", opener.Opened[^1]);
                Assert.Equal("https://geo.example.org/maps/api/geocode/json?latlng=16.5,108.25&key=secret-geo-key", location.get_address());
            }
        }
        finally { CultureInfo.CurrentCulture = culture; }
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.Contains("secret-geo-key", StringComparison.Ordinal));
        Assert.Equal("secret-geo-key", t.App.Tamsel.secrets.Get(Tamsel_location.SecretName));
        // Looks through the value of each stored preference, so the key is caught under whatever
        // name it might be written. It belongs in the secrets store checked just above.
        Assert.DoesNotContain(t.App.Platform.Preferences.Keys, k => t.App.Platform.Preferences.GetString(k).Contains("secret-geo-key", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null failure means the body must give a position; otherwise it is the text the failure
    /// callback must receive. The refused bodies are a "fail" status, a latitude that is text, a
    /// latitude of 200 (beyond 90), HTML sent with status 200, and a server error.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"success\",\"lat\":16.05,\"lon\":108.22,\"city\":\"Da Nang\"}", null)]
    [InlineData("{\"status\":\"fail\",\"message\":\"reserved range\"}", "Unable to determine device location")]
    [InlineData("{\"status\":\"success\",\"lat\":\"north\",\"lon\":108.22}", "Unable to determine device location")]
    [InlineData("{\"status\":\"success\",\"lat\":200,\"lon\":108.22}", "Unable to determine device location")]
    [InlineData("<html><body>Too many requests</body></html>", "Unable to determine device location")]
    [InlineData("http 500", "Unable to determine device location")]
    public void The_geolocation_service_answer_is_a_position_only_when_it_is_one(string body, string? failure)
    {
        var paths = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var service = new RawHttpServer(r =>
        {
            paths.Enqueue(r.Path);
            // "http 500" is a marker, not a body: it selects an error response. The other rows are
            // sent as they stand with status 200.
            return System.Text.Encoding.UTF8.GetBytes(body == "http 500" ? RawHttpServer.Http(500, "oops") : RawHttpServer.Http(200, body));
        });
        // The added slash checks the joining again: the path asserted below starts with a single
        // slash before "json".
        using var t = new TestApp(o => o.GeolocationBaseAddress = service.Address + "/");
        t.CloseWindows();
        var outcome = Ask(t);
        // No frame has run since Ask, so the loading window must open within the call itself.
        Assert.True(Loading(t));
        Assert.True(t.Runner.RunUntil(() => outcome.done.Count + outcome.failed.Count > 0, 10), t.Log);
        // One more second of game time would expose a late second callback or a loading window
        // that stays open.
        t.Runner.Advance(1);
        // a port given up by another test may still be asked by it: only this test's requests count
        Assert.Equal("/json/?fields=status,message,lat,lon,city", Assert.Single(paths, p => p.StartsWith("/json", StringComparison.Ordinal)));
        Assert.False(Loading(t));
        if (failure is null)
        {
            var r = Assert.Single(outcome.done);
            Assert.Equal((16.05, 108.22, "Da Nang", "ip"), (r.latitude, r.longitude, r.city, r.source));
            // latA is a float while the record holds doubles, hence the 16.05f here and the plain
            // 16.05 above.
            Assert.Equal(16.05f, t.App.Tamsel.location.latA);
            Assert.Empty(outcome.failed);
        }
        else
        {
            Assert.Equal(new[] { failure }, outcome.failed);
            Assert.Empty(outcome.done);
            Assert.Single(t.App.Tamsel.list_log, l => l.StartsWith("Location: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_silent_service_times_out_after_20_waits_of_a_second()
    {
        using var service = new RawHttpServer((string?)null);
        // The HTTP timeout of 120 seconds lies far beyond the locator's own limit, so the failure
        // can come only from its count of 20 waits.
        using var t = new TestApp(o => { o.GeolocationBaseAddress = service.Address; o.HttpTimeout = TimeSpan.FromSeconds(120); });
        t.CloseWindows();
        double asked = t.App.Game.Clock.Time;
        var outcome = Ask(t);
        Assert.True(t.Runner.RunUntil(() => outcome.failed.Count > 0, 30), t.Log);
        Assert.Equal(new[] { "Timed out" }, outcome.failed);
        // Measured on the game clock: 20 waits of one second give about 20, and the margin above
        // allows for the frames between waits.
        Assert.InRange(t.App.Game.Clock.Time - asked, 19.9, 21.5);
        Assert.False(Loading(t));
    }

    [Fact]
    public void Without_any_source_the_user_is_told_once_how_to_set_a_place_and_only_the_first_request_retries()
    {
        using var t = new TestApp();
        t.CloseWindows();
        var host = t.App.Tamsel;
        bool otherDelay = false;
        // It falls due at 10 seconds, while the test advances 5.2 and then 6, 11.2 in all. It
        // therefore fires unless the retry at about 5 seconds has stopped it.
        host.delay_function(10, () => otherDelay = true); // someone else's timer on the host
        var outcome = Ask(t);
        t.Runner.Step(2);
        var told = Assert.Single(t.MessageWindows());
        Assert.Equal("Location is not set", told.msg_title.Text);
        Assert.Contains("PlaceLatitude", told.msg_txt.Text);
        t.CloseWindows();
        t.Runner.Advance(5.2); // the one retry of the run
        Assert.Equal(2, host.location.count_check);
        Assert.Empty(t.MessageWindows()); // said once
        t.Runner.Advance(6);
        Assert.Equal(2, host.location.count_check); // the retry did not retry
        Assert.True(otherDelay, "the second request stopped the host's other routines");
        Assert.Empty(outcome.done);
        Assert.Empty(outcome.failed);
        Assert.False(Loading(t));
        Assert.Single(host.list_log, l => l == "Location: no place is set and no geolocation service is configured");
    }

    /// <summary>
    /// The rows are a latitude out of range, a longitude out of range, and a latitude without its
    /// longitude. All three end like an unset place for the user, but leave their own line in the
    /// log.
    /// </summary>
    [Theory]
    [InlineData(200.0, 108.22)]
    [InlineData(16.05, -500.0)]
    [InlineData(16.05, null)]
    public void A_configured_place_that_is_no_position_is_named_in_the_log_not_taken_for_no_place(double? latitude, double? longitude)
    {
        using var t = new TestApp(o => { o.PlaceLatitude = latitude; o.PlaceLongitude = longitude; });
        t.CloseWindows();
        var outcome = Ask(t);
        t.Runner.Step(2);
        Assert.Empty(outcome.done);
        Assert.Equal("Location is not set", Assert.Single(t.MessageWindows()).msg_title.Text);
        var line = Assert.Single(t.App.Tamsel.list_log, l => l.StartsWith("Location: the place in the settings", StringComparison.Ordinal));
        // The number must appear with a decimal point whatever the machine's culture, as in 16.05.
        Assert.Contains(latitude?.ToString(CultureInfo.InvariantCulture) ?? "none", line, StringComparison.Ordinal);
        t.CloseWindows();
        Ask(t);
        t.Runner.Step(2);
        Assert.Single(t.App.Tamsel.list_log, l => l.StartsWith("Location: the place in the settings", StringComparison.Ordinal)); // said once
    }

    [Fact]
    public void A_newer_request_cancels_the_older_one_which_never_calls_back()
    {
        // The server's handler changes this count while the test reads it, hence Interlocked and
        // Volatile.
        int calls = 0;
        using var service = new RawHttpServer(r =>
        {
            int n = Interlocked.Increment(ref calls);
            if (n == 1) Thread.Sleep(1500); // the first answer comes after the second request
            // The latitude carries the request's number, so 2 in the final assertions proves which
            // answer was used.
            return System.Text.Encoding.UTF8.GetBytes(RawHttpServer.Http(200, "{\"status\":\"success\",\"lat\":" + (n == 1 ? "1" : "2") + ",\"lon\":3,\"city\":\"\"}"));
        });
        using var t = new TestApp(o => o.GeolocationBaseAddress = service.Address);
        t.CloseWindows();
        var first = Ask(t);
        // The server must have received the first request before the second is made; otherwise the
        // two could arrive in the other order and the numbering would mean nothing.
        Assert.True(t.Runner.RunUntil(() => Volatile.Read(ref calls) == 1, 5));
        var second = Ask(t);
        Assert.Single(t.App.Tamsel.list_Window, w => w.Name == "window_loading");
        Assert.True(t.Runner.RunUntil(() => second.done.Count > 0, 10), t.Log);
        // A real sleep, because the server delays in real time: 1700 ms outlasts its 1500. The
        // Advance that follows gives the game frames in which a late answer would be handled.
        Thread.Sleep(1700);
        t.Runner.Advance(2);
        Assert.Empty(first.done);
        Assert.Empty(first.failed);
        Assert.Equal(2, Assert.Single(second.done).latitude);
        Assert.Equal(2f, t.App.Tamsel.location.latA);
        Assert.False(Loading(t));
    }

    /// <summary>
    /// Notes the address and reports success, so a test can read what would have been opened
    /// without starting a browser.
    /// </summary>
    private sealed class RecordingOpener : global::Engine.Platform.IUrlOpener
    {
        public List<string> Opened { get; } = new();
        public bool Open(string address, out string error) { Opened.Add(address); error = ""; return true; }
    }
}
