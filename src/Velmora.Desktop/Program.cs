using System.Diagnostics;
using Engine.Backends.Desktop;
using Velmora.Desktop;
using Velmora.scene;

var sinceStart = Stopwatch.StartNew();
var env = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>().ToDictionary(e => (string)e.Key, e => (string?)e.Value);
var arguments = DesktopArguments.Parse(args, env, Path.Combine(AppContext.BaseDirectory, "appsettings.json"));
if (arguments.Error != null)
{
    Console.Error.WriteLine("velmora: " + arguments.Error);
    return 2;
}
var options = arguments.Options;

VelmoraApp? app = null;
using var instance = SingleInstance.TryAcquire(options.DataDirectory, message =>
{
    // a second launch handed us its link; it is treated like a deep link on the main thread
    app?.Game.MainThread.Post(() => app.App.onDeepLinkActivated(message));
});
if (instance is null)
{
    if (options.LaunchLink.Length > 0 && SingleInstance.HandOver(options.DataDirectory, options.LaunchLink))
    {
        Console.Error.WriteLine("velmora: the link was handed to the app that is already running.");
        return 0;
    }
    Console.Error.WriteLine("velmora: another Velmora is already using " + options.DataDirectory + "; close it first or choose another folder with --data.");
    return 3;
}

try
{
    app = VelmoraApp.Create(options);
}
catch (Exception ex)
{
    Console.Error.WriteLine("velmora: could not start: " + ex.Message);
    return 1;
}
using (app)
{
    if (arguments.Headless) return new HeadlessChat(app, Console.In, Console.Out).Run();

    var runner = new RaylibDesktopRunner(app.Game, new DesktopOptions
    {
        Width = arguments.Width,
        Height = arguments.Height,
        Title = "Velmora",
        FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
        MaxFrames = arguments.MaxFrames,
        ScreenshotPath = arguments.ScreenshotPath,
        ScreenshotFrame = arguments.ScreenshotFrame,
        FrameTimesPath = arguments.FrameTimesPath,
        VSync = !arguments.NoVSync,
    });
    app.Tamsel.ExitRequested += () => runner.QuitRequested = true;
    app.Tamsel.screenshot_writer = RaylibDesktopRunner.SaveScreenshot;
    runner.WindowReady = app.Start;
    runner.Run(sinceStart);
    Console.Error.WriteLine($"velmora: first frame after {runner.FirstFrameAt.TotalMilliseconds:F0} ms");
    return 0;
}
