using System.Collections.Concurrent;
using System.Reflection;
using Engine.Graphics;
using Engine.UI;
using Velmora.framework.core;

namespace Velmora.framework.ui;

/// <summary>
/// The host's shared icons as files under assets/icons, one PNG per icon named after it. They are
/// white glyphs on transparent, so every window tints them (white on the themed header, the
/// highlight colour on white rows). A handle is only a file name until a drawing backend loads
/// it, so a run without a GPU builds the same scene.
/// </summary>
public static class TamselIconFiles
{
    private static readonly ConcurrentDictionary<string, ImageHandle?> Cache = new();
    private static readonly ConcurrentDictionary<ImageHandle, byte> Glyphs = new();

    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "icons");

    /// <summary>The icon of that name, or null when the build carries no such file.</summary>
    public static ImageHandle? Get(string name) => Cache.GetOrAdd(Path.Combine(Folder, name + ".png"), path =>
    {
        if (!File.Exists(path)) return null;
        var h = new ImageHandle(path, name);
        Glyphs[h] = 0;
        return h;
    });

    /// <summary>True for the white glyph icons of this folder, which are shown tinted.</summary>
    public static bool IsGlyph(ImageSource? image) => image is ImageHandle h && Glyphs.ContainsKey(h);

    /// <summary>Fills every icon field of the host that has a file of its name.</summary>
    public static void Fill(TamselIcons icons)
    {
        foreach (var field in typeof(TamselIcons).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType != typeof(ImageSource)) continue;
            var handle = Get(field.Name);
            if (handle != null) field.SetValue(icons, handle);
        }
    }
}
