using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Graphics3D;

namespace Velmora.character;

/// <summary>
/// The downloadable animation package: a ZIP holding the text asset "data_animations" (the
/// category catalogue as JSON) and "clips.glb", a skeleton-only glTF file with one clip per
/// animation, named as in the catalogue. Clips bind to bones by name, so they play on every model.
/// </summary>
public sealed class AnimationPackage
{
    public required string data_animations { get; init; }
    public JsonArray? categories { get; init; }
    public required IReadOnlyDictionary<string, AnimationClip> clips { get; init; }

    public AnimationClip? Clip(string name) => clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Reads a package; throws <see cref="InvalidDataException"/> with the reason when it cannot be used.</summary>
    public static AnimationPackage Read(byte[] bytes)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read); }
        catch (InvalidDataException ex) { throw new InvalidDataException("the animation package is not a package (" + ex.Message + ")"); }
        using (zip)
        {
            var catalogueEntry = zip.GetEntry("data_animations") ?? throw new InvalidDataException("the animation package has no \"data_animations\"");
            if (catalogueEntry.Length > 4 * 1024 * 1024) throw new InvalidDataException("\"data_animations\" is too large");
            string text;
            using (var r = new StreamReader(catalogueEntry.Open(), Encoding.UTF8)) text = r.ReadToEnd();
            JsonArray? categories = null;
            try { categories = JsonNode.Parse(text) as JsonArray; }
            catch (JsonException) { categories = null; }
            var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            if (zip.GetEntry("clips.glb") is { } clipEntry)
            {
                if (clipEntry.Length > 64 * 1024 * 1024) throw new InvalidDataException("the package's clips are too large");
                using var ms = new MemoryStream();
                using (var s = clipEntry.Open()) s.CopyTo(ms);
                try
                {
                    foreach (var c in GltfLoader.LoadClips(ms.ToArray(), "clips")) clips[c.Name] = c;
                }
                catch (ModelLoadException ex) { throw new InvalidDataException("the package's clips are damaged: " + ex.Message); }
            }
            return new AnimationPackage { data_animations = text, categories = categories, clips = clips };
        }
    }
}
