namespace Engine.Core;

/// <summary>
/// Work done off the main thread (decoding a picture or a clip, reading or writing a file, a probe
/// with a thread of its own) whose outcome is set on the main thread, so a routine yields it and
/// then reads it like an HTTP result. A routine that is stopped, or whose owner node is destroyed,
/// while it waits cancels the job; a failure nobody reads is reported, never lost (see
/// <see cref="Routine"/>).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The timer is disposed when the job ends or is cancelled; the token source has no timer, so there is nothing else to release.")]
public class WorkerJob : IWaitable
{
    private readonly MainThreadQueue _main;
    private readonly CancellationTokenSource _cancel = new();
    private Timer? _timer;
    private Action<Exception>? _dropped;
    private bool _succeeded;
    private string _error = "";
    private Exception? _exception;
    private bool _timedOut;

    protected WorkerJob(MainThreadQueue main) => _main = main;

    public bool IsDone { get; private set; }

    /// <summary>Whether the work ended without an exception and in time.</summary>
    public bool Succeeded { get { Look(); return _succeeded; } }

    /// <summary>The failure's message, readable by a user ("The answer is a web page, not a picture.").</summary>
    public string Error { get { Look(); return _error; } }

    /// <summary>What the work threw; null when it succeeded or ran out of time.</summary>
    public Exception? Exception { get { Look(); return _exception; } }

    /// <summary>The job gave up waiting at its time bound; the work itself may still be running.</summary>
    public bool TimedOut { get { Look(); return _timedOut; } }

    public bool IsCancelled => _cancel.IsCancellationRequested;

    // someone looked at the outcome (Succeeded, Error, Exception or TimedOut) after it came in
    private bool _observed;

    private void Look()
    {
        if (IsDone) _observed = true;
    }

    /// <summary>The failure when the job failed and its waiter has not looked at it; otherwise null.</summary>
    internal Exception? UnreadFailure => IsDone && !_succeeded && !_observed ? _exception ?? new TimeoutException(_error) : null;

    /// <summary>Set for work that can stop early; cancelled with the job.</summary>
    protected CancellationToken Token => _cancel.Token;

    /// <summary>Runs an action on a worker thread (disk work, encoding).</summary>
    public static WorkerJob Run(Workers workers, MainThreadQueue main, Action work, TimeSpan? timeout = null)
    {
        var job = new WorkerJob(main);
        job.Start(workers.Run(work), timeout);
        return job;
    }

    /// <summary>
    /// Waits on work already started elsewhere (a task with a thread of its own). A time bound is
    /// real time, as the work runs in real time whatever the game clock does.
    /// </summary>
    public static WorkerJob Of(MainThreadQueue main, Task task, TimeSpan? timeout = null)
    {
        var job = new WorkerJob(main);
        job.Start(task, timeout);
        return job;
    }

    /// <summary>Stops waiting: the outcome, when it comes, is dropped, and work given the token may stop early.</summary>
    public void Cancel()
    {
        if (IsDone) return;
        _cancel.Cancel();
        _timer?.Dispose();
    }

    /// <summary>
    /// Where a failure goes that comes in after the job was cancelled or timed out, when nobody can
    /// read it any more; the routine that waits on the job sets it.
    /// </summary>
    internal void ReportLateFailuresTo(Action<Exception> sink) => _dropped = sink;

    protected void Start(Task task, TimeSpan? timeout)
    {
        if (timeout is { } bound)
        {
            _timer = new Timer(_ => _main.Post(() =>
            {
                if (IsDone || IsCancelled) return;
                _timedOut = true;
                _error = "The work did not finish within " + bound.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s";
                Finish(false);
            }), null, bound, Timeout.InfiniteTimeSpan);
        }
        task.ContinueWith(t => _main.Post(() => Complete(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Complete(Task task)
    {
        var failure = task.IsFaulted ? Unwrap(task.Exception!) : task.IsCanceled ? new OperationCanceledException() : null;
        if (IsDone || IsCancelled)
        {
            // the waiter has gone (or stopped waiting): a failure that comes now would go unseen
            if (failure is not null and not OperationCanceledException) (_dropped ?? (ex => Console.Error.WriteLine("[worker job] " + ex)))(failure);
            return;
        }
        if (failure is null) SetResult(task);
        else
        {
            _exception = failure;
            _error = failure.Message;
        }
        Finish(failure is null);
    }

    private void Finish(bool ok)
    {
        _timer?.Dispose();
        _succeeded = ok;
        IsDone = true;
    }

    /// <summary>Takes the task's value on the main thread, for jobs that have one.</summary>
    protected virtual void SetResult(Task task) { }

    private static Exception Unwrap(AggregateException ex) => ex.InnerExceptions.Count == 1 ? ex.InnerExceptions[0] : ex;
}

/// <summary>A <see cref="WorkerJob"/> with a value, set on the main thread.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "WorkerJob<T>.Run reads as what it makes; the value type is named once, where the job starts.")]
public sealed class WorkerJob<T> : WorkerJob
{
    private WorkerJob(MainThreadQueue main) : base(main) { }

    /// <summary>The work's value; default until it succeeded. Reading it does not count as looking at a failure.</summary>
    public T? Result { get; private set; }

    /// <summary>Runs a function on a worker thread (decoding, parsing, reading a file).</summary>
    public static WorkerJob<T> Run(Workers workers, MainThreadQueue main, Func<T> work, TimeSpan? timeout = null)
    {
        var job = new WorkerJob<T>(main);
        job.Start(workers.Run(work), timeout);
        return job;
    }

    /// <summary>Runs a function on a worker thread; the token is cancelled with the job, so long work can stop early.</summary>
    public static WorkerJob<T> Run(Workers workers, MainThreadQueue main, Func<CancellationToken, T> work, TimeSpan? timeout = null)
    {
        var job = new WorkerJob<T>(main);
        var token = job.Token;
        job.Start(workers.Run(() => work(token)), timeout);
        return job;
    }

    /// <summary>Waits on a task started elsewhere; see <see cref="WorkerJob.Of(MainThreadQueue, Task, TimeSpan?)"/>.</summary>
    public static WorkerJob<T> Of(MainThreadQueue main, Task<T> task, TimeSpan? timeout = null)
    {
        var job = new WorkerJob<T>(main);
        job.Start(task, timeout);
        return job;
    }

    protected override void SetResult(Task task) => Result = ((Task<T>)task).Result;
}
