namespace Engine.Core;

/// <summary>
/// CPU or disk work (decoding a picture or a clip, encoding a PNG) run on a worker thread. Its
/// result is set on the main thread, so a routine can yield it and read it like an HTTP result.
/// </summary>
public sealed class WorkerJob<T> : IWaitable
{
    private WorkerJob() { }

    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }
    public T? Result { get; private set; }

    /// <summary>The failure's message, readable by a user ("The answer is a web page, not a picture.").</summary>
    public string Error { get; private set; } = "";

    public static WorkerJob<T> Run(MainThreadQueue main, Func<T> work)
    {
        var job = new WorkerJob<T>();
        _ = Workers.Run(() =>
        {
            T? result = default;
            string error = "";
            bool ok;
            try { result = work(); ok = true; }
            catch (Exception ex) { error = ex.Message; ok = false; }
            main.Post(() => { job.Result = result; job.Error = error; job.Succeeded = ok; job.IsDone = true; });
        });
        return job;
    }
}
