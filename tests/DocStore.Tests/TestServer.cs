/*
 * Starts a real store in the test process, bound to a loopback port, and gives tests short ways to
 * talk to it. `StartAsync` builds the options, hooks the log and starts the host; `RestartAsync`
 * repeats only the host part, so options, data folder and log lines carry over. Document helpers
 * go through `SendAsync` and fail the test on an unexpected status, while `SendRawAsync` writes to
 * a socket for requests an HTTP client would alter. Disposing stops the host and deletes the data
 * folder.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using DocStore;

namespace DocStore.Tests;

/// <summary>A real store on a loopback port over a fresh temporary folder, with a client for it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public DocStoreHost Host { get; private set; } = null!;
    /// <summary>
    /// Replaced together with `Host` at each restart, so a test must not hold on to either across
    /// `RestartAsync`.
    /// </summary>
    public HttpClient Http { get; private set; } = null!;
    public string DataDirectory { get; }
    /// <summary>
    /// Filled from the host's log callback, which may run on other threads. Lock the list itself
    /// while reading it.
    /// </summary>
    public List<string> LogLines { get; } = [];
    public DocStoreOptions Options { get; }

    private TestServer(DocStoreOptions options)
    {
        Options = options;
        DataDirectory = options.DataDirectory;
    }

    public static string NewTempDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "docstore-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static async Task<TestServer> StartAsync(Action<DocStoreOptions>? configure = null, string? dataDirectory = null)
    {
        // Seeding is off unless `configure` turns it on, which keeps most stores empty.
        // `configure` runs before the constructor reads the options, so it may change the data
        // folder as well.
        var options = new DocStoreOptions { DataDirectory = dataDirectory ?? NewTempDirectory(), LoadSeed = false };
        configure?.Invoke(options);
        var server = new TestServer(options);
        // Read before `Log` is replaced. If the lambda looked up `options.Log` instead, it would
        // find itself and never stop calling.
        var userLog = options.Log;
        options.Log = line =>
        {
            lock (server.LogLines) server.LogLines.Add(line);
            userLog?.Invoke(line);
        };
        // The log is hooked by now, so lines written during the start are caught too.
        await server.StartHostAsync();
        return server;
    }

    private async Task StartHostAsync()
    {
        Host = await DocStoreHost.StartAsync(Options);
        // A new client each time, because the host's address may change with a restart and a used
        // client cannot take a new base address.
        Http = new HttpClient { BaseAddress = Host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>Stops and starts again on the same folder.</summary>
    public async Task RestartAsync()
    {
        // The client goes first so that its connections are closed, then the host must have
        // stopped before another one opens the same folder.
        Http.Dispose();
        await Host.StopAsync();
        await StartHostAsync();
    }

    public const string Root = "/v1/projects/test-project/databases/(default)/documents";

    /// <summary>
    /// Both parts are escaped, so a slash in an id is sent as `%2F` and does not split the path.
    /// </summary>
    public static string DocPath(string collection, string id) =>
        $"{Root}/{Uri.EscapeDataString(collection)}/{Uri.EscapeDataString(id)}";

    public async Task<(HttpStatusCode Status, JsonNode? Body)> SendAsync(HttpMethod method, string path, string? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty body becomes null, since `JsonNode.Parse` throws on empty text.
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    public async Task<JsonNode> PatchAsync(string collection, string id, string fieldsJson, string query = "")
    {
        // `fieldsJson` goes in as it is, so it must be an object of typed values such as
        // `{"k":{"stringValue":"v"}}`. `query` is appended unchanged and has to bring its own
        // question mark.
        var (status, body) = await SendAsync(HttpMethod.Patch, DocPath(collection, id) + query, $"{{\"fields\":{fieldsJson}}}");
        Assert.True(status == HttpStatusCode.OK, $"PATCH {collection}/{id}: {status} {body}");
        return body!;
    }

    public async Task<JsonNode?> GetAsync(string collection, string id)
    {
        var (status, body) = await SendAsync(HttpMethod.Get, DocPath(collection, id));
        // Only 404 means absent. Any other status except 200 fails the test, so a server error
        // cannot pass for a missing document.
        if (status == HttpStatusCode.NotFound) return null;
        Assert.True(status == HttpStatusCode.OK, $"GET {collection}/{id}: {status} {body}");
        return body;
    }

    /// <summary>Runs a structured query and returns the answer array.</summary>
    public async Task<JsonArray> QueryAsync(string structuredQuery)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, Root + ":runQuery", $"{{\"structuredQuery\":{structuredQuery}}}");
        Assert.True(status == HttpStatusCode.OK, $"runQuery: {status} {body}");
        return body!.AsArray();
    }

    /// <summary>The document ids of an answer, in answer order.</summary>
    public async Task<List<string>> QueryIdsAsync(string structuredQuery)
    {
        var answer = await QueryAsync(structuredQuery);
        // Entries without a document are passed over, so a query with no match gives an empty
        // list. The id is the last part of the name: `.../documents/greetings/g1` gives `g1`.
        return answer.Where(i => i!["document"] is not null)
            .Select(i => i!["document"]!["name"]!.GetValue<string>().Split('/')[^1]).ToList();
    }

    /// <summary>Sends a request target byte for byte, bypassing any client-side path normalisation.</summary>
    public Task<(int Status, string Body)> SendRawAsync(string method, string target, string? body = null) =>
        SendRawAsync(method, target, body is null ? [] : Encoding.UTF8.GetBytes(body));

    /// <summary>The same with the body given byte for byte, so that it can hold what no string can.</summary>
    public async Task<(int Status, string Body)> SendRawAsync(string method, string target, byte[] bytes)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Host.BaseAddress.Port);
        await using var stream = tcp.GetStream();
        // `Connection: close` makes the server end the connection after its answer, and the read
        // below relies on that to finish. The length counts the body's bytes, not its characters.
        var head = $"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\nContent-Length: {bytes.Length}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(bytes);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // An answer that never ends, such as a running stream, fails here after ten seconds
        // instead of hanging the test.
        var text = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // The second word of the status line: `HTTP/1.1 404 Not Found` gives 404.
        var status = int.Parse(text.Split(' ')[1], CultureInfo.InvariantCulture);
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        // Without a blank line the whole text counts as headers and the body is empty.
        var headers = split < 0 ? text : text[..split];
        var content = split < 0 ? "" : text[(split + 4)..];
        if (headers.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase)) content = Unchunk(content);
        return (status, content);
    }

    private static string Unchunk(string body)
    {
        var result = new StringBuilder();
        var pos = 0;
        // Each round reads a hexadecimal size line, takes that much text and skips the line break
        // after it. For `5\r\nhello\r\n0\r\n\r\n` the first round takes "hello" and moves to
        // position 10, where size 0 ends the loop.
        while (pos < body.Length)
        {
            var eol = body.IndexOf("\r\n", pos, StringComparison.Ordinal);
            var size = Convert.ToInt32(body[pos..eol], 16);
            if (size == 0) break;
            result.Append(body, eol + 2, size);
            pos = eol + 2 + size + 2;
        }
        return result.ToString();
    }

    /// <summary>
    /// The host stops before the folder is deleted, so that it no longer holds the database open. A
    /// folder that still cannot be removed is left behind without failing the test. One passed in
    /// by the caller is deleted as well.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http?.Dispose();
        if (Host is not null) await Host.StopAsync();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
