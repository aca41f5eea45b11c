using System.Collections;
using Engine.Desktop;
using Engine.Platform;
using Velmora.scene;

namespace Velmora.Tests.Support;

/// <summary>
/// One run of the real app in a real window, driven by a script routine that takes pictures into
/// the screenshots folder. The script records what went wrong with <see cref="Check"/> and
/// <see cref="Until"/> instead of throwing, so one run reports every fault at once, with the
/// activity log beside it. The data folder is the seeded store's copy unless told otherwise, and
/// goes away with the run.
/// </summary>
public sealed class WindowPictureRun : IDisposable
{
    private readonly string _title;
    private readonly string _data;
    private readonly DesktopOptions _desktop;
    private readonly List<string> _checks = [];

    /// <param name="title">the window's title; it also names the data folder and the script routine</param>
    /// <param name="options">the app's options for the given data folder; English, seed 5 when not given</param>
    /// <param name="devices">the device services; the desktop's when not given</param>
    /// <param name="seededStore">start from a copy of the seeded store, so the pictures show the screens and not the first start's loading</param>
    public WindowPictureRun(string title, Func<string, VelmoraOptions>? options = null, IDeviceServices? devices = null,
        bool seededStore = true, int maxFrames = 6000)
    {
        _title = title;
        _data = Path.Combine(Path.GetTempPath(), "velmora-" + title.Replace(' ', '-') + "-" + Guid.NewGuid().ToString("N"));
        if (seededStore) TestApp.CopySeededStore(_data);
        _desktop = new DesktopOptions { Width = 720, Height = 1280, Title = title, MaxFrames = maxFrames, VSync = false,
            FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf") };
        App = VelmoraApp.Create((options ?? (d => new VelmoraOptions { DataDirectory = d, Language = "en", RandomSeed = 5 }))(_data),
            devices ?? new DesktopDeviceServices());
        Runner = new RaylibDesktopRunner(App.Game, _desktop);
        Runner.FrameDone = f => Frame = f;
    }

    public VelmoraApp App { get; }
    public RaylibDesktopRunner Runner { get; }

    /// <summary>The last frame the window finished.</summary>
    public int Frame { get; private set; }

    /// <summary>Runs after the app has started and before the script, once the window is there.</summary>
    public Action? Ready { get; set; }

    public void Check(bool ok, string what) { if (!ok) _checks.Add(what); }

    public static IEnumerator Wait(int frames) { for (int i = 0; i < frames; i++) yield return null; }

    /// <summary>Waits until <paramref name="done"/> holds, at most <paramref name="frames"/> frames, and records <paramref name="what"/> when it never did.</summary>
    public IEnumerator Until(Func<bool> done, string what, int frames = 1200)
    {
        for (int i = 0; i < frames && !done(); i++) yield return null;
        Check(done(), what);
    }

    /// <summary>Saves the window as the named picture in the screenshots folder a couple of frames from now.</summary>
    public IEnumerator Shot(string picture)
    {
        var path = Screenshots.PathOf(picture);
        _desktop.ScreenshotPath = path;
        _desktop.ScreenshotFrame = Frame + 2;
        while (!File.Exists(path) && Frame <= _desktop.ScreenshotFrame + 2) yield return null;
    }

    /// <summary>
    /// Opens the window, starts the app and the script, and runs until the script quits; then asserts
    /// that nothing threw, every check held, and each named picture was saved and is not nearly empty.
    /// </summary>
    public void Run(Func<IEnumerator> script, params string[] shots)
    {
        var paths = shots.Select(Screenshots.PathOf).ToArray();
        foreach (var s in paths) if (File.Exists(s)) File.Delete(s);
        Runner.WindowReady = () =>
        {
            App.Start();
            Ready?.Invoke();
            App.Game.Routines.Start(script(), App.Game.Root, _title + " pictures");
        };
        Exception? failure = null;
        try { Runner.Run(); }
        catch (Exception ex) { failure = ex; }
        Assert.Null(failure);
        Assert.True(_checks.Count == 0, string.Join("\n", _checks) + "\nactivity log:\n  " + string.Join("\n  ", App.Tamsel.list_log));
        foreach (var s in paths)
        {
            Assert.True(File.Exists(s), "no picture " + s);
            Assert.True(new FileInfo(s).Length > 10_000, s + " is nearly empty");
        }
    }

    public void Dispose()
    {
        App.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
