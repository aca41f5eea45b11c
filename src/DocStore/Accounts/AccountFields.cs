using DocStore.Values;

namespace DocStore.Accounts;

/// <summary>
/// What an account's profile document may hold and how its e-mail and phone become the account's
/// keys. The password never enters a document; the rest are texts, the address a map of texts.
/// </summary>
internal static class AccountFields
{
    public const int MinName = 3;
    public const int MinPassword = 8;
    public const int MaxPassword = 1024;
    private const int MaxText = 2000;

    private static readonly string[] TextMembers = ["name", "email", "phone", "sex", "status_share", "lang", "avatar", "date_create"];
    private static readonly string[] AddressMembers = ["lon", "lat", "name"];

    /// <summary>Members other users may not read from a profile that does not share (nor filter or order on).</summary>
    public static readonly string[] Contact = ["email", "phone", "address"];

    /// <summary>The profile as it is kept: known members only, each checked; the language as the account has it.</summary>
    public static MapValue Profile(MapValue given, string lang)
    {
        var entries = new List<KeyValuePair<string, Value>>();
        foreach (var member in TextMembers)
        {
            if (member == "lang") { entries.Add(new(member, Value.FromString(lang))); continue; }
            var v = given.Get(member);
            if (v is null || v.Kind == ValueKind.Null) continue;
            entries.Add(new(member, Value.FromString(Text(v, member))));
        }
        if (given.Get("address") is { Kind: ValueKind.Map } address)
        {
            var inner = new List<KeyValuePair<string, Value>>();
            foreach (var member in AddressMembers)
                if (address.Map.Get(member) is { Kind: not ValueKind.Null } v) inner.Add(new(member, Value.FromString(Text(v, "address." + member))));
            entries.Add(new("address", Value.FromMap(new MapValue(inner))));
        }
        var name = (entries.FirstOrDefault(e => e.Key == "name").Value?.String ?? "").Trim();
        if (name.Length < MinName) throw Refuse("INVALID_NAME", $"The name needs at least {MinName} characters.");
        return new MapValue(entries);
    }

    private static string Text(Value v, string member)
    {
        if (v.Kind != ValueKind.String) throw StoreError.InvalidArgument($"INVALID_ARGUMENT : \"{member}\" must be a string.");
        var s = v.String;
        if (s.Length > MaxText) throw StoreError.InvalidArgument($"INVALID_ARGUMENT : \"{member}\" is longer than {MaxText} characters.");
        if (s.Any(char.IsControl)) throw StoreError.InvalidArgument($"INVALID_ARGUMENT : \"{member}\" holds control characters.");
        return s;
    }

    public static string Email(MapValue profile) => NormalEmail(profile.Get("email")?.String ?? "");

    public static string Phone(MapValue profile) => NormalPhone(profile.Get("phone")?.String ?? "");

    /// <summary>The e-mail address as a key: trimmed and lower-cased; "" for none. A text that is no address is refused.</summary>
    public static string NormalEmail(string email)
    {
        var e = email.Trim().ToLowerInvariant();
        if (e.Length == 0) return "";
        var at = e.IndexOf('@', StringComparison.Ordinal);
        if (at < 1 || at != e.LastIndexOf('@') || at == e.Length - 1 || e.Length > 254 || e.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            throw Refuse("INVALID_EMAIL", "The e-mail address is not valid.");
        return e;
    }

    /// <summary>The phone number as a key: its digits only; "" for none.</summary>
    public static string NormalPhone(string phone)
    {
        var digits = new string(phone.Where(char.IsAsciiDigit).ToArray());
        if (phone.Trim().Length > 0 && (digits.Length < 3 || digits.Length > 20))
            throw Refuse("INVALID_PHONE", "The phone number is not valid.");
        return digits;
    }

    public static void CheckPassword(string password)
    {
        if (password.Trim().Length < MinPassword) throw Refuse("WEAK_PASSWORD", $"The password needs at least {MinPassword} characters.");
        if (password.Length > MaxPassword) throw Refuse("PASSWORD_TOO_LONG", $"The password may have at most {MaxPassword} characters.");
    }

    /// <summary>A refusal whose message begins with the code word the client tells apart.</summary>
    public static StoreException Refuse(string code, string detail) => StoreError.InvalidArgument(code + " : " + detail);
}
