using System.Collections;
using Engine.Core;
using Engine.Graphics;
using Engine.UI;

namespace Velmora.framework.core;

/// <summary>
/// Image and file tools. Pictures come from HTTP or from the preferences store (Base64 PNG, under
/// keys of their own: <see cref="PictureKeys"/>) and are decoded on workers; files live in the
/// app's data folder and a name can never leave it.
/// </summary>
public sealed class Tamsel_tool
{
    private readonly Tamsel _host;

    public Tamsel_tool(Tamsel host) => _host = host;

    private Engine.Platform.IPreferences Prefs => _host.prefs;
    private MainThreadQueue Main => _host.engine.MainThread;
    private Workers Workers => _host.engine.Workers;

    // ---- download routines (started by the caller; the host's get_img wrappers start them on the host)

    public IEnumerator get_img_form_url(string s_url_img, ImageView? img, Action<PixelImage>? act_done, Action<string>? act_fail)
    {
        var job = new PictureDownload();
        yield return job.Run(this, s_url_img, encodePng: false);
        if (job.Image is null) { Failed(s_url_img, job.Error); act_fail?.Invoke(job.Error); yield break; }
        if (img != null && job.Image.Width > 0) Show(img, job.Image);
        act_done?.Invoke(job.Image);
    }

    public IEnumerator get_img_form_url_and_save_prefs(string s_url_img, ImageView? img, string s_key, Action<PixelImage>? act_done, Action<string>? act_fail)
    {
        var job = new PictureDownload();
        yield return job.Run(this, s_url_img, encodePng: true);
        if (job.Image is null) { Failed(s_url_img, job.Error); act_fail?.Invoke(job.Error); yield break; }
        if (img != null) Show(img, job.Image);
        if (job.Base64Png.Length > 0) PictureKeys.Write(Prefs, s_key, job.Base64Png);
        act_done?.Invoke(job.Image);
    }

    public IEnumerator get_img_form_url_and_save_file(string s_url_img, ImageView img, string s_path_save)
    {
        if (!TryResolve(s_path_save, out var path)) yield break;
        var job = new PictureDownload();
        yield return job.Run(this, s_url_img, encodePng: true);
        if (job.Image is null) { Failed(s_url_img, job.Error); yield break; }
        Show(img, job.Image);
        if (job.Png.Length == 0) yield break;
        var png = job.Png;
        var write = WorkerJob<bool>.Run(Workers, Main, () => { WriteFile(path, png); return true; });
        yield return write;
        if (!write.Succeeded) _host.log("File " + s_path_save + " could not be written: " + write.Error);
    }

    public IEnumerator download_img_form_url(string s_url_img, Action<PixelImage?>? act_after_done)
    {
        var job = new PictureDownload();
        yield return job.Run(this, s_url_img, encodePng: false);
        if (job.Image is null) Failed(s_url_img, job.Error);
        act_after_done?.Invoke(job.Image);
    }

    private void Failed(string url, string error) => _host.log("Picture " + cloud.Tamsel_Server.for_log(url) + " failed: " + error);

    private static void Show(ImageView img, PixelImage image)
    {
        img.Image = image;
        img.Tint = Color4.White;
    }

    /// <summary>One picture fetched and decoded (and, when asked, written back as PNG) away from the main thread.</summary>
    private sealed class PictureDownload
    {
        public PixelImage? Image { get; private set; }
        public byte[] Png { get; private set; } = Array.Empty<byte>();
        public string Base64Png { get; private set; } = "";
        public string Error { get; private set; } = "";

        public IEnumerator Run(Tamsel_tool tool, string url, bool encodePng)
        {
            var op = tool._host.http.Get(url, new Dictionary<string, string> { ["Accept"] = "image/png, image/jpeg, image/*;q=0.8" });
            yield return op;
            if (!op.Succeeded) { Error = op.Error.Length > 0 ? op.Error : "HTTP " + op.StatusCode; yield break; }
            var bytes = op.Bytes;
            var decode = WorkerJob<(PixelImage image, byte[] png)>.Run(tool.Workers, tool.Main, () =>
            {
                var image = PixelImage.Decode(bytes);
                return (image, encodePng && image.Width > 0 && image.Height > 0 ? image.EncodePng() : Array.Empty<byte>());
            });
            yield return decode;
            if (!decode.Succeeded) { Error = decode.Error; yield break; }
            Image = decode.Result.image;
            Png = decode.Result.png;
            Base64Png = Png.Length > 0 ? Convert.ToBase64String(Png) : "";
        }
    }

    // ---- preferences store

    public void Prefs_Save_texture(string s_key, PixelImage tex)
    {
        if (tex.Width == 0 || tex.Height == 0) { _host.log("An empty picture was not stored under " + s_key); return; }
        PictureKeys.Write(Prefs, s_key, Convert.ToBase64String(tex.EncodePng()));
    }

    public void Prefs_Save_by_data(string s_key, byte[] data) => Prefs.SetString(s_key, Convert.ToBase64String(data));

    /// <summary>The stored picture as a sprite of its full size with the pivot at its centre, or none.</summary>
    public Sprite? get_sprite_to_prefs(string s_key) => get_texture_to_prefs(s_key) is { } tex ? Sprite.Centred(tex) : null;

    public PixelImage? get_texture_to_prefs(string s_key)
    {
        var data = FromBase64(PictureKeys.Read(Prefs, s_key), s_key);
        if (data is null) return null;
        if (PixelImage.TryDecode(data, out var image, out var error)) return image;
        _host.log("The picture stored under " + s_key + " is damaged: " + error);
        return null;
    }

