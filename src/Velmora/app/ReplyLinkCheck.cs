using System.Text;

namespace Velmora.app;

/// <summary>
/// Decides whether an address from a reply may be handed to the desktop's opener. Replies are
/// written by other users, so only web, mail and the app's own addresses pass, and not every one
/// of those: an address with a user name and password in it, or with invisible characters that
/// turn the direction of its text, can show one place and go to another. A mail address passes
/// with the fields a mail program only fills in (to, cc, bcc, subject, body); the others, such as
/// "attach", would have it pick up files of this computer, and are dropped.
/// </summary>
public static class ReplyLinkCheck
{
    public enum Refusal { None, Malformed, Scheme, UserInfo, HiddenDirection }

    /// <param name="Address">What may be opened: the address as given, or a mail address without its dropped fields.</param>
    /// <param name="DroppedMailFields">Names of the mail fields left out, as the address spelled them.</param>
    public sealed record Verdict(string Address, Refusal Refused, IReadOnlyList<string> DroppedMailFields)
    {
        public bool Allowed => Refused == Refusal.None;
    }

    public const int MaxLength = 2048;

    private static readonly string[] OpenableSchemes = { "http", "https", "velmora", "music", "kontiq" }; // and "mailto", read apart

    private static readonly string[] MailFields = { "to", "cc", "bcc", "subject", "body" };
    // where the host part of an address ends
    private static readonly System.Buffers.SearchValues<char> AuthorityEnds = System.Buffers.SearchValues.Create("/\\?#");

    /// <summary>Embeddings, overrides and isolates (U+202A-U+202E, U+2066-U+2069) and the direction marks.</summary>
    public static bool IsDirectionControl(char c) =>
        c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C';

    public static Verdict Check(string address)
    {
        if (address.Length == 0 || address.Length > MaxLength) return Refuse(address, Refusal.Malformed);
        // the opener decodes escapes before anything shows the address, so "%E2%80%AE" counts as well
        if (address.Any(IsDirectionControl) || Unescaped(address).Any(IsDirectionControl)) return Refuse(address, Refusal.HiddenDirection);
        if (address.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)) || address.StartsWith('-')) return Refuse(address, Refusal.Malformed);
        // System.Uri reads a mail address as user@host and refuses several recipients, which mail allows
        if (address.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return CheckMail(address);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return Refuse(address, Refusal.Malformed);
        if (!OpenableSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) return Refuse(address, Refusal.Scheme);
        if (uri.UserInfo.Length > 0 || Authority(address).Contains('@')) return Refuse(address, Refusal.UserInfo);
        if ((uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length == 0) return Refuse(address, Refusal.Malformed);
        return new Verdict(address, Refusal.None, Array.Empty<string>());
    }

    /// <summary>
    /// The address for showing and logging: user name and password left out, direction controls
    /// written as their code points so that they can be seen, and at most 120 characters.
    /// </summary>
    public static string Shown(string address)
    {
        var a = address;
        int start = a.IndexOf("://", StringComparison.Ordinal);
        if (start > 0)
        {
            int at = Authority(a).LastIndexOf('@');
            if (at >= 0) a = a[..(start + 3)] + "…@" + a[(start + 3 + at + 1)..];
        }
        return Visible(a, 120);
    }

    // control and direction characters written as their code points, so that a log line stays one line and shows what is there
    private static string Visible(string text, int max)
    {
        var sb = new StringBuilder();
        foreach (var c in text)
        {
            if (IsDirectionControl(c) || char.IsControl(c)) sb.Append("<U+").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture)).Append('>');
            else sb.Append(c);
            if (sb.Length >= max) { sb.Append('…'); break; }
        }
        return sb.ToString();
    }

    /// <summary>What the user is told, in the interface language.</summary>
    public static string Explain(Refusal refused, Func<string, string, string> L) => refused switch
    {
        Refusal.UserInfo => L("link_refused_userinfo", "The address carries a user name or password, which can hide where it really leads."),
        Refusal.HiddenDirection => L("link_refused_direction", "The address holds invisible characters that turn the direction of its text, so it may not lead where it seems to."),
        Refusal.Scheme => L("link_refused_scheme", "Only web, mail and Velmora addresses are opened."),
        _ => L("link_refused_malformed", "It is not a valid address."),
    };

    /// <summary>The reason in the activity log's words.</summary>
    public static string Logged(Refusal refused) => refused switch
    {
        Refusal.UserInfo => "it carries a user name or password",
        Refusal.HiddenDirection => "it holds text-direction control characters",
        Refusal.Scheme => "its kind of address is not opened",
        _ => "it is not a valid address",
    };

    private static Verdict Refuse(string address, Refusal why) => new(address, why, Array.Empty<string>());

    // a mail address is "mailto:" + recipients + "?" + name=value fields joined by "&"; a fragment means nothing to it
    private static Verdict CheckMail(string address)
    {
        var noFragment = address.Split('#', 2)[0];
        var parts = noFragment.Split('?', 2);
        if (parts.Length == 1) return new Verdict(noFragment, Refusal.None, Array.Empty<string>());
        var kept = new List<string>();
        var dropped = new List<string>();
        foreach (var field in parts[1].Split('&'))
        {
            if (field.Length == 0) continue;
            var name = field.Split('=', 2)[0];
            if (MailFields.Contains(Unescaped(name).ToLowerInvariant())) kept.Add(field);
            else dropped.Add(Visible(Unescaped(name), 40));
        }
        var safe = kept.Count == 0 ? parts[0] : parts[0] + "?" + string.Join('&', kept);
        return new Verdict(safe, Refusal.None, dropped);
    }

    // "user:password@host" sits between "//" and the first "/", "\", "?" or "#"
    private static string Authority(string address)
    {
        int start = address.IndexOf("://", StringComparison.Ordinal);
        if (start < 0) return "";
        var rest = address[(start + 3)..];
        int end = rest.IndexOfAny(AuthorityEnds);
        return end < 0 ? rest : rest[..end];
    }

    private static string Unescaped(string text)
    {
        try { return Uri.UnescapeDataString(text); }
        catch (UriFormatException) { return text; }
    }
}
