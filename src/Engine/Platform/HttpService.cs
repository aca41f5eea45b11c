using System.Net;
using System.Net.Http.Headers;
using Engine.Core;

namespace Engine.Platform;

/// <summary>HTTP through one HttpClient; requests run on worker threads and report on the main thread.</summary>
public sealed class HttpService : IDisposable
{
    private readonly HttpClient _client;
    private readonly MainThreadQueue _main;
    private int _inFlight;

    public HttpService(MainThreadQueue main, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _main = main;
        _client = handler is null ? new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10), AutomaticDecompression = DecompressionMethods.All }) : new HttpClient(handler);
        _client.Timeout = Timeout.InfiniteTimeSpan; // enforced per request so a download can show progress
        RequestTimeout = timeout ?? TimeSpan.FromSeconds(30);
    }

    public TimeSpan RequestTimeout { get; set; }
    public int InFlight => Volatile.Read(ref _inFlight);

    public HttpOperation Get(string url, IDictionary<string, string>? headers = null, TimeSpan? timeout = null) => Send("GET", url, null, timeout, headers);

    public HttpOperation PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IDictionary<string, string>? headers = null) =>
        Send("POST", url, new FormUrlEncodedContent(fields), null, headers);

    public HttpOperation SendText(string method, string url, string body, string contentType = "application/json", IDictionary<string, string>? headers = null, TimeSpan? timeout = null)
    {
        var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        return Send(method, url, content, timeout, headers);
    }

    public HttpOperation Delete(string url, TimeSpan? timeout = null) => Send("DELETE", url, null, timeout, null);

    public HttpOperation Send(string method, string url, HttpContent? content, TimeSpan? timeout, IDictionary<string, string>? headers)
    {
        var op = new HttpOperation(method, url);
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(() => RunAsync(op, content, timeout ?? RequestTimeout, headers));
        return op;
    }

    private async Task RunAsync(HttpOperation op, HttpContent? content, TimeSpan timeout, IDictionary<string, string>? headers)
    {
        bool ok = false; int status = 0; byte[] body = Array.Empty<byte>(); string error = ""; string? type = null;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(op.Cancellation.Token);
        cts.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(op.Method), op.Url) { Content = content };
            if (headers != null) foreach (var (k, v) in headers) request.Headers.TryAddWithoutValidation(k, v);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            type = response.Content.Headers.ContentType?.MediaType;
            long? length = response.Content.Headers.ContentLength;
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, read);
                if (length is > 0) op.ReportProgress((float)Math.Min(1.0, buffer.Length / (double)length.Value));
            }
            if (length is { } expected && buffer.Length < expected) throw new IOException($"Response ended after {buffer.Length} of {expected} bytes");
            body = buffer.ToArray();
            ok = response.IsSuccessStatusCode;
            if (!ok) error = $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd();
        }
        catch (OperationCanceledException) when (op.Cancellation.IsCancellationRequested)
        {
            error = "Request aborted";
        }
        catch (OperationCanceledException)
        {
            error = "Request timeout";
        }
        catch (Exception ex)
        {
            error = ex.InnerException is { } inner && ex is HttpRequestException ? $"{ex.Message} ({inner.Message})" : ex.Message;
            ok = false;
        }
        finally
        {
            content?.Dispose();
            Interlocked.Decrement(ref _inFlight);
        }
        _main.Post(() => op.Complete(ok, status, body, type, error));
    }

    public void Dispose() => _client.Dispose();
}
