namespace Engine.UI;

/// <summary>
/// A picture known by its file. Backends that draw load the file once on first use (a texture on
/// the desktop); a run without a GPU keeps the handle as it is, so nothing needs a graphics
/// context to build the scene.
/// </summary>
public sealed class ImageHandle
{
    public ImageHandle(string path, string? name = null)
    {
        Path = path;
        Name = name ?? System.IO.Path.GetFileNameWithoutExtension(path);
    }

    public string Path { get; }
    public string Name { get; }

    /// <summary>The backend's loaded picture, filled by the renderer that first draws it.</summary>
    public object? Loaded { get; set; }

    /// <summary>Set when loading failed once, so a missing file is not retried every frame.</summary>
    public bool Failed { get; set; }

    public override string ToString() => Name;
}
