using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.app;

/// <summary>
/// One answer of the weather service, read: the current-weather form (by place name) or the
/// one-call form (by position, its "current" object). Numbers keep the answer's own decimal text,
/// so no culture of this machine can change them. An answer without a condition list or a
/// temperature is not weather and gives none; missing details (a sunrise in the polar night, say)
/// are simply absent.
/// </summary>
public sealed record WeatherReading
{
    public string temp { get; init; } = "";
    public string? description { get; init; }
    public string? icon { get; init; }
    public long? sunrise { get; init; }
    public long? sunset { get; init; }

    /// <summary>Seconds from UTC at the place ("timezone" or "timezone_offset"); 0 when the answer gives none.</summary>
    public long offset { get; init; }

    public string? wind_speed { get; init; }
    public string? wind_deg { get; init; }
    public string? visibility { get; init; }
    public string? pressure { get; init; }
    public string? clouds { get; init; }
    public string? humidity { get; init; }
    public string? temp_min { get; init; }
    public string? temp_max { get; init; }
    public string? feels_like { get; init; }
    public string? name { get; init; }
    public string? lat { get; init; }
    public string? lon { get; init; }

    /// <summary>Read from the one-call form ("current").</summary>
    public bool is_one_call { get; init; }

    // the widest offset any place has (UTC-12 to UTC+14, with room)
    private const long MaxOffset = 18 * 3600;

    /// <summary>The reading of an answer, or null with the reason it is not weather.</summary>
    public static WeatherReading? Read(string text, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(text)) { why = "the answer is empty"; return null; }
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (JsonException) { why = "the answer is not JSON"; return null; }
        if (root is not JsonObject data) { why = "the answer is not a JSON object"; return null; }

        bool oneCall = false;
        long offset = Offset(data["timezone_offset"]) ?? Offset(data["timezone"]) ?? 0;
        if (!data.ContainsKey("weather"))
        {
            if (data["current"] is not JsonObject current) { why = "it holds neither \"weather\" nor \"current\""; return null; }
            // the place's position is given beside "current", not in it
            var copy = (JsonObject)current.DeepClone();
            copy["lat"] = data["lat"]?.DeepClone();
            copy["lon"] = data["lon"]?.DeepClone();
            data = copy;
            oneCall = true;
        }
        if (data["weather"] is not JsonArray conditions) { why = "\"weather\" is not a list"; return null; }
        if (conditions.Count == 0 || conditions[0] is not JsonObject condition) { why = "\"weather\" holds no condition"; return null; }
        var main = data["main"] as JsonObject;
        var sys = data["sys"] as JsonObject;
        var wind = data["wind"] as JsonObject;

        string? clouds = data["clouds"] switch
        {
            JsonObject o => NumberText(o["all"]),
            var plain => NumberText(plain),
        };

        WeatherReading reading;
        if (data.ContainsKey("temp"))
        {
            var temp = NumberText(data["temp"]);
            if (temp is null) { why = "\"temp\" is not a number"; return null; }
            reading = new WeatherReading
            {
                temp = temp,
                sunrise = Seconds(data["sunrise"]),
                sunset = Seconds(data["sunset"]),
                wind_speed = NumberText(data["wind_speed"]),
                wind_deg = NumberText(data["wind_deg"]),
                pressure = NumberText(data["pressure"]),
                humidity = NumberText(data["humidity"]),
                temp_min = "0.0",
                temp_max = "0.0",
                feels_like = NumberText(data["feels_like"]),
            };
        }
        else
        {
            if (main is null) { why = "it has no \"main\""; return null; }
            var temp = NumberText(main["temp"]);
            if (temp is null) { why = "\"main\" has no temperature"; return null; }
            reading = new WeatherReading
            {
                temp = temp,
                sunrise = Seconds(sys?["sunrise"]),
                sunset = Seconds(sys?["sunset"]),
                wind_speed = NumberText(wind?["speed"]),
                wind_deg = NumberText(wind?["deg"]),
                pressure = NumberText(main["pressure"]),
                humidity = NumberText(main["humidity"]),
                temp_min = NumberText(main["temp_min"]),
                temp_max = NumberText(main["temp_max"]),
                feels_like = NumberText(main["feels_like"]),
            };
        }
        return reading with
        {
            description = Text(condition["description"]),
            icon = Text(condition["icon"]),
            offset = Math.Abs(offset) <= MaxOffset ? offset : 0,
            visibility = NumberText(data["visibility"]),
            clouds = clouds,
            name = Text(data["name"]) is { Length: > 0 } place ? place : null,
            lat = NumberText(data["lat"]),
            lon = NumberText(data["lon"]),
            is_one_call = oneCall,
        };
    }

    /// <summary>What the service said in an answer that is no weather ({"cod":"404","message":"city not found"}), or null.</summary>
    public static string? ServiceMessage(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonNode.Parse(text) is JsonObject o && o["message"] is JsonValue v && v.TryGetValue<string>(out var m) && m.Trim().Length > 0 ? m.Trim() : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Whether the text is an answer of the one-call form, and its position.</summary>
    public static bool TryPosition(string text, out double latitude, out double longitude)
    {
        latitude = longitude = 0;
        try
        {
            return JsonNode.Parse(text) is JsonObject o && o.ContainsKey("current") && !o.ContainsKey("weather")
                && o["lat"] is JsonValue la && la.TryGetValue(out latitude) && o["lon"] is JsonValue lo && lo.TryGetValue(out longitude);
        }
        catch (JsonException) { return false; }
    }

    // a number as the answer wrote it; anything else is no value
    private static string? NumberText(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.ToJsonString() : null;

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static long? Seconds(JsonNode? node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var s) ? s : null;

    private static long? Offset(JsonNode? node) => Seconds(node);
}
