using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// One HTTP request in flight. Its result fields are set on the main thread, in the frame in which
/// the response arrived, so routines that wait on it and read it never race the worker.
/// </summary>
public sealed class HttpOperation : IWaitable
{
    private volatile float _progress;

    internal HttpOperation(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }
    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }
    public int StatusCode { get; private set; }
    public string Text { get; private set; } = "";
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public string Error { get; private set; } = "";
    public string? ContentType { get; private set; }

    /// <summary>The answer was bigger than the caller's limit and was dropped (the status is still the server's).</summary>
    public bool TooLarge { get; private set; }

    /// <summary>Download progress 0..1 (0 while the length is unknown); safe to read every frame.</summary>
    public float Progress => IsDone ? 1f : _progress;

    internal CancellationTokenSource Cancellation { get; } = new();

    public void Abort() => Cancellation.Cancel();

    internal void ReportProgress(float value) => _progress = value;

    internal void Complete(bool ok, int status, byte[] body, string? contentType, string error, bool tooLarge = false)
    {
        TooLarge = tooLarge;
        Succeeded = ok;
        StatusCode = status;
        Bytes = body;
        ContentType = contentType;
        Text = body.Length == 0 ? "" : System.Text.Encoding.UTF8.GetString(body);
        Error = error;
        IsDone = true;
    }
}
