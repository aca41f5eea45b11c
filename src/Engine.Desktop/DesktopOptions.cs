namespace Engine.Desktop;

/// <summary>How the desktop window runs: size, title, and the measuring and screenshot options used by smoke tests and benchmarks.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 720;
    public int Height { get; set; } = 1280;
    public string Title { get; set; } = "App";
    public string FontPath { get; set; } = "";
    public string? IconPath { get; set; }

    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public int MaxFrames { get; set; }

    /// <summary>Save a PNG of the window at this frame to ScreenshotPath.</summary>
    public int ScreenshotFrame { get; set; } = -1;
    public string? ScreenshotPath { get; set; }

    /// <summary>Write frame times (milliseconds per frame, buffer swap included) to this file when the window closes.</summary>
    public string? FrameTimesPath { get; set; }
    public bool VSync { get; set; } = true;

    /// <summary>
    /// Write, per frame, the milliseconds of update and layout, 3D, UI drawing calls, rasterising
    /// (waited for, so measuring costs a little) and the buffer swap, to this file when the window closes.
    /// </summary>
    public string? PhaseTimesPath { get; set; }

    /// <summary>Four-sample antialiasing of the window (smooth 3D edges on a real GPU; costly on a software GL).</summary>
    public bool Multisample { get; set; }
}
