using Engine.Graphics3D;
using Engine.Platform;

namespace Velmora.framework.core;

/// <summary>
/// Where pictures live in the preferences store. The caller names a picture (an icon id, a
/// document id, "avatar_user_" + a user id, "icon_" + a language key) and it is kept under that
/// name behind <see cref="Prefix"/>: settings share the store, and a document of the store named
/// like one ("ten_user", "sex", a device reply's key) must never overwrite it, nor be read, or
/// dropped as damaged, in its place.
///
/// Pictures kept before the prefix existed sit under the bare name. The first read that finds
/// nothing under the prefix looks there, and moves the entry only when its text is a picture
/// (Base64 of a PNG, JPEG, GIF or BMP file); anything else under that name is a setting or a
/// record and is left exactly as it is.
/// </summary>
public static class PictureKeys
{
    public const string Prefix = "picture:";

    public static string Of(string s_key) => Prefix + s_key;

    /// <summary>The Base64 text of the picture named <paramref name="s_key"/>, "" when there is none.</summary>
    public static string Read(IPreferences prefs, string s_key)
    {
        if (string.IsNullOrEmpty(s_key)) return "";
        var text = prefs.GetString(Of(s_key));
        if (text.Length > 0) return text;
        var legacy = prefs.GetString(s_key);
        if (!IsPictureText(legacy)) return "";
        prefs.SetString(Of(s_key), legacy);
        prefs.DeleteKey(s_key);
        return legacy;
    }

    public static void Write(IPreferences prefs, string s_key, string base64) => prefs.SetString(Of(s_key), base64);

    public static void Delete(IPreferences prefs, string s_key) => prefs.DeleteKey(Of(s_key));

    /// <summary>Whether the text is the Base64 of a picture file: it starts with a picture's signature, all of it decodes, and the header is readable.</summary>
    public static bool IsPictureText(string text)
    {
        // the signature first, so that a long record or a stored song is turned away without decoding it
        Span<byte> head = stackalloc byte[12];
        if (text.Length < 16 || !Convert.TryFromBase64Chars(text.AsSpan(0, 16), head, out _) || !StartsLikePicture(head)) return false;
        var bytes = new byte[text.Length / 4 * 3];
        return Convert.TryFromBase64String(text, bytes, out int written) && PictureCodec.TryReadHeader(bytes[..written], out _, out _, out _);
    }

    private static bool StartsLikePicture(ReadOnlySpan<byte> b) =>
        b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G'
        || b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF
        || b[0] == 'G' && b[1] == 'I' && b[2] == 'F' && b[3] == '8'
        || b[0] == 'B' && b[1] == 'M';
}
