using Engine.Core;
using System.Collections;
using Engine.Graphics3D;
using Engine.Platform;
using Velmora.framework.core;

namespace Velmora.character;

/// <summary>
/// Pictures kept on the device for this subsystem: stored in the preferences store as Base64 PNG
/// under their key (costume and head textures, list pictures, icons), decoded once and held in
/// memory afterwards. Downloads are checked and decoded on a worker, so a page of HTML or a
/// picture too large to hold fails cleanly and the main thread never decodes.
/// </summary>
public sealed class PictureCache
{
    private readonly Tamsel _host;
    private readonly Dictionary<string, Picture> _memory = new(StringComparer.Ordinal);

    public PictureCache(Tamsel host) => _host = host;

    private IPreferences Prefs => _host.engine.Platform.Preferences;

    /// <summary>Turns a document's address into a full one: "files/..." is relative to the document store.</summary>
    public string Resolve(string address)
    {
        if (string.IsNullOrWhiteSpace(address)) return "";
        if (Uri.TryCreate(address, UriKind.Absolute, out var abs) && (abs.Scheme == Uri.UriSchemeHttp || abs.Scheme == Uri.UriSchemeHttps)) return address;
        var b = _host.server?.base_address ?? "";
        return b.Length == 0 ? address : b.TrimEnd('/') + "/" + address.TrimStart('/');
    }

    public bool Has(string key) => key.Length > 0 && (_memory.ContainsKey(key) || Prefs.HasKey(key));

    /// <summary>The stored picture under a key, or null (nothing stored, or what is stored is not a picture).</summary>
    public Picture? Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (_memory.TryGetValue(key, out var p)) return p;
        var text = Prefs.GetString(key);
        if (text.Length == 0) return null;
        try
        {
            var bytes = Convert.FromBase64String(text);
            if (PictureCodec.TryDecode(bytes, out var pic, out var error)) return _memory[key] = pic!;
            _host.log("Stored picture " + key + " is not usable: " + error);
        }
        catch (FormatException) { _host.log("Stored picture " + key + " is not Base64"); }
        return null;
    }

    public void Save(string key, Picture picture, byte[]? png = null)
    {
        if (string.IsNullOrEmpty(key)) return;
        _memory[key] = picture;
        Prefs.SetString(key, Convert.ToBase64String(png ?? PictureCodec.EncodePng(picture)));
    }

    /// <summary>
    /// A routine: GET the address, decode the answer on a worker, then hand the picture (and its
    /// original bytes) or an error text back on the main thread.
    /// </summary>
    public IEnumerator Download(string address, Action<Picture, byte[]> done, Action<string> fail)
    {
        var url = Resolve(address);
        if (url.Length == 0) { fail("no picture address"); yield break; }
        var op = _host.engine.Platform.Http.Get(url);
        yield return op;
        if (!op.Succeeded) { fail(op.Error.Length > 0 ? op.Error : "HTTP " + op.StatusCode); yield break; }
        var bytes = op.Bytes;
        var decode = Workers.Run(() => PictureCodec.TryDecode(bytes, out var pic, out var error) ? (pic, "") : (null, error));
        while (!decode.IsCompleted) yield return null;
        var (picture, err) = decode.Result;
        if (picture is null) fail(err + " (" + url + ")");
        else done(picture, bytes);
    }

    /// <summary>Downloads a picture and keeps it under a key; the Part's "download and store" step.</summary>
    public void DownloadAndSave(string address, string key, Action<Picture> done, Action<string>? fail = null)
    {
        _host.StartRoutine(Download(address, (p, bytes) => { Save(key, p, bytes); done(p); }, e => { _host.log("Picture " + key + " failed: " + e); fail?.Invoke(e); }), "picture " + key);
    }
}
