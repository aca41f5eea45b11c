using System.Runtime.CompilerServices;

namespace Engine.Graphics3D;

/// <summary>
/// Turns a picture into what the interface's image element can draw: on the desktop a GPU
/// texture (the 3D backend installs the resolver), headless the picture itself.
/// </summary>
public static class PictureHandles
{
    private static readonly ConditionalWeakTable<Picture, object> Shown = new();

    public static Func<Picture, object>? Resolver { get; set; }

    public static object Resolve(Picture picture)
    {
        Shown.AddOrUpdate(picture, picture);
        return Resolver?.Invoke(picture) ?? picture;
    }

    internal static bool IsShown(Picture picture) => Shown.TryGetValue(picture, out _);
}
