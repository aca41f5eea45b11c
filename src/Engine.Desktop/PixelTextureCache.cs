using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Engine.Graphics;

/// <summary>
/// The GPU copies of decoded pictures for one renderer: each picture is uploaded on its first draw
/// and drawn from that texture afterwards. Textures of pictures nobody holds any more are freed
/// on the main thread by a sweep, since a finalizer must not touch the GL context.
/// </summary>
public sealed class PixelTextureCache : IDisposable
{
    private const int SweepEvery = 600;
    private readonly ConditionalWeakTable<PixelImage, Box> _byImage = new();
    private readonly List<(WeakReference<PixelImage> image, Texture2D texture)> _all = new();
    private int _lookups;

    private sealed class Box
    {
        public Texture2D Texture;
    }

    public int Count => _all.Count;

    /// <summary>Turns a picture or sprite into its texture; anything else is left to the caller.</summary>
    public bool TryResolve(object? image, out Texture2D texture)
    {
        texture = default;
        var pixels = image switch { PixelImage p => p, Sprite s => s.Image, _ => null };
        if (pixels is null) return false;
        texture = Get(pixels);
        return true;
    }

    public Texture2D Get(PixelImage image)
    {
        if (++_lookups % SweepEvery == 0) Sweep();
        if (_byImage.TryGetValue(image, out var box)) return box.Texture;
        var texture = Upload(image);
        _byImage.AddOrUpdate(image, new Box { Texture = texture });
        if (texture.Id != 0) _all.Add((new WeakReference<PixelImage>(image), texture));
        return texture;
    }

    private static unsafe Texture2D Upload(PixelImage image)
    {
        if (image.Width == 0 || image.Height == 0) return default;
        fixed (byte* data = image.Pixels)
        {
            var rl = new Image
            {
                Data = data,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(rl);
            if (texture.Id != 0) Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>Frees the textures of pictures that have been collected.</summary>
    public void Sweep()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            if (_all[i].image.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(_all[i].texture);
            _all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, texture) in _all) Raylib.UnloadTexture(texture);
        _all.Clear();
        _byImage.Clear();
    }
}
