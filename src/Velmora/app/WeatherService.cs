using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Platform;

namespace Velmora.app;

/// <summary>
/// The weather service as this deployment reaches it: its addresses, the configured keys and the
/// user's own key, kept as a secret and used before them. Every value that goes into an address is
/// escaped, so a place such as "Hà Nội, VN &amp; co" arrives whole and no value can add a parameter.
/// </summary>
public sealed partial class WeatherService
{
    /// <summary>The secret under which the user's own key is kept.</summary>
    public const string SecretKey = "key_api_weather";

    /// <summary>Longest place name asked for; real names are far shorter, and a pasted page would only make an address the service refuses.</summary>
    public const int MaxAddressLength = 200;

    /// <summary>A real answer is a few kilobytes; anything much bigger is not weather and is not read.</summary>
    public const long MaxAnswerBytes = 512 * 1024;

    public required string base_address { get; init; }
    public required string icon_base_address { get; init; }
    public required string search_address { get; init; }
    public required IReadOnlyList<string> keys { get; init; }
    public required SecretStore secrets { get; init; }
    public required Random random { get; init; }

    /// <summary>The key the user saved in the settings, trimmed; "" when there is none.</summary>
    public string user_key => (secrets.Get(SecretKey) ?? "").Trim();

    /// <summary>Whether any key is there to ask with: without one the service is never asked.</summary>
    public bool has_key => user_key.Length > 0 || keys.Count > 0;

    /// <summary>The user's key, else one configured key drawn at random with equal chances, else "".</summary>
    public string draw_key()
    {
        var own = user_key;
        if (own.Length > 0) return own;
        return keys.Count == 0 ? "" : keys[random.Next(keys.Count)];
    }

    public static IReadOnlyList<string> ParseKeys(string configured) =>
        (configured ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    public string by_address(string place, string key, string lang) =>
        Api("/data/2.5/weather?q=" + E(place) + "&appid=" + E(key) + "&lang=" + E(lang) + "&mode=json&units=metric&cnt=3");

    public string by_position(double latitude, double longitude, string key, string lang) =>
        Api("/data/2.5/onecall?lat=" + Number(latitude) + "&lon=" + Number(longitude) + "&exclude=hourly,daily&appid=" + E(key) + "&lang=" + E(lang) + "&mode=json&units=metric&cnt=3");

    /// <summary>A latitude and longitude the service can be asked for.</summary>
    public static bool is_position(double latitude, double longitude) =>
        double.IsFinite(latitude) && double.IsFinite(longitude) && Math.Abs(latitude) <= 90 && Math.Abs(longitude) <= 180;

    /// <summary>The shortest text that reads back as the same number, whatever the machine's culture.</summary>
    public static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Icon codes are two to four letters and digits ("10d"); anything else could point the download elsewhere and is not fetched.</summary>
    public static bool is_icon_code(string code) => IconCode().IsMatch(code);

    public string icon_address(string code) => icon_base_address.TrimEnd('/') + "/img/wn/" + code + "@2x.png";

    /// <summary>The search page for the words, or "" when no search page is set.</summary>
    public string search(string words) => search_address.Trim().Length == 0 ? "" : search_address.Trim() + E(words);

    /// <summary>The address as the log may show it: the key is never written.</summary>
    public static string for_log(string url) => AppId().Replace(url, "$1***");

    private string Api(string path) => base_address.TrimEnd('/') + path;

    private static string E(string value) => Uri.EscapeDataString(value ?? "");

    [GeneratedRegex("^[A-Za-z0-9]{2,4}$")]
    private static partial Regex IconCode();

    [GeneratedRegex("([?&]appid=)[^&#]*", RegexOptions.IgnoreCase)]
    private static partial Regex AppId();
}
