using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// raylib looks at the mouse buttons once a frame, so a click whose press and release both fall
/// between two looks leaves no trace: on a slow frame every quick click is lost. This puts a
/// listener in front of raylib's own on the window's GLFW mouse-button callback and queues every
/// event of the main button; raylib still gets each one. raylib links GLFW in without exporting
/// it, so the setter is found through the library's symbol table and checked against a function
/// raylib does export before it is called.
/// </summary>
internal static unsafe class GlfwMouseButtons
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibHandler;
    private static PointerButtonEvents? _events;

    /// <summary>Starts queueing the main button's events of raylib's window; false with the reason where that cannot be done.</summary>
    public static bool TryListen(PointerButtonEvents events, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) { reason = "the button hook is only built for Linux"; return false; }
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
                || !NativeLibrary.TryGetExport(raylib, "GetWindowHandle", out var getWindow))
            { reason = "raylib's library was not found"; return false; }
            if (!TryLibraryOf(getWindow, out var path, out var loadedAt)) { reason = "the place of raylib's library is unknown"; return false; }
            var offsets = ElfSymbols.Find(path, "GetWindowHandle", "glfwSetMouseButtonCallback");
            if (!offsets.TryGetValue("GetWindowHandle", out var known) || !offsets.TryGetValue("glfwSetMouseButtonCallback", out var setter))
            { reason = "raylib's library carries no symbol table"; return false; }
            if (loadedAt + (nint)known != getWindow) { reason = "raylib's symbol table does not match the loaded library"; return false; }
            var window = ((delegate* unmanaged[Cdecl]<nint>)getWindow)();
            if (window == 0) { reason = "there is no window yet"; return false; }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(loadedAt + (nint)setter);
            _events = events;
            _raylibHandler = set(window, &OnButton);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            reason = ex.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        const int Left = 0, Release = 0, Press = 1;
        if (button == Left && action is Release or Press) _events?.Add(action == Press);
        if (_raylibHandler != null) _raylibHandler(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName, LoadedAt, SymbolName, SymbolAt;
    }

    private static bool TryLibraryOf(nint function, out string path, out nint loadedAt)
    {
        path = ""; loadedAt = 0;
        nint dladdr = 0;
        foreach (var lib in new[] { "libc.so.6", "libdl.so.2" })
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, "dladdr", out dladdr)) break;
        if (dladdr == 0) return false;
        DlInfo info;
        if (((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr)(function, &info) == 0 || info.FileName == 0) return false;
        path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        loadedAt = info.LoadedAt;
        return path.Length > 0 && File.Exists(path);
    }
}
