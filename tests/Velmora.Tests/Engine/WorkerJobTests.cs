/*
 * Runs jobs on worker threads, or wraps an existing task, and checks what a routine waiting on the
 * job sees: a value, an error, a cancellation or a timeout. A test starts a coroutine that yields
 * the job, then steps the headless runner from its own thread until the routine ends or a log line
 * turns up. Failures land in one of two lists that the constructor connects: _errors takes the
 * game's Error event, _log takes the platform's log lines. xUnit builds a new instance for each
 * test, so both lists start empty.
 */
using System.Collections;
using Engine;
using Engine.Backends;
using Engine.Core;

namespace Velmora.Tests.EngineTests;

public sealed class WorkerJobTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own path, so concurrent or repeated runs don't share a
    /// folder.
    /// </summary>
    private readonly global::Engine.Platform.Platform _platform = new(Path.Combine(Path.GetTempPath(), "eng-" + Guid.NewGuid().ToString("N")));
    private readonly Game _game;
    private readonly HeadlessRunner _runner;
    private readonly List<string> _errors = new();
    private readonly List<string> _log = new();

    public WorkerJobTests()
    {
        _game = new Game(_platform);
        _runner = new HeadlessRunner(_game);
        _game.Error += (where, ex) => _errors.Add(where + ": " + ex.Message);
        _platform.Log = _log.Add;
    }

    public void Dispose() => _platform.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_value_or_the_error_reaches_the_routine_on_the_main_thread(bool fails)
    {
        // This thread steps the runner and so plays the main thread; the two ids recorded below
        // are compared with it.
        int main = Environment.CurrentManagedThreadId;
        int worker = 0, resumedOn = 0;
        WorkerJob<int>? job = null;
        IEnumerator Body()
        {
            job = WorkerJob<int>.Run(_game.Workers, _game.MainThread, () =>
            {
                worker = Environment.CurrentManagedThreadId;
                return fails ? throw new InvalidDataException("the file is damaged") : 42;
            });
            yield return job;
            // Recorded before the outcome is looked at, so the failing case proves its thread too.
            // The yield returns normally after a failure; the exception isn't rethrown here.
            resumedOn = Environment.CurrentManagedThreadId;
            if (!job.Succeeded) yield break;
        }
        var routine = _game.Routines.Start(Body());

        Assert.True(_runner.RunUntil(() => !routine.IsRunning, 10));
        Assert.Equal(main, resumedOn);
        Assert.NotEqual(main, worker);
        Assert.Equal(!fails, job!.Succeeded);
        // A failed job leaves Result at the default of int, 0, and a successful one leaves Error
        // empty.
        Assert.Equal(fails ? 0 : 42, job.Result);
        Assert.Equal(fails ? "the file is damaged" : "", job.Error);
        Assert.Equal(fails, job.Exception is InvalidDataException);
        Assert.Empty(_errors); // the routine read the failure: nothing to report
    }

    [Fact]
    public void Destroying_the_owner_cancels_the_job_and_the_routine_never_resumes()
    {
        var owner = _game.Root.AddChild("window");
        // Two events order the threads: started proves that the work is running before the owner
        // is destroyed, and stopped that it has left its wait before toldToStop is read.
        using var started = new ManualResetEventSlim();
        using var stopped = new ManualResetEventSlim();
        bool toldToStop = false;
        bool resumed = false;
        WorkerJob<int>? job = null;
        IEnumerator Body()
        {
            job = WorkerJob<int>.Run(_game.Workers, _game.MainThread, token =>
            {
                started.Set();
                // WaitOne gives true when the token is cancelled and false after 10 s, so the flag
                // tells a real cancellation from a wait that merely ran out.
                toldToStop = token.WaitHandle.WaitOne(TimeSpan.FromSeconds(10));
                stopped.Set();
                token.ThrowIfCancellationRequested();
                return 1;
            });
            yield return job;
            resumed = true;
        }
        _game.Routines.Start(Body(), owner);
        // No frame has been stepped yet, so this relies on Start running Body up to its first
        // yield at once; otherwise the job would not exist and the wait would fail.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));

        owner.Destroy();
        _runner.Step();

        Assert.True(stopped.Wait(TimeSpan.FromSeconds(10)) && toldToStop, "the work was not told to stop");
        Assert.True(job!.IsCancelled);
        // The result is ignored on purpose of draining only: once the main thread queue and the
        // routines are empty, three more frames give a wrong resume its chance to show before the
        // checks.
        _runner.RunUntil(() => _game.MainThread.Count == 0 && _game.Routines.Count == 0, 2);
        _runner.Step(3);
        Assert.False(resumed);
        // Cancelled and done are separate states: a cancelled job reports IsCancelled but not
        // IsDone.
        Assert.False(job.IsDone);
        Assert.Empty(_errors); // a cancelled job's own cancellation is no failure
        Assert.Empty(_log);
    }

    [Fact]
    public void A_failure_nobody_reads_is_reported_not_lost()
    {
        // the routine goes past the failure without a look: that is a fault of the routine
        IEnumerator Careless()
        {
            // The job isn't kept in a variable, so the routine has no way to read its failure
            // after the yield.
            yield return WorkerJob.Run(_game.Workers, _game.MainThread, () => throw new IOException("disk full"));
        }
        var careless = _game.Routines.Start(Careless(), name: "careless");
        Assert.True(_runner.RunUntil(() => !careless.IsRunning, 10));
        // The constructor's handler joins the source and the message, here "routine careless" and
        // "disk full".
        Assert.Equal(new[] { "routine careless: disk full" }, _errors);

        // the owner went away while the work ran; its failure comes in when nobody waits
        var owner = _game.Root.AddChild("window");
        // Holds the work back until the owner is destroyed and a frame has passed, so its failure
        // comes after the routine has gone.
        using var release = new ManualResetEventSlim();
        IEnumerator Abandoned()
        {
            yield return WorkerJob.Run(_game.Workers, _game.MainThread, () => { release.Wait(TimeSpan.FromSeconds(10)); throw new IOException("write failed"); });
        }
        _game.Routines.Start(Abandoned(), owner, "abandoned");
        owner.Destroy();
        _runner.Step();
        release.Set();

        Assert.True(_runner.RunUntil(() => _log.Count > 0, 10), "the late failure was not logged");
        Assert.Contains("[routine abandoned]", _log.Single());
        Assert.Contains("write failed", _log.Single());
        // Still the one entry from the careless routine: the late failure went to the log and not
        // through the Error event.
        Assert.Single(_errors);
    }

    [Fact]
    public void A_bounded_wait_gives_up_at_its_time_and_logs_what_comes_after()
    {
        // Nothing completes this task until SetException below, so the first wait can end only
        // through its bound.
        var never = new TaskCompletionSource<string>();
        WorkerJob<string>? job = null;
        bool timedOut = false;
        IEnumerator Body()
        {
            job = WorkerJob<string>.Of(_game.MainThread, never.Task, TimeSpan.FromMilliseconds(200));
            yield return job;
            timedOut = job.TimedOut;
        }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var routine = _game.Routines.Start(Body(), name: "probe");

        Assert.True(_runner.RunUntil(() => !routine.IsRunning, 10));
        Assert.True(sw.Elapsed >= TimeSpan.FromMilliseconds(200), "the bound is real time, not game time");
        Assert.True(timedOut);
        Assert.False(job!.Succeeded);
        Assert.Null(job.Result);
        Assert.Empty(_errors);

        // The routine ended long ago, so the failure has no reader left and must show up as a log
        // line.
        never.SetException(new HttpRequestException("no route to host"));
        Assert.True(_runner.RunUntil(() => _log.Count > 0, 10));
        Assert.Contains("no route to host", _log.Single());
    }
}
