/*
 * Answers HTTP requests on a local address in the way a chat service would, with a function from
 * the test choosing each answer. RawHttpServer hands the handler a request and the raw stream; the
 * handler asks the function for an Answer, and its Kind decides which bytes, if any, are written.
 * Held requests all wait on one event, which Release or Dispose sets. The static members at the
 * end build the answers and JSON bodies that such a function returns.
 */
using System.Text;
using Velmora.Tests.Support;

namespace Velmora.Tests.Ai;

/// <summary>
/// A loopback stand-in for an AI chat service, speaking its wire format: the test says how each
/// request is answered (a body with a status, a dropped connection, a held request, a stream), and
/// every request is kept with its headers and exact body bytes.
/// </summary>
public sealed class AiStandIn : IDisposable
{
    private readonly RawHttpServer _server;
    /// <summary>
    /// Nothing resets this event: once set, it frees every held request, and a request held later
    /// leaves its wait at once.
    /// </summary>
    private readonly ManualResetEventSlim _release = new(false);

    public AiStandIn(Func<RawHttpServer.Request, Answer> answer)
    {
        _server = new RawHttpServer((request, stream) =>
        {
            var a = answer(request);
            switch (a.Kind)
            {
                case AnswerKind.Drop:
                    // Nothing has been written, so the client gets not even a status line.
                    return;
                case AnswerKind.Hold:
                    // until released, or until the client closes the connection
                    Held.Add(request);
                    WaitForCloseOrRelease(stream);
                    // Without a Later, as in Silent, nothing is written even after a release.
                    if (a.Later is { } later) Write(stream, later.Status, later.Body);
                    return;
                case AnswerKind.Stream:
                    // There is no Content-Length because the events go out one by one; with
                    // Connection: close, the end of the connection marks the end of the body.
                    var head = "HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nCache-Control: no-cache\r\nConnection: close\r\n\r\n";
                    stream.Write(Encoding.ASCII.GetBytes(head));
                    stream.Flush();
                    // A Stream answer must have its Events set, as null would throw here.
                    foreach (var e in a.Events!)
                    {
                        // The pause comes before every event, the first included, but after the
                        // headers have gone out. Five events with a gap of 100 ms therefore take
                        // about 500 ms.
                        if (a.Gap > TimeSpan.Zero) Thread.Sleep(a.Gap);
                        stream.Write(Encoding.UTF8.GetBytes("data: " + e + "\n\n"));
                        stream.Flush();
                    }
                    return;
                default:
                    var body = Encoding.UTF8.GetBytes(a.Body);
                    // Length changes only the announced size; the whole body is still written.
                    // Without it the size is counted in UTF-8 bytes, not characters, so text
                    // beyond ASCII is announced correctly.
                    var header = $"HTTP/1.1 {a.Status} {Reason(a.Status)}\r\nContent-Type: {a.ContentType}\r\nContent-Length: {a.Length ?? body.Length}\r\nConnection: close\r\n\r\n";
                    stream.Write(Encoding.ASCII.GetBytes(header));
                    stream.Write(body);
                    return;
            }
        });
    }

    /// <summary>
    /// Blocks the handler until the event is set or the client goes away. Poll takes microseconds,
    /// so each turn waits at most 50 ms and a release is noticed within about that time.
    /// </summary>
    private void WaitForCloseOrRelease(Stream stream)
    {
        // The cast is needed to reach the socket, since a plain Stream cannot tell whether the
        // other end has closed.
        var socketStream = (System.Net.Sockets.NetworkStream)stream;
        var buffer = new byte[1];
        while (!_release.IsSet)
        {
            // a closed connection reads as the end of the stream
            if (socketStream.Socket.Poll(50_000, System.Net.Sockets.SelectMode.SelectRead))
            {
                // A socket that is readable but has no bytes, and whose receive returns 0, was
                // closed by the client; Peek leaves any real data in place. A reset raises
                // SocketException and counts as closed too. The number added is how many requests
                // had been held by then, so a test should go by the bag's count rather than read
                // the values as request numbers.
                try { if (socketStream.Socket.Available == 0 && socketStream.Socket.Receive(buffer, System.Net.Sockets.SocketFlags.Peek) == 0) { Closed.Add(Held.Count); return; } }
                catch (System.Net.Sockets.SocketException) { Closed.Add(Held.Count); return; }
            }
        }
    }

    private static void Write(Stream stream, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"));
        stream.Write(bytes);
    }

    private static string Reason(int status) => status switch { 200 => "OK", 400 => "Bad Request", 401 => "Unauthorized", 429 => "Too Many Requests", 500 => "Internal Server Error", _ => "X" };

    public string Address => _server.Address;
    /// <summary>
    /// A copy made at each call: an array taken earlier does not grow as more requests arrive.
    /// </summary>
    public RawHttpServer.Request[] Requests => _server.Received.ToArray();
    public System.Collections.Concurrent.ConcurrentBag<RawHttpServer.Request> Held { get; } = new();

    /// <summary>Held requests whose client closed the connection.</summary>
    public System.Collections.Concurrent.ConcurrentBag<int> Closed { get; } = new();

    /// <summary>Lets every held request have its later answer.</summary>
    public void Release() => _release.Set();

    public void Dispose()
    {
        // Set before the server is disposed, so that handlers still waiting in a Hold can finish.
        _release.Set();
        _server.Dispose();
    }

    public enum AnswerKind { Body, Drop, Hold, Stream }

