namespace Velmora.music;

/// <summary>The music lists; a chat message that begins with a music query prefix asks for a song.</summary>
public sealed class Music_playlist
{
    public List<string> list_query_key = new();

    public void On_load() { }

    public bool Check_query_key(string message) =>
        list_query_key.Any(prefix => prefix.Length > 0 && message.StartsWith(prefix, StringComparison.Ordinal));
}
