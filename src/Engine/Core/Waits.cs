namespace Engine.Core;

/// <summary>Anything a routine can wait on that finishes by itself (an HTTP request, a decode).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Waits a number of seconds of scaled game time, counted from the first time it is yielded.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds) => Seconds = seconds;
    public double Seconds { get; }
}

/// <summary>Waits until a condition, checked once a frame, becomes true.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

public static class Wait
{
    public static WaitSeconds Seconds(double seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}
