namespace Engine.Platform;

/// <summary>
/// Keeps the display from dimming, blanking or locking while the user looks at the app without
/// touching it (a spoken reply, a dance). Asking never blocks: the desktop is told on a worker.
/// </summary>
public interface IScreenAwake : IDisposable
{
    /// <summary>True holds the screen on; false gives it back to the desktop's own idle rules.</summary>
    void SetAwake(bool awake);

    /// <summary>What the desktop answered when it could not oblige (no such service, a refusal), on the main thread.</summary>
    event Action<string>? Report;
}

/// <summary>A platform with no way to hold the screen on: it does nothing and says so once.</summary>
public sealed class NoScreenAwake : IScreenAwake
{
    private readonly string _reason;
    private bool _reported;

    public NoScreenAwake(string reason = "This run has no screen to keep awake.") => _reason = reason;

    public event Action<string>? Report;

    public void SetAwake(bool awake)
    {
        if (!awake || _reported) return;
        _reported = true;
        Report?.Invoke(_reason);
    }

    public void Dispose() { }
}
