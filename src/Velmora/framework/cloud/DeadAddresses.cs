namespace Velmora.framework.cloud;

/// <summary>
/// Store addresses where nothing answered (a timeout, a refused connection). For a short while
/// after such a failure, requests to the address get a short time limit, so that a hung store
/// costs the full wait once and not on every message. The while ends when the address answers
/// again, or when it has passed: a store that is merely slow then gets the full time once more.
/// </summary>
public sealed class DeadAddresses(Func<long>? milliseconds = null)
{
    /// <summary>How long after a full-time failure the short limit holds.</summary>
    public static readonly TimeSpan ShortWhile = TimeSpan.FromSeconds(60);

    private readonly Func<long> _now = milliseconds ?? (() => Environment.TickCount64);
    private readonly Dictionary<string, long> _dead_since = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The time limit for a request to this address: the short one while it counts as dead, else none (the client's own).</summary>
    public TimeSpan? timeout_for(string url, TimeSpan short_timeout) => is_dead(url) ? short_timeout : null;

    public bool is_dead(string url)
    {
        var key = Key(url);
        if (!_dead_since.TryGetValue(key, out var since)) return false;
        if (_now() - since < (long)ShortWhile.TotalMilliseconds) return true;
        _dead_since.Remove(key);
        return false;
    }

    /// <summary>
    /// Notes how a request ended: no answer within the full time marks the address dead, any HTTP
    /// answer revives it. A failure under the short limit says nothing new: the while counts from
    /// the full-time failure.
    /// </summary>
    public void note(string url, StoreFailure? failure, bool answered, bool under_short_limit)
    {
        var key = Key(url);
        if (answered) _dead_since.Remove(key);
        else if (failure is { address_dead: true } && !under_short_limit) _dead_since[key] = _now();
    }

    // scheme, host and port: the key in the query must not become part of what is remembered
    private static string Key(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetComponents(UriComponents.SchemeAndServer, UriFormat.UriEscaped) : url;
}
