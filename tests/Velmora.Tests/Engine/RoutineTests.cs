/*
 * Tests the engine's coroutines and its main-thread queue on a Game without a window.
 * HeadlessRunner moves virtual time on, by frames with Step or by seconds with Advance, so long
 * waits cost little real time. Routines are plain IEnumerator methods that record their progress
 * in lists, which the tests check between steps.
 */
using System.Collections;
using Engine;
using Engine.Backends;
using Engine.Core;
using Engine.Scene;

namespace Velmora.Tests.EngineTests;

public class RoutineTests
{
    /// <summary>
    /// The platform is handed back as well, because the caller has to dispose it.
    /// </summary>
    private static (Game game, HeadlessRunner runner, global::Engine.Platform.Platform platform) NewGame()
    {
        var platform = new global::Engine.Platform.Platform(Path.Combine(Path.GetTempPath(), "eng-" + Guid.NewGuid().ToString("N")));
        var game = new Game(platform);
        return (game, new HeadlessRunner(game), platform);
    }

    [Fact]
    public void Waits_follow_scaled_virtual_time_and_a_destroyed_owner_stops_its_routine()
    {
        var (game, runner, platform) = NewGame();
        using var _ = platform;
        var owner = game.Root.AddChild("owner");
        var steps = new List<string>();
        IEnumerator Body()
        {
            steps.Add("start");
            yield return Wait.Seconds(2);
            steps.Add("after 2s");
            yield return Wait.Seconds(100);
            steps.Add("never");
        }
        // Start runs the body up to its first yield at once, so "start" is there before any frame.
        game.Routines.Start(Body(), owner);
        Assert.Equal(new[] { "start" }, steps);
        runner.Advance(1.5);
        Assert.Single(steps);
        game.Clock.TimeScale = 0.5f; // half speed: the remaining 0.5 s of game time takes a real second
        // Neither too few nor too many frames: at 1/60 s a step, for example, 36 frames at half
        // speed add 0.3 s of game time, short of the 0.5 s left, and 72 add 0.6 s.
        runner.Step(36);
        Assert.Single(steps);
        runner.Step(36);
        Assert.Equal(2, steps.Count);
        owner.Destroy();
        game.Clock.TimeScale = 1;
        // Goes well past the pending 100 s wait, so "never" is missing because the owner is gone
        // and not because time was short.
        runner.Advance(200);
        Assert.Equal(2, steps.Count);
        Assert.Equal(0, game.Routines.Count);
    }

    [Fact]
    public void A_failing_routine_is_reported_and_the_loop_goes_on()
    {
        var (game, runner, platform) = NewGame();
        using var _ = platform;
        var errors = new List<string>();
        game.Error += (where, ex) => errors.Add(ex.Message);
        // Yields first, so that it throws inside a frame and not inside Start.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        bool ran = false;
        // Needs one more frame than Bad, so it can finish only if the loop outlives the exception.
        IEnumerator Good() { yield return null; yield return null; ran = true; }
        game.Routines.Start(Bad());
        game.Routines.Start(Good());
        runner.Step(4);
        Assert.Equal(new[] { "boom" }, errors);
        Assert.True(ran);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_frame_loop()
    {
        var (game, runner, platform) = NewGame();
        using var _ = platform;
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        // List is not made for concurrent use; this works because Add runs only inside the posted
        // actions, on the thread that calls Step.
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() => { for (int i = 0; i < 100; i++) game.MainThread.Post(() => seen.Add(Environment.CurrentManagedThreadId)); })).ToList();
        threads.ForEach(t => t.Start());
        // After the joins all 8 × 100 actions are queued, so a single step has to run all 800.
        threads.ForEach(t => t.Join());
        runner.Step();
        Assert.Equal(800, seen.Count);
        Assert.All(seen, id => Assert.Equal(mainThread, id));
    }
}
