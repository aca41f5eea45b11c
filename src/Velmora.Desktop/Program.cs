using System.Diagnostics;
using Engine.Desktop;
using Velmora.Desktop;
using Velmora.scene;

var sinceStart = Stopwatch.StartNew();
// raylib writes its notes to standard output, which the headless mode keeps for replies
Raylib_cs.Raylib.SetTraceLogLevel(args.Contains("--headless") ? Raylib_cs.TraceLogLevel.None : Raylib_cs.TraceLogLevel.Warning);
var env = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>().ToDictionary(e => (string)e.Key, e => (string?)e.Value);
var arguments = DesktopArguments.Parse(args, env, Path.Combine(AppContext.BaseDirectory, "appsettings.json"), DesktopArguments.UserSettingsFile(env));
if (arguments.Error != null)
{
    Console.Error.WriteLine("velmora: " + arguments.Error);
    return 2;
}
if (arguments.InfoText != null)
{
    Console.Out.Write(arguments.InfoText);
    return 0;
}
var options = arguments.Options;
// nobody can pick from the language chooser without a window, so a headless first start speaks English
if (arguments.Headless && options.Language.Length == 0) options.Language = "en";
if (!arguments.Headless) options.Audio = AudioOutput.Device; // the window is heard; the headless chat mode only records

VelmoraApp? app = null;
var socketPath = InstanceSocketPath.For(options.DataDirectory, env);
SingleInstance? held;
try
{
    held = SingleInstance.TryAcquire(options.DataDirectory, socketPath, message =>
    {
        // a second launch handed us its link; it is treated like a deep link on the main thread
        app?.Game.MainThread.Post(() => app.App.onDeepLinkActivated(message));
    });
}
catch (UnusableFolderException ex)
{
    Console.Error.WriteLine("velmora: " + ex.Message + " Choose another data folder with --data.");
    return 4;
}
using var instance = held;
if (instance is null)
{
    if (options.LaunchLink.Length > 0 && SingleInstance.HandOver(socketPath, options.LaunchLink))
    {
        Console.Error.WriteLine("velmora: the link was handed to the app that is already running.");
        return 0;
    }
    Console.Error.WriteLine("velmora: another Velmora is already using " + options.DataDirectory + "; close it first or choose another folder with --data.");
    return 3;
}

// asked only now: handing a link to the running app needs no window of its own
if (!arguments.Headless && !DisplayCheck.CanOpenWindow(env))
{
    Console.Error.WriteLine("velmora: " + DisplayCheck.NoDisplayMessage);
    return 1;
}

if (!arguments.Headless)
{
    // the window answers these; a headless run keeps the defaults (always in front, nothing drawn)
    options.InFront = () => Raylib_cs.Raylib.IsWindowFocused();
    options.ScreenshotWriter = RaylibDesktopRunner.SaveScreenshot;
}
try
{
    app = VelmoraApp.Create(options, new DesktopDeviceServices());
}
catch (Exception ex)
{
    Console.Error.WriteLine("velmora: could not start: " + ex.Message);
    return 1;
}
using (app)
{
    if (arguments.LanguageGiven.Length > 0 && LaunchLanguageCheck.Refusal(arguments.LanguageGiven, options, app.Platform.Preferences) is { } refusal)
    {
        Console.Error.WriteLine("velmora: " + refusal);
        return 2;
    }
    if (arguments.Headless)
        return new HeadlessChat(app, Console.In, HeadlessChat.TranscriptFor(!Console.IsInputRedirected, arguments.Verbose, Console.Out, Console.Error)) { VoiceFiles = arguments.VoiceFiles }.Run();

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
        PhaseTimesPath = arguments.PhaseTimesPath,
        VSync = !arguments.NoVSync,
        Multisample = arguments.Multisample,
    });
    app.Tamsel.ExitRequested += () => runner.QuitRequested = true;
    runner.WindowReady = app.Start;
    if (arguments.Demo is { } demo) runner.FrameDone = DemoOpener(app, demo);
    if (arguments.VoiceFiles.Count > 0) runner.FrameDone = VoiceFilePlayer.InWindow(app, arguments.VoiceFiles, runner.FrameDone);
    runner.Run(sinceStart);
    Console.Error.WriteLine($"velmora: first frame after {runner.FirstFrameAt.TotalMilliseconds:F0} ms");
    return 0;
}

// Opens a demo window once the app has loaded (or after half a second at most) and reports how
// long it took until the frame that first showed it was on screen.
static Action<int> DemoOpener(VelmoraApp app, string name)
{
    int openedAt = -1;
    var sw = new Stopwatch();
    return frame =>
    {
        // a few frames first, so that the figure is the window's and not the start-up's
        if (openedAt < 0 && ((app.App.is_loaded && frame >= 20) || frame >= 120))
        {
            openedAt = frame;
            sw.Start();
            try
            {
                if (!Velmora.framework.ui.Tamsel_Dev_Menu.open(app.Tamsel, name))
                    Console.Error.WriteLine("velmora: no demo named " + name + "; known: " + string.Join(", ", Velmora.framework.ui.Tamsel_Dev_Menu.Demos));
            }
            catch (Exception ex)
            {
                app.Tamsel.log("Demo " + name + " failed: " + ex.Message);
                Console.Error.WriteLine("velmora: demo " + name + " failed: " + ex);
            }
        }
        else if (openedAt >= 0 && frame == openedAt + 1)
        {
            Console.Error.WriteLine(FormattableString.Invariant($"velmora: demo {name} opened at frame {openedAt + 1} in {sw.Elapsed.TotalMilliseconds:F1} ms (rows built in {Velmora.framework.ui.Tamsel_Dev_Menu.last_build_ms:F1} ms)"));
        }
    };
}