    /// <summary>
    /// Kind decides which members count: Status, Body, ContentType and Length for Body, Events and
    /// Gap for Stream, Later for Hold. Of a Later only Status and Body are used, and it is sent as
    /// application/json whatever its own Kind says.
    /// </summary>
    public sealed record Answer(AnswerKind Kind, int Status = 200, string Body = "", string ContentType = "application/json", int? Length = null)
    {
        public string[]? Events { get; init; }
        public TimeSpan Gap { get; init; }
        public Answer? Later { get; init; }
    }

    public static Answer Json(int status, string body) => new(AnswerKind.Body, status, body);
    public static Answer Html(string body) => new(AnswerKind.Body, 200, body, "text/html; charset=utf-8");
    /// <summary>
    /// Announces 50 bytes more than are sent: a body of 10 bytes is declared as 60, so the client
    /// sees the connection end before the body is complete.
    /// </summary>
    public static Answer Truncated(string body) => new(AnswerKind.Body, 200, body, Length: Encoding.UTF8.GetByteCount(body) + 50);
    public static readonly Answer Dropped = new(AnswerKind.Drop);
    public static readonly Answer Silent = new(AnswerKind.Hold);

    // The services' own answers, as they send them.

    public static string OpenAIAnswer(string content, string id = "chatcmpl-9aXb2") =>
        "{\"id\":\"" + id + "\",\"object\":\"chat.completion\",\"created\":1718000000,\"model\":\"gpt-3.5-turbo-0125\",\"choices\":[{\"index\":0,\"message\":{\"role\":\"assistant\",\"content\":" +
        System.Text.Json.JsonSerializer.Serialize(content) + "},\"logprobs\":null,\"finish_reason\":\"stop\"}],\"usage\":{\"prompt_tokens\":9,\"completion_tokens\":12,\"total_tokens\":21},\"system_fingerprint\":null}";

    public const string OpenAIKeyRefused = "{\"error\":{\"message\":\"Incorrect API key provided: sk-wrong. You can find your API key at https://platform.openai.com/account/api-keys.\",\"type\":\"invalid_request_error\",\"param\":null,\"code\":\"invalid_api_key\"}}";
    public const string OpenAIRateLimit = "{\"error\":{\"message\":\"Rate limit reached for gpt-3.5-turbo in organization org-x on requests per min (RPM): Limit 3, Used 3, Requested 1.\",\"type\":\"requests\",\"param\":null,\"code\":\"rate_limit_exceeded\"}}";
    public const string OpenAIServerError = "{\"error\":{\"message\":\"The server had an error while processing your request. Sorry about that!\",\"type\":\"server_error\",\"param\":null,\"code\":null}}";

    /// <summary>
    /// The text goes through the JSON serializer, which adds the quotes and escapes, so a text with
    /// quotes or line breaks still gives a valid body.
    /// </summary>
    public static string GeminiAnswer(string text) =>
        "{\"candidates\":[{\"content\":{\"parts\":[{\"text\":" + System.Text.Json.JsonSerializer.Serialize(text) + "}],\"role\":\"model\"},\"finishReason\":\"STOP\",\"index\":0,\"safetyRatings\":[{\"category\":\"HARM_CATEGORY_HARASSMENT\",\"probability\":\"NEGLIGIBLE\"}]}],\"usageMetadata\":{\"promptTokenCount\":4,\"candidatesTokenCount\":9,\"totalTokenCount\":13}}";

    /// <summary>
    /// Gemini reports a bad key with code 400, while the tests send the OpenAI refusal with 401, so
    /// the status alone does not tell the two services' key errors alike.
    /// </summary>
    public const string GeminiKeyRefused = "{\"error\":{\"code\":400,\"message\":\"API key not valid. Please pass a valid API key.\",\"status\":\"INVALID_ARGUMENT\",\"details\":[{\"@type\":\"type.googleapis.com/google.rpc.ErrorInfo\",\"reason\":\"API_KEY_INVALID\",\"domain\":\"googleapis.com\",\"metadata\":{\"service\":\"generativelanguage.googleapis.com\"}}]}}";
    public const string GeminiExhausted = "{\"error\":{\"code\":429,\"message\":\"Resource has been exhausted (e.g. check quota).\",\"status\":\"RESOURCE_EXHAUSTED\"}}";
    /// <summary>
    /// Has no candidates member at all, unlike GeminiAnswer, so the block reason is the only thing
    /// to read.
    /// </summary>
    public const string GeminiWithheld = "{\"promptFeedback\":{\"blockReason\":\"SAFETY\",\"safetyRatings\":[{\"category\":\"HARM_CATEGORY_HARASSMENT\",\"probability\":\"HIGH\"}]}}";

    /// <summary>The events of a streamed completion: a role chunk, one chunk per piece, a finish chunk, then [DONE].</summary>
    public static string[] OpenAIStream(IEnumerable<string> pieces)
    {
        // Ends inside the open choice object, so each event must add its own members and then
        // close with "}]}" to be valid JSON.
        const string head = "{\"id\":\"chatcmpl-s1\",\"object\":\"chat.completion.chunk\",\"created\":1718000000,\"model\":\"gpt-3.5-turbo-0125\",\"system_fingerprint\":null,\"choices\":[{\"index\":0,";
        var events = new List<string> { head + "\"delta\":{\"role\":\"assistant\",\"content\":\"\"},\"logprobs\":null,\"finish_reason\":null}]}" };
        foreach (var p in pieces) events.Add(head + "\"delta\":{\"content\":" + System.Text.Json.JsonSerializer.Serialize(p) + "},\"logprobs\":null,\"finish_reason\":null}]}");
        events.Add(head + "\"delta\":{},\"logprobs\":null,\"finish_reason\":\"stop\"}]}");
        // The end mark is plain text, not JSON. With it, n pieces make n + 3 events: two pieces
        // give five.
        events.Add("[DONE]");
        return events.ToArray();
    }
}
