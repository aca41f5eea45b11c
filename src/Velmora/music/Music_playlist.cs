using Engine.Platform;

namespace Velmora.music;

/// <summary>The music lists; a chat message that begins with a music query prefix asks for a song.</summary>
public sealed class Music_playlist
{
    public required IPreferences prefs { get; init; }
    public List<string> list_query_key = new();

    public void On_load() => list_query_key = Prefixes(Get_data_key_query_music());

    public bool Check_query_key(string message) =>
        list_query_key.Any(prefix => prefix.Length > 0 && message.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The music query prefixes as the user keeps them, separated by ";".</summary>
    public string Get_data_key_query_music() => prefs.GetString("key_query_music");

    /// <summary>
    /// Stores the prefixes trimmed and lower-cased, as messages are compared, and without blank ones:
    /// an empty prefix would begin every message and turn every chat into a song request.
    /// </summary>
    public void Set_data_key_query_music(string s_data)
    {
        list_query_key = Prefixes(s_data);
        prefs.SetString("key_query_music", string.Join(";", list_query_key));
    }

    private static List<string> Prefixes(string s_data) =>
        (s_data ?? "").Split(';').Select(p => p.Trim().ToLowerInvariant()).Where(p => p.Length > 0).ToList();
}
