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

    /// <param name="maxBytes">
    /// Largest body accepted. An answer that announces more is not read at all; one without a length
    /// (or with a false one) is read until it passes the limit and then dropped; either way the
    /// operation fails with <see cref="HttpOperation.TooLarge"/> set.
    /// </param>
    public HttpOperation Get(string url, IDictionary<string, string>? headers = null, long? maxBytes = null, TimeSpan? timeout = null) =>
        Send("GET", url, null, timeout, headers, maxBytes);

    public HttpOperation PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IDictionary<string, string>? headers = null) =>
        Send("POST", url, new FormUrlEncodedContent(fields), null, headers);

    public HttpOperation SendText(string method, string url, string body, string contentType = "application/json", IDictionary<string, string>? headers = null, TimeSpan? timeout = null)
    {
        var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        return Send(method, url, content, timeout, headers);
    }

    public HttpOperation Delete(string url, TimeSpan? timeout = null) => Send("DELETE", url, null, timeout, null);

    /// <summary>
    /// Sends a text body and hands each line of the answer to <paramref name="onLine"/> on the main
    /// thread as it arrives (a streamed answer: server-sent events, JSON lines), before the
    /// operation completes with the whole body. Lines of an aborted request are not handed on.
    /// </summary>
    public HttpOperation SendTextStreaming(string method, string url, string body, Action<string> onLine, string contentType = "application/json", IDictionary<string, string>? headers = null, TimeSpan? timeout = null)
    {
        var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        var op = new HttpOperation(method, url);
        Interlocked.Increment(ref _inFlight);
        var feed = new HttpLineFeed(line => _main.Post(() => { if (!op.Cancellation.IsCancellationRequested) onLine(line); }));
        _ = Task.Run(() => RunAsync(op, content, timeout ?? RequestTimeout, headers, null, feed));
        return op;
    }

    public HttpOperation Send(string method, string url, HttpContent? content, TimeSpan? timeout, IDictionary<string, string>? headers, long? maxBytes = null)
    {
        var op = new HttpOperation(method, url);
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(() => RunAsync(op, content, timeout ?? RequestTimeout, headers, maxBytes));
        return op;
    }

    private async Task RunAsync(HttpOperation op, HttpContent? content, TimeSpan timeout, IDictionary<string, string>? headers, long? maxBytes, HttpLineFeed? lines = null)
    {
        bool ok = false, tooLarge = false; int status = 0; byte[] body = Array.Empty<byte>(); string error = ""; string? type = null;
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
            if (maxBytes is { } cap && length > cap)
                throw new ResponseTooLargeException($"The answer is {length} bytes, more than the limit of {cap} bytes; it was not read");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                // the announced length is the sender's word; the bytes that actually arrive decide
                if (maxBytes is { } limit && buffer.Length + read > limit)
                    throw new ResponseTooLargeException($"The answer passed the limit of {limit} bytes; reading was stopped there");
                buffer.Write(chunk, 0, read);
                lines?.Feed(chunk.AsSpan(0, read));
                if (length is > 0) op.ReportProgress((float)Math.Min(1.0, buffer.Length / (double)length.Value));
            }
            if (length is { } expected && buffer.Length < expected) throw new IOException($"Response ended after {buffer.Length} of {expected} bytes");
            body = buffer.ToArray();
            lines?.End();
            ok = response.IsSuccessStatusCode;
            if (!ok) error = $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd();
        }
        catch (ResponseTooLargeException ex)
        {
            error = ex.Message;
            tooLarge = true;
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
        _main.Post(() => op.Complete(ok, status, body, type, error, tooLarge));
    }

    private sealed class ResponseTooLargeException(string message) : Exception(message);

    public void Dispose() => _client.Dispose();
}
