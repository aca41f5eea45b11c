using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>
/// Threads of their own for CPU and disk work (decoding pictures, models and clips, writing files).
/// On the shared pool such work queues in front of what must stay prompt there: network answers,
/// timeouts and the document store's requests. A busy moment of decoding then made a request
/// time out late, or a connection check fail. One set belongs to each platform; its threads start
/// with the first job and end when the platform is disposed.
/// </summary>
public sealed class Workers : IDisposable
{
    private readonly WorkerScheduler _scheduler;
    private readonly TaskFactory _factory;

    public Workers(int threads = 0)
    {
        _scheduler = new WorkerScheduler(threads > 0 ? threads : Math.Max(2, Environment.ProcessorCount));
        _factory = new TaskFactory(CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskContinuationOptions.None, _scheduler);
    }

    public Task Run(Action work) => _factory.StartNew(work);

    public Task<T> Run<T>(Func<T> work) => _factory.StartNew(work);

    /// <summary>Work queued and not yet started, for diagnostics.</summary>
    public int Pending => _scheduler.Pending;

    /// <summary>Lets the threads finish what is queued and end; work given later runs on the shared pool, never lost.</summary>
    public void Dispose() => _scheduler.Dispose();

    private sealed class WorkerScheduler : TaskScheduler, IDisposable
    {
        private readonly BlockingCollection<Task> _queue = new();
        private readonly int _threads;
        private int _started;
        [ThreadStatic] private static WorkerScheduler? _current;

        public WorkerScheduler(int threads) => _threads = threads;

        public int Pending => _queue.Count;

        public override int MaximumConcurrencyLevel => int.MaxValue;

        private void Loop()
        {
            _current = this;
            foreach (var task in _queue.GetConsumingEnumerable()) TryExecuteTask(task);
        }

        // the queue itself stays: its threads drain what was queued before they end
        public void Dispose() => _queue.CompleteAdding();

        protected override void QueueTask(Task task)
        {
            // a platform that is never given work (most tests) never starts a thread
            if (Volatile.Read(ref _started) == 0 && Interlocked.Exchange(ref _started, 1) == 0)
            {
                for (int i = 0; i < _threads; i++) new Thread(Loop) { IsBackground = true, Name = "worker " + (i + 1) }.Start();
            }
            try
            {
                _queue.Add(task);
            }
            catch (InvalidOperationException)
            {
                // the platform is being disposed: what is still given (a last write) runs all the same
                ThreadPool.UnsafeQueueUserWorkItem(_ => TryExecuteTask(task), null);
            }
        }

        // a worker waiting on another job runs it itself rather than blocking a thread
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => _current == this && TryExecuteTask(task);

        protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();
    }
}
