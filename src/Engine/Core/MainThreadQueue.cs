namespace Engine.Core;

/// <summary>
/// Work finished on other threads (HTTP, disk, speech) is queued here and run by the main thread
/// once a frame, so app code only ever sees its results on the main thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "It is a queue: work waits in it in order for the main thread.")]
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private List<Action> _pending = new();
    private List<Action> _running = new();

    public void Post(Action action)
    {
        lock (_gate) _pending.Add(action);
    }

    public int Count { get { lock (_gate) return _pending.Count; } }

    /// <summary>Runs what was queued before this call; actions queued while running wait a frame.</summary>
    public void Drain(Action<Exception> onError)
    {
        lock (_gate) (_pending, _running) = (_running, _pending);
        foreach (var action in _running)
        {
            try { action(); }
            catch (Exception ex) { onError(ex); }
        }
        _running.Clear();
    }
}
