namespace Velmora.music;

/// <summary>
/// The words that turn a chat message into a song request ("play song" + title), joined by ";".
/// Read trimmed and without case (a key typed "Play" takes "play …"), and blank pieces never
/// count: an empty key would begin every message and turn every chat into a song request.
/// </summary>
public static class QueryKeys
{
    public static List<string> Parse(string? joined) =>
        (joined ?? "").Split(';').Select(p => p.Trim().ToLowerInvariant()).Where(p => p.Length > 0).Distinct().ToList();

    /// <summary>
    /// The song name a message asks for, or null when it asks for none. The message (trimmed and
    /// lower-cased by the conversation) must begin with a key followed by a blank, so "play" does
    /// not take "playlist please"; the key is removed once, at the start, so "play play date" asks
    /// for "play date". The longest key that fits is taken, so with "play" and "play song" both
    /// kept, "play song moonlight drive" asks for "moonlight drive", not "song moonlight drive".
    /// </summary>
    public static string? SongName(IReadOnlyList<string> keys, string message)
    {
        var text = (message ?? "").Trim();
        foreach (var key in keys.OrderByDescending(k => k.Length))
        {
            if (key.Length == 0 || text.Length <= key.Length) continue;
            if (!text.StartsWith(key, StringComparison.OrdinalIgnoreCase) || !char.IsWhiteSpace(text[key.Length])) continue;
            var name = text[key.Length..].Trim();
            if (name.Length > 0) return name;
        }
        return null;
    }
}
