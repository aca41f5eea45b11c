/*
 * Offers a media player to the desktop over D-Bus and carries traffic both ways. The constructor
 * starts the connection on a worker, and Ready tells how it ended. Outward, the application calls
 * Publish, SetPosition and Seeked, which store the new state; Publish and Seeked also call the
 * handlers that Tmds.DBus registered through the Watch methods. Inward, bus calls either read that
 * stored state or go through Ask, which posts a request to the main thread. Bus calls can arrive
 * on other threads than the application's, so the state is swapped whole, the position is accessed
 * atomically and the lists are guarded by a lock.
 */
using System.Text;
using Engine.Core;
using Engine.Platform;
using Tmds.DBus;

namespace Engine.Desktop;

/// <summary>The player's application as MPRIS names it on the session bus.</summary>
[DBusInterface("org.mpris.MediaPlayer2")]
public interface IMprisRoot : IDBusObject
{
    /// <summary>
    /// Tmds.DBus derives the bus member from the method name without Async, so renaming a method
    /// here changes what clients can call.
    /// </summary>
    Task RaiseAsync();
    Task QuitAsync();
    /// <summary>
    /// Get, GetAll, Set and WatchProperties are served as the standard
    /// org.freedesktop.DBus.Properties interface, not as members of this one.
    /// </summary>
    Task<object> GetAsync(string prop);
    Task<IDictionary<string, object>> GetAllAsync();
    Task SetAsync(string prop, object val);
    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
}

/// <summary>The player's controls and state as MPRIS offers them to media keys and sound menus.</summary>
[DBusInterface("org.mpris.MediaPlayer2.Player")]
public interface IMprisPlayer : IDBusObject
{
    Task NextAsync();
    Task PreviousAsync();
    Task PauseAsync();
    Task PlayPauseAsync();
    Task StopAsync();
    Task PlayAsync();
    Task SeekAsync(long offset);
    Task SetPositionAsync(ObjectPath trackId, long position);
    Task OpenUriAsync(string uri);
    Task<IDisposable> WatchSeekedAsync(Action<long> handler, Action<Exception>? onError = null);
    Task<object> GetAsync(string prop);
    Task<IDictionary<string, object>> GetAllAsync();
    Task SetAsync(string prop, object val);
    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
}

/// <summary>
/// The media keys and the desktop's sound menu over MPRIS: the player is offered on the session
/// bus as "org.mpris.MediaPlayer2." + the bus name, its commands come back to the main thread as
/// <see cref="IMediaSession.Requested"/>, and each change of state goes out as the properties that
/// changed. The bus is only spoken to on workers. A desktop without a session bus, or one that
/// refuses the name, is said once; the player then works without media keys.
/// </summary>
public sealed class MprisMediaSession : IMediaSession, IMprisRoot, IMprisPlayer
{
    public const string ServicePrefix = "org.mpris.MediaPlayer2.";
    private const string NoTrack = "/org/mpris/MediaPlayer2/TrackList/NoTrack";

    private readonly MainThreadQueue _main;
    private readonly string _identity;
    private readonly Action<string> _report;
    /// <summary>
    /// Guards the three watcher lists, and the hand-over of the connection between ConnectAsync and
    /// Dispose.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<Action<PropertyChanges>> _rootWatchers = new();
    private readonly List<Action<PropertyChanges>> _playerWatchers = new();
    private readonly List<Action<long>> _seekedWatchers = new();
    private Connection? _connection;
    /// <summary>
    /// Replaced by Publish and read by bus calls without the lock; a reader takes one reference and
    /// works from that.
    /// </summary>
    private volatile MediaState _state = new(MediaPlayback.Stopped, null, 1);
    private long _positionMicroseconds;
    private volatile bool _disposed;

    /// <param name="identity">The player's name as the sound menu shows it ("Velmora").</param>
    /// <param name="busName">The last part of the bus name ("velmora").</param>
    /// <param name="report">Told once why there are no media keys; called on a worker.</param>
    /// <param name="busAddress">The session bus; null reads the desktop's own (DBUS_SESSION_BUS_ADDRESS).</param>
    public MprisMediaSession(MainThreadQueue main, string identity, string busName, Action<string> report, string? busAddress = null)
    {
        _main = main;
        _identity = identity;
        _report = report;
        ServiceName = ServicePrefix + busName;
        var address = busAddress ?? Address.Session;
        // Started last, because ConnectAsync reads ServiceName and _report on the worker.
        Ready = Task.Run(() => ConnectAsync(address));
    }

