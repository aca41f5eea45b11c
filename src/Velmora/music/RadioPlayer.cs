using Engine.Audio;

namespace Velmora.music;

/// <summary>
/// Plays internet radio through the player's audio source: whether it plays, stop, the delay
/// before it reconnects after a drop, the station's name and stream address, and play. The
/// stream reconnects by itself; until it has sound the player says it is connecting.
/// </summary>
public sealed class RadioPlayer
{
    public required IAudioSink sink { get; init; }

    /// <summary>Opens a station's stream: its address, its name and the seconds to wait before each reconnection.</summary>
    public required Func<string, string, double, IPcmStream> open_station { get; init; }

    public required Action<string> log { get; init; }

    public string station_name { get; private set; } = "";
    public string station_url { get; private set; } = "";
    public double restart_delay { get; private set; } = 2;

    private IPcmStream? _stream;
    private string _last_error = "";

    public void restart_after(double seconds) => restart_delay = Math.Max(0, seconds);
    public void set_name(string s_name) => station_name = s_name ?? "";
    public void set_url(string s_url) => station_url = s_url ?? "";

    /// <summary>Starts the station anew (a station has no position to go back to).</summary>
    public void play()
    {
        stop();
        if (station_url.Length == 0) return;
        log("Radio: " + station_name + " " + Velmora.framework.cloud.Tamsel_Server.for_log(station_url));
        _stream = open_station(station_url, station_name, restart_delay);
        _last_error = "";
        sink.PlayStream(_stream, 1);
    }

    public void stop()
    {
        if (_stream is null) return;
        if (sink.Stream == _stream) sink.Stop();
        _stream = null;
    }

    private bool Current => _stream != null && sink.Stream == _stream;

    /// <summary>Sound is heard from the station.</summary>
    public bool is_playing() => Current && _stream!.State == PcmStreamState.Playing && !sink.IsPaused;

    /// <summary>The station is being reached, first or again after a drop.</summary>
    public bool is_connecting() => Current && _stream!.State == PcmStreamState.Connecting;

    /// <summary>Why the station gave up, or "".</summary>
    public string failure() => Current && _stream!.State == PcmStreamState.Failed ? _stream.Error : "";

    /// <summary>Once a frame: a reconnection's reason reaches the log once.</summary>
    public void tick()
    {
        if (!Current) return;
        var error = _stream!.Error;
        if (error.Length > 0 && error != _last_error) { _last_error = error; log("Radio " + station_name + ": " + error); }
    }
}
