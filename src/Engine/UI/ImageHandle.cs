using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// A picture known by its file. The renderer reads and decodes the file when it first draws it
/// and keeps only the texture; a run without a GPU never reads it, so nothing needs a graphics
/// context to build the scene.
/// </summary>
public sealed class ImageHandle : ImageSource
{
    public ImageHandle(string path, string? name = null)
    {
        Path = path;
        Name = name ?? System.IO.Path.GetFileNameWithoutExtension(path);
    }

    public string Path { get; }
    public string Name { get; }

    /// <summary>Why the file could not be shown, once a read failed; a failed file is not read again.</summary>
    public string? Problem { get; private set; }

    public override bool TryGetPixels(out int width, out int height, out byte[] rgba)
    {
        (width, height, rgba) = (0, 0, Array.Empty<byte>());
        if (Problem != null) return false;
        try
        {
            var image = PixelImage.Decode(File.ReadAllBytes(Path));
            (width, height, rgba) = (image.Width, image.Height, image.Pixels);
            return width > 0 && height > 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ImageFormatException)
        {
            Problem = ex.Message;
            return false;
        }
    }

    public override string ToString() => Name;
}