    public string ServiceName { get; }

    /// <summary>Completes once the player is on the bus (true) or it was found that it cannot be (false, said through report).</summary>
    public Task<bool> Ready { get; }

    public ObjectPath ObjectPath { get; } = new("/org/mpris/MediaPlayer2");

    public event Action<MediaRequest>? Requested;

    private async Task<bool> ConnectAsync(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            _report("There is no desktop session bus; media keys do not reach the player.");
            return false;
        }
        try
        {
            var connection = new Connection(address);
            await connection.ConnectAsync();
            // The object goes up before the name, so a client that sees the name appear finds the
            // player already answering.
            await connection.RegisterObjectAsync(this);
            // None asks for neither replacement nor a place in a queue: a name that is taken makes
            // this throw, which ends in the report below.
            await connection.RegisterServiceAsync(ServiceName, ServiceRegistrationOptions.None);
            lock (_gate)
            {
                // Dispose may have run while the connection was being made; it then found no
                // connection to close, so this side must close it.
                if (_disposed)
                {
                    connection.Dispose();
                    return false;
                }
                _connection = connection;
            }
            return true;
        }
        catch (ConnectException ex)
        {
            _report("The desktop's session bus could not be reached (" + ex.Message + "); media keys do not reach the player.");
        }
        catch (Exception ex) when (ex is DBusException or InvalidOperationException or DisconnectedException or IOException)
        {
            _report("The media keys could not be offered on the session bus (" + ex.Message + ").");
        }
        return false;
    }

    public void Publish(MediaState state)
    {
        var before = _state;
        if (state == before) return;
        // Stored before the handlers run, so a client that answers the signal by reading the
        // properties gets the new values.
        _state = state;
        var changed = new List<KeyValuePair<string, object>>();
        void Changed(bool differs, string name, object value)
        {
            if (differs) changed.Add(new(name, value));
        }
        // Only differences go out: a volume moved from 1 to 0.5 with the rest unchanged sends
        // Volume alone.
        Changed(before.Playback != state.Playback, "PlaybackStatus", Status(state));
        Changed(before.Track != state.Track, "Metadata", Metadata(state.Track));
        Changed(before.Volume != state.Volume, "Volume", state.Volume);
        Changed(before.CanGoNext != state.CanGoNext, "CanGoNext", state.CanGoNext);
        Changed(before.CanGoPrevious != state.CanGoPrevious, "CanGoPrevious", state.CanGoPrevious);
        Changed(before.CanSeek != state.CanSeek, "CanSeek", state.CanSeek);
        if (changed.Count == 0) return;
        // The second list would name properties whose value clients must fetch again; it is empty
        // because each change carries its value.
        var changes = new PropertyChanges(changed.ToArray(), []);
        Action<PropertyChanges>[] watchers;
        // Copied under the lock and called outside it, so a handler may subscribe or unsubscribe
        // without disturbing the loop or holding up others.
        lock (_gate) watchers = _playerWatchers.ToArray();
        foreach (var w in watchers) w(changes);
    }

    /// <summary>
    /// Records the position without a signal; clients get it when they read Position. Seeked is for
    /// jumps, which they cannot work out from the playing time.
    /// </summary>
    public void SetPosition(double seconds) => Interlocked.Exchange(ref _positionMicroseconds, Micro(seconds));

    public void Seeked(double seconds)
    {
        long at = Micro(seconds);
        Interlocked.Exchange(ref _positionMicroseconds, at);
        Action<long>[] watchers;
        lock (_gate) watchers = _seekedWatchers.ToArray();
        foreach (var w in watchers) w(at);
    }

    /// <summary>
    /// Seconds to whole microseconds: 1.5 gives 1500000, while negative, infinite and NaN values
    /// give 0.
    /// </summary>
    private static long Micro(double seconds) => double.IsFinite(seconds) ? (long)(Math.Max(0, seconds) * 1_000_000) : 0;

    /// <summary>
    /// The bus call returns without waiting for the command; Requested is looked up when the queue
    /// runs the action, and without a subscriber the request is dropped.
    /// </summary>
    private void Ask(MediaRequest request) => _main.Post(() => Requested?.Invoke(request));

    private static string Status(MediaState s) => s.Playback switch
    {
        MediaPlayback.Playing => "Playing",
        MediaPlayback.Paused => "Paused",
        _ => "Stopped",
    };

    private static Dictionary<string, object> Metadata(MediaTrack? track)
    {
        // The track id is present even without a track, since SetPositionAsync looks it up by key.
        if (track is null) return new() { ["mpris:trackid"] = new ObjectPath(NoTrack) };
        var meta = new Dictionary<string, object>
        {
            ["mpris:trackid"] = new ObjectPath("/org/velmora/track/" + PathPart(track.Id)),
            ["xesam:title"] = track.Title,
        };
        if (track.Artist.Length > 0) meta["xesam:artist"] = new[] { track.Artist };
        if (track.Album.Length > 0) meta["xesam:album"] = track.Album;
        if (track.Length > 0) meta["mpris:length"] = Micro(track.Length);
        if (track.ArtUrl.Length > 0) meta["mpris:artUrl"] = track.ArtUrl;
        return meta;
    }

    // an object path allows letters, digits and "_" only; anything else is written as its code
    private static string PathPart(string id)
    {
        // An empty last part would leave the path ending in a slash, which D-Bus does not allow.
        if (id.Length == 0) return "none";
        var sb = new StringBuilder();
        foreach (var c in id)
        {
            // The underscore is escaped too, as it starts each code: "a-1" becomes a_2d1 and "a_1"
            // becomes a_5f1.
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
            else sb.Append('_').Append(((int)c).ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private Dictionary<string, object> PlayerProperties()
    {
        // Read once, so the entries taken from it describe one state even if Publish runs
        // meanwhile.
        var s = _state;
        return new Dictionary<string, object>
        {
            ["PlaybackStatus"] = Status(s),
            ["Rate"] = 1.0,
            ["MinimumRate"] = 1.0,
            ["MaximumRate"] = 1.0,
            ["Metadata"] = Metadata(s.Track),
            ["Volume"] = s.Volume,
            ["Position"] = Interlocked.Read(ref _positionMicroseconds),
            ["CanGoNext"] = s.CanGoNext,
            ["CanGoPrevious"] = s.CanGoPrevious,
            ["CanPlay"] = true,
            ["CanPause"] = true,
            ["CanSeek"] = s.CanSeek && s.Track is { Length: > 0 },
            ["CanControl"] = true,
        };
    }

    /// <summary>
    /// None of these change after construction, so Publish has no root property to announce.
    /// DesktopEntry is the part of the name after the prefix, velmora for
    /// org.mpris.MediaPlayer2.velmora.
    /// </summary>
    private Dictionary<string, object> RootProperties() => new Dictionary<string, object>
    {
        ["CanQuit"] = false,
        ["CanRaise"] = false,
        ["HasTrackList"] = false,
        ["Identity"] = _identity,
        ["DesktopEntry"] = ServiceName[ServicePrefix.Length..],
        ["SupportedUriSchemes"] = Array.Empty<string>(),
        ["SupportedMimeTypes"] = Array.Empty<string>(),
    };

    private static object Property(Dictionary<string, object> all, string name) =>
        all.TryGetValue(name, out var value) ? value : throw new DBusException("org.freedesktop.DBus.Error.UnknownProperty", "No property " + name);

    private Unwatch Watch<T>(List<T> list, T handler)
    {
        lock (_gate) list.Add(handler);
        return new Unwatch(() => { lock (_gate) list.Remove(handler); });
    }

    private sealed class Unwatch(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    // org.mpris.MediaPlayer2
    Task IMprisRoot.RaiseAsync() => Task.CompletedTask;
    Task IMprisRoot.QuitAsync() => Task.CompletedTask;
    Task<object> IMprisRoot.GetAsync(string prop) => Task.FromResult(Property(RootProperties(), prop));
    Task<IDictionary<string, object>> IMprisRoot.GetAllAsync() => Task.FromResult<IDictionary<string, object>>(RootProperties());
    Task IMprisRoot.SetAsync(string prop, object val) => throw new DBusException("org.freedesktop.DBus.Error.PropertyReadOnly", prop + " is read-only");
    Task<IDisposable> IMprisRoot.WatchPropertiesAsync(Action<PropertyChanges> handler) => Task.FromResult<IDisposable>(Watch(_rootWatchers, handler));

    // org.mpris.MediaPlayer2.Player
    Task IMprisPlayer.NextAsync() { Ask(new(MediaCommand.Next)); return Task.CompletedTask; }
    Task IMprisPlayer.PreviousAsync() { Ask(new(MediaCommand.Previous)); return Task.CompletedTask; }
    Task IMprisPlayer.PauseAsync() { Ask(new(MediaCommand.Pause)); return Task.CompletedTask; }
    Task IMprisPlayer.PlayPauseAsync() { Ask(new(MediaCommand.PlayPause)); return Task.CompletedTask; }
    Task IMprisPlayer.StopAsync() { Ask(new(MediaCommand.Stop)); return Task.CompletedTask; }
    Task IMprisPlayer.PlayAsync() { Ask(new(MediaCommand.Play)); return Task.CompletedTask; }

    Task IMprisPlayer.SeekAsync(long offset)
    {
        // The offset is relative and in microseconds, negative to go back: -5000000 asks for -5
        // seconds.
        Ask(new(MediaCommand.SeekBy, offset / 1_000_000.0));
        return Task.CompletedTask;
    }

    Task IMprisPlayer.SetPositionAsync(ObjectPath trackId, long position)
    {
        // a request for another track than the one playing is stale and, as MPRIS says, ignored
        var current = (ObjectPath)Metadata(_state.Track)["mpris:trackid"];
        // The path is rebuilt from the current state the same way clients got it, so equal ids
        // compare equal; a negative position is dropped too.
        if (trackId.Equals(current) && position >= 0) Ask(new(MediaCommand.SeekTo, position / 1_000_000.0));
        return Task.CompletedTask;
    }

    Task IMprisPlayer.OpenUriAsync(string uri) => throw new DBusException("org.freedesktop.DBus.Error.NotSupported", "The player opens no addresses.");
    Task<IDisposable> IMprisPlayer.WatchSeekedAsync(Action<long> handler, Action<Exception>? onError) => Task.FromResult<IDisposable>(Watch(_seekedWatchers, handler));
    Task<object> IMprisPlayer.GetAsync(string prop) => Task.FromResult(Property(PlayerProperties(), prop));
    Task<IDictionary<string, object>> IMprisPlayer.GetAllAsync() => Task.FromResult<IDictionary<string, object>>(PlayerProperties());

    Task IMprisPlayer.SetAsync(string prop, object val)
    {
        if (prop != "Volume") throw new DBusException("org.freedesktop.DBus.Error.PropertyReadOnly", prop + " cannot be set");
        double volume = Convert.ToDouble(val, System.Globalization.CultureInfo.InvariantCulture);
        // Out-of-range volumes are pulled in, 1.4 to 1. NaN is rejected first because Clamp would
        // let it through. The stored volume changes only when the application publishes it.
        if (double.IsFinite(volume)) Ask(new(MediaCommand.SetVolume, Volume: Math.Clamp(volume, 0, 1)));
        return Task.CompletedTask;
    }

    Task<IDisposable> IMprisPlayer.WatchPropertiesAsync(Action<PropertyChanges> handler) => Task.FromResult<IDisposable>(Watch(_playerWatchers, handler));

    public void Dispose()
    {
        Connection? connection;
        lock (_gate)
        {
            // Set together with taking the connection, so a connect still under way sees it and
            // closes its own. A second call finds null and does nothing more.
            _disposed = true;
            connection = _connection;
            _connection = null;
        }
        connection?.Dispose();
    }
}
