namespace Velmora.music;

/// <summary>
/// Addresses in song and station records come from the shared store, which other people fill:
/// only web addresses and addresses relative to the store are fetched. Anything else (a local
/// file, another scheme, a host given as "//host") is refused and said why.
/// </summary>
public static class SongAddress
{
    /// <summary>True with the address to fetch, or false with the reason it is refused.</summary>
    public static bool TryResolve(string? address, Func<string, string> resolve_store, out string url, out string reason)
    {
        url = "";
        reason = "";
        var a = (address ?? "").Trim();
        if (a.Length == 0) { reason = "the record names no address"; return false; }
        if (a.StartsWith("//", StringComparison.Ordinal) || a.StartsWith('\\')) { reason = "the address names no scheme"; return false; }
        if (Uri.TryCreate(a, UriKind.Absolute, out var u) && !(a.StartsWith('/') && u.IsFile))
        {
            if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) { reason = "only web addresses are fetched, not " + u.Scheme + " ones"; return false; }
            url = resolve_store(a);
            return true;
        }
        // a scheme Uri does not know ("javascript:", a drive letter) still names no store file
        if (a.Split('/', '?', '#')[0].Contains(':', StringComparison.Ordinal))
        {
            reason = "the address is not a web address";
            return false;
        }
        url = resolve_store(a);
        return true;
    }
}
