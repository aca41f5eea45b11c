using Engine.Core;
using System.Collections;
using Engine.Graphics3D;
using Engine.Platform;
using Velmora.framework.cloud;
using Velmora.framework.core;

namespace Velmora.character;

/// <summary>
/// Pictures kept on the device for this subsystem: stored in the preferences store as Base64 PNG
/// under their key (costume and head textures, list pictures, icons) in the pictures' own part of
/// the store (<see cref="PictureKeys"/>), decoded once and held in memory afterwards. Downloads
/// are checked and decoded on a worker, so a page of HTML or a picture too large to hold fails
/// cleanly and the main thread never decodes.
/// </summary>
public sealed class PictureCache
{
    private readonly Tamsel _host;
    private readonly IPreferences _prefs;
    private readonly HttpService _http;
    private readonly Dictionary<string, Picture> _memory = new(StringComparer.Ordinal);

    public PictureCache(Tamsel host, IPreferences prefs, HttpService http)
    {
        _host = host;
        _prefs = prefs;
        _http = http;
    }

    private IPreferences Prefs => _prefs;

    /// <summary>Turns a document's address into a full one: "files/..." is relative to the document store.</summary>
    public string Resolve(string address)
    {
        if (string.IsNullOrWhiteSpace(address)) return "";
        return _host.server?.resolve_address(address) ?? address;
    }

    /// <summary>Whether a usable picture is kept under the key; a damaged entry is dropped and answers false.</summary>
    public bool Has(string key) => !string.IsNullOrEmpty(key) && Get(key) != null;

    /// <summary>
    /// The stored picture under a key, or null. An entry that is no picture (damaged text, bytes that
    /// do not decode) is removed, so that the next caller fetches the picture again instead of
    /// finding the same wreck for ever. Entries written before pictures were kept as PNG hold the
    /// downloaded bytes; any format the decoder reads is served as it is.
    /// </summary>
    public Picture? Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (_memory.TryGetValue(key, out var p)) return p;
        var text = PictureKeys.Read(Prefs, key);
        if (text.Length == 0) return null;
        string reason;
        try
        {
            var bytes = Convert.FromBase64String(text);
            if (PictureCodec.TryDecode(bytes, out var pic, out var error)) return _memory[key] = pic!;
            reason = "is not usable: " + error;
        }
        catch (FormatException) { reason = "is not Base64"; }
        _host.log("Stored picture " + key + " " + reason + "; it was dropped and will be fetched again");
        PictureKeys.Delete(Prefs, key);
        return null;
    }

    /// <summary>Keeps the picture under the key as Base64 PNG; <paramref name="png"/> is its PNG encoding when the caller has it already.</summary>
    public void Save(string key, Picture picture, byte[]? png = null)
    {
        if (string.IsNullOrEmpty(key)) return;
        _memory[key] = picture;
        PictureKeys.Write(Prefs, key, Convert.ToBase64String(png ?? PictureCodec.EncodePng(picture)));
    }

    /// <summary>
    /// A routine: GET the address, decode the answer and encode it as PNG on a worker, then hand the
    /// picture and its PNG (what the store keeps, whatever format came over the wire) or an error
    /// text back on the main thread.
    /// </summary>
    public IEnumerator Download(string address, Action<Picture, byte[]> done, Action<string> fail)
    {
        var url = Resolve(address);
        if (url.Length == 0) { fail("no picture address"); yield break; }
        var op = _http.Get(url);
        yield return op;
        if (!op.Succeeded) { fail(op.Error.Length > 0 ? op.Error : "HTTP " + op.StatusCode); yield break; }
        var bytes = op.Bytes;
        var decode = WorkerJob<(Picture? picture, byte[] png, string error)>.Run(_host.engine.Workers, _host.engine.MainThread, () =>
        {
            if (!PictureCodec.TryDecode(bytes, out var pic, out var error)) return (null, Array.Empty<byte>(), error);
            try { return (pic, PictureCodec.EncodePng(pic!), ""); }
            catch (InvalidOperationException ex) { return (null, Array.Empty<byte>(), ex.Message); }
        });
        yield return decode;
        if (!decode.Succeeded) { fail("picture could not be read: " + decode.Exception!.GetBaseException().Message + " (" + Tamsel_Server.for_log(url) + ")"); yield break; }
        var (picture, png, err) = decode.Result;
        if (picture is null) fail(err + " (" + Tamsel_Server.for_log(url) + ")");
        else done(picture, png);
    }

    /// <summary>Downloads a picture and keeps it under a key; the Part's "download and store" step.</summary>
    public void DownloadAndSave(string address, string key, Action<Picture> done, Action<string>? fail = null)
    {
        _host.StartRoutine(Download(address, (p, png) => { Save(key, p, png); done(p); }, e => { _host.log("Picture " + key + " failed: " + e); fail?.Invoke(e); }), "picture " + key);
    }
}
