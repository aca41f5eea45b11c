using System.Diagnostics;
using System.Globalization;
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Runs a game in a native, resizable raylib window: input in, frame, UI and 3D drawing out.</summary>
public sealed class RaylibDesktopRunner
{
    private static readonly (KeyboardKey rl, Key key)[] KeyMap =
    {
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X), (KeyboardKey.F1, Key.F1),
        (KeyboardKey.F2, Key.F2), (KeyboardKey.F12, Key.F12), (KeyboardKey.Space, Key.Space),
    };

    private readonly Game _game;
    private readonly DesktopOptions _options;

    public RaylibDesktopRunner(Game game, DesktopOptions options)
    {
        _game = game;
        _options = options;
    }

    public RaylibRenderer2D? Renderer { get; private set; }

    /// <summary>Called inside the 3D pass of every frame, before the UI is drawn over it.</summary>
    public Action? Draw3D { get; set; }

    /// <summary>Called once the window and its GL context exist, before the first frame.</summary>
    public Action? WindowReady { get; set; }

    /// <summary>Called after every drawn frame with its number (smoke tests and demos watch it).</summary>
    public Action<int>? FrameDone { get; set; }

    /// <summary>Asks the loop to end after the current frame.</summary>
    public bool QuitRequested { get; set; }

    public TimeSpan FirstFrameAt { get; private set; }

    public void Run(Stopwatch? sinceStart = null)
    {
        sinceStart ??= Stopwatch.StartNew();
        // multisampling quadruples the fill work of a software GL; it is asked for only where wanted
        var flags = ConfigFlags.ResizableWindow | (_options.Multisample ? ConfigFlags.Msaa4xHint : 0);
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key, not "quit"
        if (!_options.VSync) Raylib.SetTargetFPS(0); else Raylib.SetTargetFPS(60);
        Renderer = new RaylibRenderer2D();
        Renderer.LoadFont(_options.FontPath);
        _game.Ui.Measure = Renderer.MeasureText;
        _game.Ui.Clipboard = new RaylibClipboard();
        _game.Platform.Clipboard = _game.Ui.Clipboard;
        // a window means a desktop session: its screen saver is asked to wait while the app is in front
        _game.Platform.ScreenAwake.Dispose();
        _game.Platform.ScreenAwake = new DbusScreenSaver(_game.MainThread, _options.Title, "The conversation is on screen");
        // the 3D pass uploads pictures into this window's GL context; it goes with the window, so a
        // later window in the same process never draws with textures of a context that is gone
        var scene3D = new RaylibScene3D(_game);
        Draw3D += scene3D.Draw;
        _buttons ??= new PointerButtonEvents();
        if (!GlfwMouseButtons.TryListen(_buttons, out var noHook))
        {
            _buttons = null;
            _game.Platform.Log("Mouse clicks are read once a frame, so a very quick click may be missed: " + noHook);
        }
        WindowReady?.Invoke();
        var frameTimes = new List<double>();
        var phases = _options.PhaseTimesPath != null ? new List<double[]>() : null;
        var work = new Stopwatch();
        int frame = 0;
        while (!Raylib.WindowShouldClose() && !QuitRequested)
        {
            work.Restart();
            _game.ScreenWidth = Raylib.GetScreenWidth();
            _game.ScreenHeight = Raylib.GetScreenHeight();
            PollInput(_game.Input);
            _game.Frame(Math.Min(Raylib.GetFrameTime(), 0.25f));
            double tUpdate = work.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            Clear(new Color(235, 238, 245, 255));
            Draw3D?.Invoke();
            double t3D = work.Elapsed.TotalMilliseconds;
            _game.Ui.Draw(_game.Root, Renderer, _game.Clock.UnscaledTime);
            Renderer.EndFrame();
            double tUi = work.Elapsed.TotalMilliseconds, tRaster = tUi;
            if (phases != null) { Rlgl.DrawRenderBatchActive(); Finish(); tRaster = work.Elapsed.TotalMilliseconds; }
            if (frame == _options.ScreenshotFrame && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
            Raylib.EndDrawing();
            // the whole frame, including the buffer swap where a software GL does its drawing
            double total = work.Elapsed.TotalMilliseconds;
            frameTimes.Add(total);
            phases?.Add(new[] { tUpdate, t3D - tUpdate, tUi - t3D, tRaster - tUi, total - tRaster });
            FrameDone?.Invoke(frame);
            if (frame == 0) FirstFrameAt = sinceStart.Elapsed;
            frame++;
            if (_options.MaxFrames > 0 && frame >= _options.MaxFrames) break;
        }
        if (_options.FrameTimesPath != null)
            File.WriteAllLines(_options.FrameTimesPath, frameTimes.Select(t => t.ToString("F3", CultureInfo.InvariantCulture)));
        if (phases != null)
            File.WriteAllLines(_options.PhaseTimesPath!, phases.Select(p => string.Join(" ", p.Select(t => t.ToString("F3", CultureInfo.InvariantCulture)))));
        Draw3D -= scene3D.Draw;
        scene3D.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }

    // raylib clears colour and depth but not stencil. The window's depth buffer shares its words
    // with the stencil, so a software GL then keeps the stencil bits pixel by pixel instead of
    // filling the buffer: the slowest part of the frame in profiles. Clearing all three at once is
    // a plain fill. raylib's own GL entry point is used where its library exports it.
    // The slot is raylib's own variable, which it fills again for each window it opens; the entry
    // point is read from it on every call, never kept from an earlier window's context.
    private static unsafe delegate* unmanaged<uint, void>* _glClearSlot;
    private static bool _glClearResolved;

    private static unsafe void Clear(Color color)
    {
        if (!_glClearResolved)
        {
            _glClearResolved = true;
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glad_glClear", out var slot))
                _glClearSlot = (delegate* unmanaged<uint, void>*)slot;
        }
        var glClear = _glClearSlot == null ? null : *_glClearSlot;
        if (glClear == null) { Raylib.ClearBackground(color); return; }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
        glClear(ColorBit | DepthBit | StencilBit);
    }

    private static unsafe delegate* unmanaged<void>* _glFinishSlot;

    // Measuring only: waits until the software GL has rasterised what was sent, so the drawing
    // and the buffer swap can be timed apart.
    private static unsafe void Finish()
    {
        if (_glFinishSlot == null
            && System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glad_glFinish", out var slot))
            _glFinishSlot = (delegate* unmanaged<void>*)slot;
        var glFinish = _glFinishSlot == null ? null : *_glFinishSlot;
        if (glFinish != null) glFinish();
    }

    /// <summary>Saves what is drawn so far as a PNG (used by smoke tests and the README pictures).</summary>
    public static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive(); // what is still batched would be missing from the picture
        var image = Raylib.LoadImageFromScreen();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    // every press and release of the main button as the window reported it; null where that cannot be had
    private PointerButtonEvents? _buttons = new();

    private void PollInput(InputState input)
    {
        var mouse = Raylib.GetMousePosition();
        input.PointerPosition = mouse;
        if (_buttons != null) _buttons.Apply(input);
        else
        {
            input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
            input.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            input.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        }
        input.RightPointerDown = Raylib.IsMouseButtonDown(MouseButton.Right);
        input.Wheel = Raylib.GetMouseWheelMove();
        input.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // a key pressed and released within one frame shows only in raylib's queue, not in its key state
        var queued = new HashSet<KeyboardKey>();
        int k;
        while ((k = Raylib.GetKeyPressed()) != 0) queued.Add((KeyboardKey)k);
        foreach (var (rl, key) in AllKeys)
        {
            if (Raylib.IsKeyPressed(rl) || queued.Contains(rl)) { if (!input.WasPressed(key)) input.Press(key); }
            else if (Raylib.IsKeyPressedRepeat(rl)) input.Repeat(key);
            if (Raylib.IsKeyReleased(rl) || (queued.Contains(rl) && !Raylib.IsKeyDown(rl))) input.Release(key);
        }
        int cp;
        var sb = new System.Text.StringBuilder();
        while ((cp = Raylib.GetCharPressed()) > 0) sb.Append(char.ConvertFromUtf32(cp));
        if (sb.Length > 0) input.Type(sb.ToString());
        RaylibGamepads.Poll(input.Gamepads);
    }

    private static readonly (KeyboardKey rl, Key key)[] AllKeys = KeyMap.Concat(RaylibGamepads.MoreKeys).ToArray();
}
