namespace Velmora.framework.cloud;

/// <summary>
/// Store addresses where nothing answered (a timeout, a refused connection). Until such an
/// address answers again, requests to it get a short time limit, so that a hung store costs the
/// full wait once and not on every message.
/// </summary>
public sealed class DeadAddresses
{
    private readonly Dictionary<string, string> _dead = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The time limit for a request to this address: the short one while it is dead, else none (the client's own).</summary>
    public TimeSpan? timeout_for(string url, TimeSpan short_timeout) => _dead.ContainsKey(Key(url)) ? short_timeout : null;

    public bool is_dead(string url) => _dead.ContainsKey(Key(url));

    /// <summary>Notes how a request ended: no answer marks the address dead, any HTTP answer revives it.</summary>
    public void note(string url, StoreFailure? failure, bool answered)
    {
        var key = Key(url);
        if (answered) _dead.Remove(key);
        else if (failure is { address_dead: true }) _dead[key] = failure.reason;
    }

    // scheme, host and port: the key in the query must not become part of what is remembered
    private static string Key(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetComponents(UriComponents.SchemeAndServer, UriFormat.UriEscaped) : url;
}
