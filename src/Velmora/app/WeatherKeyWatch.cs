using Engine.Scene;

namespace Velmora.app;

/// <summary>
/// Notices a weather key saved in the settings while the weather panel says none is set, so the
/// weather comes as soon as the key is there, wherever the user goes next.
/// </summary>
public sealed class WeatherKeyWatch : Component
{
    public required App app { get; init; }

    protected override void Update(float deltaTime) => app.check_weather_key();
}