    /// <summary>Bytes kept by <see cref="Prefs_Save_by_data"/> (stored songs), under the caller's key as it stands.</summary>
    public byte[]? get_data_to_prefs(string s_key) => FromBase64(Prefs.GetString(s_key), s_key);

    private byte[]? FromBase64(string text, string s_key)
    {
        if (text.Length == 0) return null;
        try { return Convert.FromBase64String(text); }
        catch (FormatException)
        {
            _host.log("The data stored under " + s_key + " is not Base64");
            return null;
        }
    }

    // ---- files of the data folder

    /// <summary>Resolves a name inside the data folder; a name with ".." parts or one that would leave it is refused and logged.</summary>
    public bool TryResolve(string name, out string path)
    {
        path = "";
        var parts = (name ?? "").Split('/', '\\');
        if (parts.Any(p => p == ".."))
        {
            _host.log("File name not allowed: " + name);
            return false;
        }
        try
        {
            path = _host.data.Resolve(name!);
            return true;
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or ArgumentException or NotSupportedException or PathTooLongException)
        {
            _host.log("File name not allowed: " + name + " (" + ex.Message + ")");
            return false;
        }
    }

    /// <summary>Writes the bytes to the file, replacing it; false (and a log line) when the name is refused or the disk fails.</summary>
    public bool save_file(string name_file_save, byte[] data_file)
    {
        if (!TryResolve(name_file_save, out var path)) return false;
        try
        {
            WriteFile(path, data_file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _host.log("File " + name_file_save + " could not be written: " + ex.Message);
            return false;
        }
    }

    // written beside the target and moved over it, so a crash never leaves half a picture
    private static void WriteFile(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp-" + Environment.ProcessId;
        File.WriteAllBytes(temp, data);
        File.Move(temp, path, overwrite: true);
    }

    public void create_folder(string s_name_folder)
    {
        if (!TryResolve(s_name_folder, out var path)) return;
        try { Directory.CreateDirectory(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _host.log("Folder " + s_name_folder + " could not be created: " + ex.Message); }
    }

    public void delete_file(string name_file)
    {
        if (!TryResolve(name_file, out var path)) return;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _host.log("File " + name_file + " could not be deleted: " + ex.Message); }
    }

    public bool check_file_exist(string name_file) => TryResolve(name_file, out var path) && File.Exists(path);

    /// <summary>The full path of a name in the data folder; empty for a refused name.</summary>
    public string get_file_path(string name_file) => TryResolve(name_file, out var path) ? path : "";

    /// <summary>Shows the file's picture in the image, centre-cropped and resampled to a square; nothing when the file is missing.</summary>
    public void load_file_img(string name_file, ImageView img, int size_crop)
    {
        var image = ReadPicture(name_file);
        if (image is null) return;
        Show(img, size_crop > 0 ? ResampleAndCrop(image, size_crop, size_crop) : image);
    }

    public void load_file_img(string name_file, ImageView img)
    {
        var image = ReadPicture(name_file);
        if (image != null) Show(img, image);
    }

    /// <summary>The file's picture as a sprite with the pivot at the lower left, or none.</summary>
    public Sprite? load_file_img(string name_file) => ReadPicture(name_file) is { } image ? TextureToSprite(image) : null;

    /// <summary>Shows the file's picture on a 2D sprite renderer, tinted white; nothing when the file is missing.</summary>
    public void load_file_img(string name_file, SpriteRenderer sprite_renderer)
    {
        if (load_file_img(name_file) is not { } sprite) return;
        sprite_renderer.Sprite = sprite;
        sprite_renderer.Color = Color4.White;
    }

    private PixelImage? ReadPicture(string name_file)
    {
        if (!TryResolve(name_file, out var path) || !File.Exists(path)) return null;
        try
        {
            var info = new FileInfo(path);
            // a PNG of the largest accepted picture is far below this; anything bigger is not ours
            if (info.Length > 256L << 20) { _host.log("File " + name_file + " is too large for a picture"); return null; }
            if (PixelImage.TryDecode(File.ReadAllBytes(path), out var image, out var error)) return image;
            _host.log("File " + name_file + " is not a picture: " + error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _host.log("File " + name_file + " could not be read: " + ex.Message);
        }
        return null;
    }

    /// <summary>
    /// Reads and decodes a file's picture on a worker (for large backgrounds and photos, which must
    /// not hold the frame); the action gets none when the file is missing or no picture.
    /// </summary>
    public void load_file_img_async(string name_file, Action<PixelImage?> act_done)
    {
        if (!TryResolve(name_file, out var path)) { act_done(null); return; }
        _host.StartRoutine(LoadAsync(name_file, path, act_done), "load_file_img");
    }

    private IEnumerator LoadAsync(string name_file, string path, Action<PixelImage?> act_done)
    {
        var job = WorkerJob<PixelImage?>.Run(Workers, Main, () => File.Exists(path) ? PixelImage.Decode(File.ReadAllBytes(path)) : null);
        yield return job;
        if (!job.Succeeded) _host.log("File " + name_file + " is not a picture: " + job.Error);
        act_done(job.Succeeded ? job.Result : null);
    }

    // ---- pictures and lists

    public Sprite TextureToSprite(PixelImage tex2d) => Sprite.LowerLeft(tex2d);

    public PixelImage ResampleAndCrop(PixelImage source, int targetWidth, int targetHeight) => source.ResampleAndCrop(targetWidth, targetHeight);

    public IList<T> Shuffle_Ilist<T>(IList<T> list)
    {
        var rng = new Random();
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rng.Next(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}
