using System.Text.Json.Nodes;
using Engine.Platform;
using Velmora.framework.core;

namespace Velmora.ai;

/// <summary>
/// Answers a message no reply store knows by asking an OpenAI-compatible chat-completions service
/// (the service itself, or a local model server) for the single message, then presents and keeps
/// the answer like any reply.
/// </summary>
public sealed class OpenAIChatbot : AiChatClient
{
    /// <summary>The configured keys; one is drawn at random when the user has none.</summary>
    public List<string> lis_api_key = new();

    /// <summary>Ask for a streamed answer, so that its first words show in the loading row.</summary>
    public bool is_stream;

    public override string service_name => "GPT";
    protected override string secret_key_api => "key_api_ai_gpt";
    protected override string pref_is_active => "is_active_gpt";
    protected override string base_address_setting => "OpenAIBaseAddress";

    protected override string configured_key() => get_key_api_random();

    /// <summary>One configured key, or none when none is configured (a local server needs none).</summary>
    public string get_key_api_random() => lis_api_key.Count == 0 ? "" : lis_api_key[app.random.Next(0, lis_api_key.Count)];

    // 0 and 2 try Gemini after this service
    protected override AiChatClient? fallback_for(int index_prioritize) => index_prioritize is 0 or 2 ? app.gemini_AI : null;

    protected override void log_request(string message) => app.tamsel.log("Get chat GPT (" + message + ")");

    public string endpoint => base_address.TrimEnd('/') + "/v1/chat/completions";

    public string request_body(string message)
    {
        var body = new JsonObject
        {
            ["model"] = model,
            ["messages"] = new JsonArray(new JsonObject { ["role"] = "user", ["content"] = message }),
        };
        if (is_stream) body["stream"] = true;
        return body.ToJsonString(BodyJson);
    }

    protected override (string url, string body, Dictionary<string, string> headers) build_request(string message)
    {
        var headers = new Dictionary<string, string>();
        if (key_api.Trim().Length > 0) headers["Authorization"] = "Bearer " + key_api;
        return (endpoint, request_body(message), headers);
    }

    // the whole of a streamed answer: the time bound that matters is the silence between its lines
    private static readonly TimeSpan StreamBound = TimeSpan.FromMinutes(30);

    protected override HttpOperation send(PendingRequest request)
    {
        if (!is_stream) return base.send(request);
        if (key_api.Trim().Length == 0) key_api = configured_key();
        log_request(request.message);
        var (url, body, headers) = build_request(request.message);
        var stream = new OpenAIStreamedAnswer();
        request.streamed = stream;
        return app.tamsel.engine.Platform.Http.SendTextStreaming("POST", url, body, line =>
        {
            if (!stream.Add(line)) return;
            if (request.owns_loading_row(app.command)) app.command.show_partial_reply(stream.text);
        }, "application/json", headers, StreamBound);
    }

    protected override void handle(PendingRequest request, HttpOperation operation)
    {
        // a server that does not stream answers with one JSON object, read as without streaming
        if (request.streamed is { is_stream: true } stream && operation.Succeeded)
        {
            if (stream.error is { } error) { fail(request, AiFailure.NotUnderstood(service_name, error)); return; }
            answered(request, stream.as_answer());
            return;
        }
        base.handle(request, operation);
    }

    protected override JsonObject? read_answer(JsonObject answer, string message, out string why_none)
    {
        why_none = "";
        if (answer["choices"] is not JsonArray choices) { why_none = "no \"choices\""; return null; }
        if (choices.Count == 0) { why_none = "\"choices\" is empty"; return null; }
        if (choices[0] is not JsonObject first || first["message"] is not JsonObject m) { why_none = "no \"message\" in the first choice"; return null; }
        if (m["content"] is not JsonValue c || !c.TryGetValue<string>(out var content) || content.Trim().Length == 0) { why_none = "no text in \"content\""; return null; }
        var record = answer;
        fill_common(record, message, content);
        record["usage"] = null;
        record["choices"] = null;
        record["created"] = null;
        record["ai"] = "Gpt";
        // a server that sends no identifier still gives a record the store can keep
        if (!record.ContainsKey("id") || record["id"] is null || record["id"]!.ToString().Length == 0) record["id"] = "chat" + Tamsel.generateID();
        return record;
    }
}
