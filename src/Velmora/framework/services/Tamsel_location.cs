using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Platform;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.framework.services;

/// <summary>
/// The one-shot locator. A desktop has no position sensor: the position is the place the
/// settings name (latitude and longitude), else what an IP geolocation service at a configured
/// address answers, else there is none and the user is told once how to set a place. One request
/// at a time: a new one closes the previous one's loading window, which stops its routine, so an
/// older request never calls back.
/// </summary>
public sealed class Tamsel_location
{
    public const int WaitBudget = 20;
    public const string SecretName = "key_api_google_location_map";

    public float latA, lonA;
    public int count_check;
    public Tamsel_Window_Loading? box_loading;

    /// <summary>The configured place; both must be given and in range to be used.</summary>
    public double? place_latitude { get; init; }
    public double? place_longitude { get; init; }

    /// <summary>Base address of an IP geolocation service answering <c>/json/?fields=status,message,lat,lon,city</c>; empty asks none.</summary>
    public string geolocation_base { get; init; } = "";
    public string map_base { get; init; } = "https://www.google.com/maps";
    public string geocoding_base { get; init; } = "https://maps.googleapis.com";

    /// <summary>A geocoding key from the deployment settings, used when the secret store holds none; never logged or shown.</summary>
    public string configured_key { private get; init; } = "";

    private Tamsel _host = null!;
    private int _request;
    private bool _told_how;
    private bool _told_place;

    public void load(Tamsel host) => _host = host;

    public bool has_place => place_latitude is double la && place_longitude is double lo && InRange(la, lo);

    /// <summary>Whether any source of a position is configured.</summary>
    public bool has_location => has_place || geolocation_base.Trim().Length > 0;

    public void get_location(Action<Location_record> act_done, Action<string>? act_fail)
    {
        count_check++;
        int request = ++_request;
        if (box_loading is { is_closed: false } previous) previous.close();
        box_loading = _host.show_loading(get_location_data(request, act_done, act_fail));
    }

    private IEnumerator get_location_data(int request, Action<Location_record> act_done, Action<string>? act_fail)
    {
        // the routine starts inside show_loading: one frame on, box_loading names its window
        yield return null;
        if (!_told_place && !has_place && (place_latitude.HasValue || place_longitude.HasValue))
        {
            // a place was meant: saying nothing would leave the user wondering why it is not used
            _told_place = true;
            _host.log("Location: the place in the settings (PlaceLatitude " + Shown(place_latitude) + ", PlaceLongitude " + Shown(place_longitude)
                + ") is not used: both are needed, latitude -90 to 90 and longitude -180 to 180");
        }
        if (!has_location)
        {
            Close(request);
            if (!_told_how)
            {
                _told_how = true;
                _host.log("Location: no place is set and no geolocation service is configured");
                _host.Show_msg(_host.L("location_none", "Location is not set"),
                    _host.L("location_none_tip", "This computer has no location sensor. Set your place in the settings file (~/.config/velmora/appsettings.json) as PlaceLatitude and PlaceLongitude, for example 16.05 and 108.22."),
                    Msg_Icon.Alert);
            }
            // the first request of the run tries once more later (the settings may be in by then); a newer request cancels that
            if (count_check < 2) _host.delay_function(5, () => { if (request == _request) get_location(act_done, act_fail); });
            yield break;
        }
        if (has_place)
        {
            Found(request, new Location_record(place_latitude!.Value, place_longitude!.Value, "", "place"), act_done);
            yield break;
        }
        var url = geolocation_base.Trim().TrimEnd('/') + "/json/?fields=status,message,lat,lon,city";
        var op = _host.http.Get(url, maxBytes: 64 * 1024);
        int budget = WaitBudget;
        while (!op.IsDone && budget > 0)
        {
            yield return Wait.Seconds(1);
            budget--;
        }
        if (!op.IsDone)
        {
            op.Abort();
            _host.log("Location: the geolocation service did not answer within " + WaitBudget + " s");
            Fail(request, "Timed out", act_fail);
            yield break;
        }
        var found = Read(op, out var problem);
        if (found is null)
        {
            _host.log("Location: " + problem);
            Fail(request, "Unable to determine device location", act_fail);
            yield break;
        }
        Found(request, found, act_done);
    }

    // What the geolocation service answered, checked: a web page, a failure or numbers out of range are no position.
    private static Location_record? Read(HttpOperation op, out string problem)
    {
        problem = "";
        if (!op.Succeeded) { problem = "the geolocation service failed: " + op.Error; return null; }
        JsonObject? o;
        try { o = JsonNode.Parse(op.Text) as JsonObject; }
        catch (JsonException) { problem = "the geolocation service's answer is not JSON"; return null; }
        if (o is null) { problem = "the geolocation service's answer holds no object"; return null; }
        var status = o["status"] is JsonValue sv && sv.TryGetValue<string>(out var st) ? st : "";
        if (status != "success")
        {
            var message = o["message"] is JsonValue mv && mv.TryGetValue<string>(out var m) ? m : "";
            problem = "the geolocation service found no position (" + (status.Length > 0 ? status : "no status") + (message.Length > 0 ? ": " + Cut(message) : "") + ")";
            return null;
        }
        if (Number(o["lat"]) is not double lat || Number(o["lon"]) is not double lon || !InRange(lat, lon))
        {
            problem = "the geolocation service's answer has no usable latitude and longitude";
            return null;
        }
        var city = o["city"] is JsonValue cv && cv.TryGetValue<string>(out var c) ? Cut(c) : "";
        return new Location_record(lat, lon, city, "ip");
    }

    private static double? Number(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? d : null;

    private static string Shown(double? value) => value?.ToString(CultureInfo.InvariantCulture) ?? "none";

    private static bool InRange(double lat, double lon) => lat is >= -90 and <= 90 && lon is >= -180 and <= 180;

    private static string Cut(string s) => s.Length > 120 ? s[..120] + "..." : s;

    private void Found(int request, Location_record record, Action<Location_record> act_done)
    {
        if (request != _request) return;
        latA = (float)record.latitude;
        lonA = (float)record.longitude;
        Close(request);
        act_done(record);
    }

    private void Fail(int request, string error, Action<string>? act_fail)
    {
        if (request != _request) return;
        Close(request);
        act_fail?.Invoke(error);
    }

    private void Close(int request)
    {
        if (request != _request) return;
        if (box_loading is { is_closed: false } window) window.close();
        box_loading = null;
    }

    public void show_map_locations() => _host.open_address(map_base.TrimEnd('/') + "?q=" + Text(latA) + "," + Text(lonA), _host.L("location_map", "Map"));

    /// <summary>The reverse-geocoding address of the last position. It carries the key: it is sent, never logged or shown.</summary>
    public string get_address() =>
        geocoding_base.TrimEnd('/') + "/maps/api/geocode/json?latlng=" + Text(latA) + "," + Text(lonA) + "&key=" + Uri.EscapeDataString(geocoding_key());

    private string geocoding_key() => _host.secrets.Get(SecretName) is { Length: > 0 } kept ? kept : configured_key;

    /// <summary>Keeps the user's geocoding key in the secret store.</summary>
    public void set_geocoding_key(string key) => _host.secrets.Set(SecretName, key.Trim());

    // "." in every culture, whatever the device's language writes
    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
