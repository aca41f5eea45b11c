using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>
/// Threads of their own for CPU and disk work (decoding pictures, models and clips, writing files).
/// On the shared pool such work queues in front of what must stay prompt there: network answers,
/// timeouts and the document store's requests. A busy moment of decoding then made a request
/// time out late, or a connection check fail.
/// </summary>
public static class Workers
{
    private static readonly WorkerScheduler Scheduler = new(Math.Max(2, Environment.ProcessorCount));
    private static readonly TaskFactory Factory = new(CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskContinuationOptions.None, Scheduler);

    public static Task Run(Action work) => Factory.StartNew(work);

    public static Task<T> Run<T>(Func<T> work) => Factory.StartNew(work);

    /// <summary>Work queued and not yet started, for diagnostics.</summary>
    public static int Pending => Scheduler.Pending;

    private sealed class WorkerScheduler : TaskScheduler
    {
        private readonly BlockingCollection<Task> _queue = new();
        [ThreadStatic] private static bool _onWorker;

        public WorkerScheduler(int threads)
        {
            for (int i = 0; i < threads; i++)
            {
                new Thread(Loop) { IsBackground = true, Name = "worker " + (i + 1) }.Start();
            }
        }

        public int Pending => _queue.Count;

        public override int MaximumConcurrencyLevel => int.MaxValue;

        private void Loop()
        {
            _onWorker = true;
            foreach (var task in _queue.GetConsumingEnumerable()) TryExecuteTask(task);
        }

        protected override void QueueTask(Task task) => _queue.Add(task);

        // a worker waiting on another job runs it itself rather than blocking a thread
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => _onWorker && TryExecuteTask(task);

        protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();
    }
}
