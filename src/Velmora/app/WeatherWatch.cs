using Engine.Scene;

namespace Velmora.app;

/// <summary>
/// Notices what the weather panel waits for: a key saved in the settings, or the network back
/// after an offline start, so the weather comes as soon as it can, wherever the user is.
/// </summary>
public sealed class WeatherWatch : Component
{
    public required App app { get; init; }

    protected override void Update(float deltaTime) => app.check_weather_waiting();
}
