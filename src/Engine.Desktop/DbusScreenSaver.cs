using Engine.Core;
using Engine.Platform;
using Tmds.DBus;

namespace Engine.Desktop;

/// <summary>The desktop's screen-saver service as the session bus offers it.</summary>
[DBusInterface(DbusScreenSaver.ServiceName)]
public interface IFreedesktopScreenSaver : IDBusObject
{
    Task<uint> InhibitAsync(string applicationName, string reasonForInhibit);
    Task UnInhibitAsync(uint cookie);
}

/// <summary>
/// Holds the screen on through the desktop's screen saver on the session bus: Inhibit while the
/// app wants the screen on, UnInhibit with the answered cookie when it no longer does. The bus is
/// only ever spoken to on a worker, one request after the other. A desktop without a session bus
/// or without the service is said once; from then on nothing is asked and the screen follows the
/// desktop's own rules.
/// </summary>
public sealed class DbusScreenSaver : IScreenAwake
{
    public const string ServiceName = "org.freedesktop.ScreenSaver";

    // GNOME's proxy and KDE serve the first path; some older desktops only the second
    private static readonly string[] Paths = { "/org/freedesktop/ScreenSaver", "/ScreenSaver" };

    private readonly MainThreadQueue _mainThread;
    private readonly string _application;
    private readonly string _reason;
    private readonly string? _address;
    private readonly HashSet<string> _said = new();
    private Task _chain = Task.CompletedTask;
    private volatile bool _wanted;
    private volatile bool _unavailable;
    private bool _disposed;
    private Connection? _connection;
    private IFreedesktopScreenSaver? _proxy;
    private long _cookie = -1;

    /// <param name="busAddress">The session bus; null reads the desktop's own (DBUS_SESSION_BUS_ADDRESS).</param>
    public DbusScreenSaver(MainThreadQueue mainThread, string application, string reason, string? busAddress = null)
    {
        _mainThread = mainThread;
        _application = application;
        _reason = reason;
        _address = busAddress ?? Address.Session;
    }

    public event Action<string>? Report;

    /// <summary>Whether the desktop holds the screen on for this app now (it answered Inhibit with a cookie).</summary>
    public bool IsHeld => Interlocked.Read(ref _cookie) >= 0;

    public void SetAwake(bool awake)
    {
        if (_disposed) return;
        _wanted = awake;
        _chain = _chain.ContinueWith(_ => SyncAsync(), TaskScheduler.Default).Unwrap();
    }

    /// <summary>Completes once every request asked for so far has been carried out.</summary>
    public Task WhenSettled() => _chain;

    // Each step brings the desktop to the state wanted at the moment it runs, so a quick
    // on-off-on ends where the last call asked, without a request per call.
    private async Task SyncAsync()
    {
        if (_unavailable) return;
        try
        {
            if (_wanted && !IsHeld) Interlocked.Exchange(ref _cookie, await InhibitAsync());
            else if (!_wanted && IsHeld && _proxy != null)
            {
                var cookie = (uint)Interlocked.Exchange(ref _cookie, -1);
                await _proxy.UnInhibitAsync(cookie);
            }
        }
        catch (DBusException ex) when (IsMissing(ex.ErrorName))
        {
            GiveUp("The desktop offers no screen saver service (" + ServiceName + "); the screen may dim while the app is open.");
        }
        catch (ConnectException ex)
        {
            GiveUp("The desktop's session bus could not be reached (" + ex.Message + "); the screen may dim while the app is open.");
        }
        catch (Exception ex)
        {
            // the bus went away or the service refused: start over with the next request
            Say("The screen saver did not answer: " + ex.Message);
            Interlocked.Exchange(ref _cookie, -1);
            _proxy = null;
            _connection?.Dispose();
            _connection = null;
        }
    }

    private async Task<long> InhibitAsync()
    {
        if (_connection is null)
        {
            if (string.IsNullOrEmpty(_address))
            {
                GiveUp("There is no desktop session bus; the screen may dim while the app is open.");
                return -1;
            }
            var connection = new Connection(_address);
            await connection.ConnectAsync();
            _connection = connection;
        }
        if (_proxy != null) return await _proxy.InhibitAsync(_application, _reason);
        DBusException? last = null;
        foreach (var path in Paths)
        {
            var proxy = _connection.CreateProxy<IFreedesktopScreenSaver>(ServiceName, path);
            try
            {
                var cookie = await proxy.InhibitAsync(_application, _reason);
                _proxy = proxy;
                return cookie;
            }
            catch (DBusException ex) when (IsElsewhere(ex.ErrorName)) { last = ex; }
        }
        throw new DBusException("org.freedesktop.DBus.Error.ServiceUnknown", last?.ErrorMessage ?? "no screen saver object");
    }

    private static bool IsMissing(string error) => error is "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner";

    private static bool IsElsewhere(string error) => error is "org.freedesktop.DBus.Error.UnknownObject" or "org.freedesktop.DBus.Error.UnknownMethod" or "org.freedesktop.DBus.Error.UnknownInterface";

    private void GiveUp(string line)
    {
        _unavailable = true;
        Say(line);
    }

    private void Say(string line)
    {
        lock (_said) if (!_said.Add(line)) return;
        _mainThread.Post(() => Report?.Invoke(line));
    }

    /// <summary>Gives the screen back before the connection closes; waits a second at most.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _wanted = false;
        _chain = _chain.ContinueWith(_ => SyncAsync(), TaskScheduler.Default).Unwrap();
        _disposed = true;
        // the release is one short call; a bus that takes longer than this is given up on
        try { _chain.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _connection?.Dispose();
    }
}
