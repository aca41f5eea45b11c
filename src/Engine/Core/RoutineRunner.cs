using System.Collections;
using Engine.Scene;

namespace Engine.Core;

/// <summary>Holds every running routine and resumes each once a frame, on the main thread.</summary>
public sealed class RoutineRunner
{
    private readonly GameClock _clock;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _started = new();

    public RoutineRunner(GameClock clock) => _clock = clock;

    /// <summary>A routine threw, or went on past a worker job's failure without reading it.</summary>
    public Action<Routine, Exception>? OnError { get; set; }

    /// <summary>A worker job's failure came in after its routine stopped waiting (stopped, owner destroyed, timed out).</summary>
    public Action<Routine, Exception>? OnDropped { get; set; }

    public int Count => _routines.Count + _started.Count;

    /// <summary>
    /// Starts a routine. Like a frame-based engine, the body runs at once up to its first yield; the
    /// rest runs on later frames.
    /// </summary>
    public Routine Start(IEnumerator body, Node? owner = null, string? name = null)
    {
        var routine = new Routine(body, owner, name, this) { StartFrame = _clock.FrameCount };
        if (StepSafely(routine)) _started.Add(routine);
        return routine;
    }

    public void StopAllOwnedBy(Node owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
        foreach (var r in _started) if (r.Owner == owner) r.Stop();
    }

    public IEnumerable<Routine> OwnedBy(Node owner) => _routines.Concat(_started).Where(r => r.Owner == owner && r.IsRunning);

    public void Tick()
    {
        _routines.AddRange(_started);
        _started.Clear();
        // a routine resumes on the frames after the one it was started in, never in the same one
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.StartFrame == _clock.FrameCount) continue;
            if (!StepSafely(r)) r.Stop();
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }

    internal void Failed(Routine routine, Exception ex) => OnError?.Invoke(routine, ex);

    internal void Dropped(Routine routine, Exception ex)
    {
        if (OnDropped is null) Console.Error.WriteLine($"[routine {routine.Name}] dropped: {ex}");
        else OnDropped(routine, ex);
    }

    private bool StepSafely(Routine routine)
    {
        try { return routine.Step(_clock); }
        catch (Exception ex)
        {
            routine.Stop();
            OnError?.Invoke(routine, ex);
            return false;
        }
    }
}
