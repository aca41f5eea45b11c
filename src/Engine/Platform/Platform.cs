using Engine.Core;

namespace Engine.Platform;

/// <summary>The platform services one run of the app uses, created by the backend that hosts it.</summary>
public sealed class Platform : IDisposable
{
    public Platform(string dataFolder, IClipboard? clipboard = null, IUrlOpener? opener = null, TimeSpan? httpTimeout = null, ProgramLauncher? launcher = null)
    {
        Launcher = launcher ?? new ProgramLauncher();
        Data = new DataFolder(dataFolder);
        Preferences = new SqlitePreferences(Path.Combine(Data.Root, "preferences.db"));
        Http = new HttpService(MainThread, httpTimeout);
        Clipboard = clipboard ?? new MemoryClipboard();
        UrlOpener = opener ?? new ProcessUrlOpener();
        Reachability = new NetworkReachability(() => null);
    }

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The threads for CPU and disk work of this run; results come back through <see cref="MainThread"/>.</summary>
    public Workers Workers { get; } = new();
    public DataFolder Data { get; }
    public SqlitePreferences Preferences { get; }
    public HttpService Http { get; }
    public IClipboard Clipboard { get; set; }
    public IUrlOpener UrlOpener { get; set; }

    /// <summary>Starts installed programs (settings screens, other apps) found on the search path.</summary>
    public ProgramLauncher Launcher { get; }
    public NetworkReachability Reachability { get; }

    /// <summary>Holds the screen on; a window backend that can reach the desktop puts its own here.</summary>
    public IScreenAwake ScreenAwake { get; set; } = new NoScreenAwake();

    /// <summary>The platform's diagnostic log (standard error on the desktop).</summary>
    public Action<string> Log { get; set; } = line => Console.Error.WriteLine(line);

    public void Dispose()
    {
        ScreenAwake.Dispose();
        Http.Dispose();
        Preferences.Dispose();
        Workers.Dispose();
    }
}
