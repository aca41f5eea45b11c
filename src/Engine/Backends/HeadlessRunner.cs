using System.Diagnostics;
using System.Numerics;
using Engine.Input;
using Engine.Scene;

namespace Engine.Backends;

/// <summary>
/// Runs a game without a window or audio device. Tests step it frame by frame in virtual time; the
/// headless chat mode runs it in real time.
/// </summary>
public sealed class HeadlessRunner
{
    public HeadlessRunner(Game game, float frameSeconds = 1f / 60f)
    {
        Game = game;
        FrameSeconds = frameSeconds;
    }

    public Game Game { get; }
    public float FrameSeconds { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Game.Frame(FrameSeconds);
    }

    /// <summary>Advances virtual time by whole frames until at least the given seconds have passed.</summary>
    public void Advance(double seconds)
    {
        var end = Game.Clock.Time + seconds;
        while (Game.Clock.Time < end - 1e-9) Game.Frame(FrameSeconds);
    }

    /// <summary>
    /// Steps frames until the condition holds, giving worker threads (HTTP, disk) real time to
    /// finish. Returns false when the real-time limit passed first.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double realSecondsLimit = 10)
    {
        var sw = Stopwatch.StartNew();
        var start = Game.Clock.Time;
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realSecondsLimit) return false;
            // Virtual time may run ahead of the wall clock, but only so far: a slow answer from a
            // worker must not let a timer of the app (the idle tip, say) fire as if half a minute passed.
            if (Game.Clock.Time - start > sw.Elapsed.TotalSeconds * MaxTimeLead) { Thread.Sleep(1); continue; }
            Game.Frame(FrameSeconds);
            if (Game.MainThread.Count == 0) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>How many times faster than the wall clock <see cref="RunUntil"/> lets virtual time run.</summary>
    public double MaxTimeLead { get; set; } = 4;

    /// <summary>Clicks the middle of a node as a user would: press, then release, on two frames.</summary>
    public void Click(Node node)
    {
        Game.Ui.Layout(Game.Root, Game.Screen);
        var r = node.Rect;
        var p = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        ClickAt(p);
    }

    public void ClickAt(Vector2 p)
    {
        var input = Game.Input;
        input.PointerPosition = p;
        input.PointerDown = true;
        input.PointerPressed = true;
        Step();
        input.PointerPosition = p;
        input.PointerDown = false;
        input.PointerReleased = true;
        Step();
    }

    public void Type(string text)
    {
        Game.Input.Type(text);
        Step();
    }

    public void Press(Key key, bool ctrl = false, bool shift = false)
    {
        Game.Input.Ctrl = ctrl;
        Game.Input.Shift = shift;
        Game.Input.Press(key);
        Step();
        Game.Input.Release(key);
        Game.Input.Ctrl = false;
        Game.Input.Shift = false;
    }

    public void Wheel(Node over, float amount)
    {
        var r = over.Rect;
        Game.Input.PointerPosition = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Game.Input.Wheel = amount;
        Step();
    }
}
