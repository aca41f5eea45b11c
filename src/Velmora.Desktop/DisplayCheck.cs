using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// Whether a window can be opened at all. The window library speaks X11 only (a Wayland session
/// offers it through XWayland's DISPLAY), and when it finds no display it does not fail cleanly:
/// the process dies in native code. So the program asks the X server itself before raylib does.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "No display found: set DISPLAY or use --headless";

    public static bool CanOpenWindow(IDictionary<string, string?> environment)
    {
        if (!environment.TryGetValue("DISPLAY", out var display) || string.IsNullOrWhiteSpace(display)) return false;
        try
        {
            // with a null name Xlib reads DISPLAY from the process, which is the one checked above
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero) return false;
            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // no Xlib on this machine: the window library could not use X either
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
