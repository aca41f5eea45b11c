/*
 * Passes clipboard text between the engine and raylib's window, turning null or a failed read into
 * "".
 */
using Engine.Platform;
using Raylib_cs;

namespace Engine.Desktop;

public sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        try { return Raylib.GetClipboardText_() ?? ""; }
        catch { return ""; }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
