namespace Engine.Graphics;

/// <summary>
/// What an image element shows: pixels held in memory (a decoded download, a picture the app
/// paints) or a picture file read when it is first drawn. A renderer keeps one texture per source,
/// makes it again when <see cref="Version"/> changes and frees it once nobody holds the source,
/// so a scene can be built and tested without a graphics context.
/// </summary>
public abstract class ImageSource
{
    /// <summary>Changes whenever the pixels change; a source whose pixels never change keeps 0.</summary>
    public virtual int Version => 0;

    /// <summary>
    /// The pixels as 8-bit RGBA rows from the top; false when there is nothing to show (a file
    /// that is missing or not a picture, an empty picture). Called on the main thread by the
    /// renderer when it makes the texture, so the array may be the source's own.
    /// </summary>
    public abstract bool TryGetPixels(out int width, out int height, out byte[] rgba);
}
