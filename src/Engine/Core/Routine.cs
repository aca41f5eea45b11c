using System.Collections;
using Engine.Scene;

namespace Engine.Core;

/// <summary>A coroutine resumed once a frame. It belongs to a node and stops when that node is destroyed.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private double _waitUntilTime;

    internal Routine(IEnumerator body, Node? owner, string? name)
    {
        _stack.Push(body);
        Owner = owner;
        Name = name ?? "routine";
    }

    public Node? Owner { get; }
    internal long StartFrame { get; init; }
    public string Name { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Advances to the next yield; returns false once finished or stopped.</summary>
    internal bool Step(GameClock clock)
    {
        if (!IsRunning) return false;
        if (Owner is { IsDestroyed: true }) { IsRunning = false; return false; }
        if (!Ready(clock)) return true;
        _waitingOn = null;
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
