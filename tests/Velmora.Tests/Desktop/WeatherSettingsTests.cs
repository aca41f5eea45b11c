/*
 * Runs DesktopArguments.Parse on a settings file written to a new folder and on an environment
 * passed in as a dictionary, then checks the weather options that result. Keys get a second step
 * through WeatherService.ParseKeys, which turns the parsed option into the final array.
 */
using Velmora.app;

namespace Velmora.Tests.Desktop;

/// <summary>The weather service's settings as a deployment gives them: a settings file (keys as a list or as text) or the environment.</summary>
public class WeatherSettingsTests
{
    /// <summary>
    /// Spaces around a key are trimmed and empty entries dropped: the list k1, " k2 " and "" gives
    /// two keys.
    /// </summary>
    [Theory]
    [InlineData("\"WeatherApiKeys\": [\"k1\", \" k2 \", \"\"]", null, new[] { "k1", "k2" })]
    [InlineData("\"WeatherApiKeys\": \"k1, k2\"", null, new[] { "k1", "k2" })]
    [InlineData("\"WeatherApiKeys\": [\"k1\"]", "e1,e2", new[] { "e1", "e2" })] // the environment overrides the file
    [InlineData(null, null, new string[0])] // none in the repository: the weather is never asked
    public void The_keys_are_read_from_a_list_or_a_text_in_a_file_and_from_the_environment(string? file, string? environment, string[] keys)
    {
        var folder = AppProcess.NewDataFolder();
        var settings = Path.Combine(folder, "appsettings.json");
        Directory.CreateDirectory(folder);
        // With a null file nothing is written, so that case also shows that a missing settings
        // file is no error.
        if (file != null) File.WriteAllText(settings, "{ \"Velmora\": { " + file + " } }");
        var env = new Dictionary<string, string?>();
        if (environment != null) env["VELMORA_WEATHER_API_KEYS"] = environment;
        var a = Velmora.Desktop.DesktopArguments.Parse([], env, settings, "/nonexistent/user/appsettings.json");
        Assert.Null(a.Error);
        // Environment keys replace the file's instead of joining them: k1 in the file with e1,e2
        // in the environment gives e1 and e2 only.
        Assert.Equal(keys, WeatherService.ParseKeys(a.Options.WeatherApiKeys));
        Assert.Equal(("https://api.openweathermap.org", "https://openweathermap.org"), (a.Options.WeatherBaseAddress, a.Options.WeatherIconBaseAddress));
    }

    [Fact]
    public void Empty_service_addresses_in_a_file_mean_the_public_service_and_an_empty_search_page_stays_empty()
    {
        var folder = AppProcess.NewDataFolder();
        var settings = Path.Combine(folder, "appsettings.json");
        Directory.CreateDirectory(folder);
        File.WriteAllText(settings, "{ \"Velmora\": { \"WeatherBaseAddress\": \" \", \"WeatherIconBaseAddress\": \"\", \"WeatherSearchAddress\": \"\" } }");
        // An empty variable counts as not given, just like the blank address in the file, so the
        // default still applies.
        var env = new Dictionary<string, string?> { ["VELMORA_WEATHER_BASE_ADDRESS"] = "" };
        var a = Velmora.Desktop.DesktopArguments.Parse([], env, settings, "/nonexistent/user/appsettings.json");
        Assert.Null(a.Error);
        Assert.Equal(("https://api.openweathermap.org", "https://openweathermap.org", ""), (a.Options.WeatherBaseAddress, a.Options.WeatherIconBaseAddress, a.Options.WeatherSearchAddress));
    }
}
