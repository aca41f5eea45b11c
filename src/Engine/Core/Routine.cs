using System.Collections;
using Engine.Scene;

namespace Engine.Core;

/// <summary>
/// A coroutine resumed once a frame. It belongs to a node and stops when that node is destroyed.
/// A <see cref="WorkerJob"/> it waits on is cancelled when it stops; a job's failure that the
/// routine went past without reading goes to the runner's error path, and one that came in when
/// nobody waited any more to its log of dropped failures.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly RoutineRunner? _runner;
    private object? _waitingOn;
    private double _waitUntilTime;

    internal Routine(IEnumerator body, Node? owner, string? name, RoutineRunner? runner = null)
    {
        _stack.Push(body);
        Owner = owner;
        Name = name ?? "routine";
        _runner = runner;
    }

    public Node? Owner { get; }
    internal long StartFrame { get; init; }
    public string Name { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        IsRunning = false;
        if (_waitingOn is not WorkerJob job) return;
        _waitingOn = null;
        if (!job.IsDone) job.Cancel();
        else if (job.UnreadFailure is { } failure) _runner?.Dropped(this, failure); // done, but the routine never came back for it
    }

    /// <summary>Advances to the next yield; returns false once finished or stopped.</summary>
    internal bool Step(GameClock clock)
    {
        if (!IsRunning) return false;
        if (Owner is { IsDestroyed: true }) { Stop(); return false; }
        if (!Ready(clock)) return true;
        var resumedFrom = _waitingOn as WorkerJob;
        _waitingOn = null;
        try { return Advance(clock); }
        finally
        {
            // the routine has had its chance to look at how the job it waited on failed
            if (resumedFrom?.UnreadFailure is { } failure) _runner?.Failed(this, failure);
        }
    }

    private bool Advance(GameClock clock)
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            moved = top.MoveNext();
            if (!IsRunning) return false;
            if (!moved) { _stack.Pop(); continue; }
            var current = top.Current;
            if (current is IEnumerator nested) { _stack.Push(nested); continue; }
            if (current is WaitSeconds ws) _waitUntilTime = clock.Time + ws.Seconds;
            if (current is WorkerJob job && _runner is { } runner) job.ReportLateFailuresTo(ex => runner.Dropped(this, ex));
            _waitingOn = current;
            return true;
        }
        IsRunning = false;
        return false;
    }

    private bool Ready(GameClock clock) => _waitingOn switch
    {
        null => true,
        WaitSeconds => clock.Time >= _waitUntilTime,
        WaitUntil wu => wu.Condition(),
        IWaitable w => w.IsDone,
        _ => true,
    };
}
