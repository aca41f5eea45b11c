using System.Runtime.CompilerServices;
using Engine.Graphics;
using Engine.Graphics3D;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The GPU copies of the images one renderer draws: each source is uploaded on its first draw,
/// uploaded again when its version changes, and drawn from that texture otherwise. Textures of
/// sources nobody holds any more are freed on the main thread by a sweep, since a finalizer must
/// not touch the GL context; a screen that replaces its pictures often so keeps only those shown.
/// A large picture that is still held but has not been drawn for a while (the thumbnail of a
/// closed panel, whose picture the 3D view also holds) gives its texture back too, and is
/// uploaded again from its pixels when it is shown again; small icons stay.
/// </summary>
public sealed class PixelTextureCache : IDisposable
{
    private const int SweepEveryFrames = 120;
    private const int IdleFrames = 600;
    private const long LargeBytes = 256 * 256 * 4;
    private readonly ConditionalWeakTable<ImageSource, Entry> _bySource = new();
    private readonly List<(WeakReference<ImageSource> source, Entry entry)> _all = new();
    private int _frame;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public int LastFrame;
        public bool Released;
    }

    /// <summary>Sources known, for diagnostics and tests.</summary>
    public int Count => _all.Count;

    /// <summary>Bytes of texture held at the top level (mip levels add a third), for diagnostics and tests.</summary>
    public long Bytes => _all.Sum(e => e.entry.Texture.Id != 0 ? (long)e.entry.Texture.Width * e.entry.Texture.Height * 4 : 0);

    /// <summary>The source's texture, made or remade as needed; false when the source has nothing to show.</summary>
    public bool TryGet(ImageSource source, out Texture2D texture)
    {
        if (!_bySource.TryGetValue(source, out var entry))
        {
            entry = new Entry { Texture = Upload(source), Version = source.Version };
            _bySource.AddOrUpdate(source, entry);
            _all.Add((new WeakReference<ImageSource>(source), entry));
        }
        else if (entry.Released || entry.Version != source.Version)
        {
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
            entry.Texture = Upload(source);
            entry.Version = source.Version;
            entry.Released = false;
        }
        entry.LastFrame = _frame;
        // a source that could not be shown keeps its empty entry, so a missing file is not read every frame
        texture = entry.Texture;
        return texture.Id != 0;
    }

    // Decoded downloads are drawn near their own size; files and painted pictures are often drawn
    // much smaller (icons, thumbnails of backgrounds), where a mip chain keeps them from shimmering.
    private static unsafe Texture2D Upload(ImageSource source)
    {
        if (source is ImageHandle file && UploadFile(file) is { Id: not 0 } loaded) return loaded;
        if (!source.TryGetPixels(out int width, out int height, out var rgba) || width <= 0 || height <= 0) return default;
        fixed (byte* data = rgba)
        {
            if (source is PixelImage)
            {
                var rl = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var plain = Raylib.LoadTextureFromImage(rl);
                if (plain.Id != 0) Raylib.SetTextureFilter(plain, TextureFilter.Bilinear);
                return plain;
            }
            var texture = MipChain.Upload(data, width, height);
            if (texture.Id == 0) return texture;
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            if (source is Picture { Repeat: true }) Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            return texture;
        }
    }

    // Icon files are decoded by raylib's native decoder, as fast as on the first frame it must be;
    // a file it cannot read goes the managed way, which says why.
    private static unsafe Texture2D UploadFile(ImageHandle file)
    {
        if (file.Problem != null || !File.Exists(file.Path)) return default;
        var image = Raylib.LoadImage(file.Path);
        try
        {
            if (!Raylib.IsImageValid(image)) return default;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var texture = MipChain.Upload((byte*)image.Data, image.Width, image.Height);
            if (texture.Id != 0) Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Called by the renderer once a frame; now and then frees what is gone or long unused.</summary>
    public void FrameDone()
    {
        if (++_frame % SweepEveryFrames == 0) Sweep();
    }

    /// <summary>Frees the textures of sources that have been collected, and of large ones not drawn for a while.</summary>
    public void Sweep()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var (source, entry) = _all[i];
            if (!source.TryGetTarget(out _))
            {
                if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
                _all.RemoveAt(i);
            }
            else if (entry.Texture.Id != 0 && _frame - entry.LastFrame > IdleFrames && (long)entry.Texture.Width * entry.Texture.Height * 4 >= LargeBytes)
            {
                Raylib.UnloadTexture(entry.Texture);
                entry.Texture = default;
                entry.Released = true;
            }
        }
    }

    public void Dispose()
    {
        foreach (var (_, entry) in _all)
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        _all.Clear();
        _bySource.Clear();
    }
}
