namespace Velmora.framework.ui.share;

/// <summary>
/// A platform's share address with the link put in place of "{url}". The link is percent-encoded,
/// so "&", "#", spaces and any script reach the platform as part of the link, never as parts of
/// its address; only web and mail addresses are opened, whatever a document of the store says.
/// </summary>
public static class ShareAddress
{
    public const string Placeholder = "{url}";

    private static readonly string[] Schemes = { "http", "https", "mailto" };

    /// <summary>Whether the address may be opened at all: it carries the placeholder and is a web or mail address.</summary>
    public static bool IsUsable(string template, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(template)) { reason = "it has no address"; return false; }
        if (!template.Contains(Placeholder, StringComparison.Ordinal)) { reason = "its address has no place for the link"; return false; }
        if (!IsOpenable(template.Replace(Placeholder, "x", StringComparison.Ordinal))) { reason = "its address is no web or mail address"; return false; }
        return true;
    }

    /// <summary>The address to open for the link, or null (with the reason) when it may not be opened.</summary>
    public static string? Fill(string template, string link, out string reason)
    {
        if (!IsUsable(template, out reason)) return null;
        return template.Replace(Placeholder, Uri.EscapeDataString(link ?? ""), StringComparison.Ordinal);
    }

    /// <summary>An absolute http, https or mailto address.</summary>
    public static bool IsOpenable(string address) =>
        Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u) && Schemes.Contains(u.Scheme, StringComparer.OrdinalIgnoreCase)
        && (u.Scheme == Uri.UriSchemeMailto || u.Host.Length > 0);
}
