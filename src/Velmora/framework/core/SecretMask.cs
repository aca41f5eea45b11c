using System.Text.RegularExpressions;

namespace Velmora.framework.core;

/// <summary>
/// Keeps secrets out of what the developer tools show: values of fields named like a key, token,
/// secret or password, and the same named values (and the app id) inside addresses of log lines.
/// </summary>
public static partial class SecretMask
{
    private static readonly string[] SecretWords = { "key", "token", "secret", "password" };

    public static bool IsSecretName(string name) => SecretWords.Any(w => name.Contains(w, StringComparison.OrdinalIgnoreCase));

    /// <summary>A secret as the info box shows it: never a character of it.</summary>
    public static string Mask(string value) => value.Length == 0 ? "" : "••••";

    /// <summary>The line with every query value named like a secret or the app id replaced, and bearer tokens hidden.</summary>
    public static string MaskLine(string line)
    {
        if (string.IsNullOrEmpty(line)) return line;
        line = QueryValue().Replace(line, m => IsSecretName(m.Groups["name"].Value) || m.Groups["name"].Value.Equals("appid", StringComparison.OrdinalIgnoreCase)
            ? m.Groups["lead"].Value + m.Groups["name"].Value + "=***"
            : m.Value);
        return Bearer().Replace(line, "${word} ***");
    }

    [GeneratedRegex(@"(?<lead>[?&;])(?<name>[A-Za-z0-9_.\-]+)=(?<value>[^&#\s""']*)")]
    private static partial Regex QueryValue();

    [GeneratedRegex(@"(?<word>Bearer)\s+[A-Za-z0-9._\-~+/=]+", RegexOptions.IgnoreCase)]
    private static partial Regex Bearer();
}
