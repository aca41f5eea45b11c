using System.Text.Json.Nodes;
using Velmora.framework.core;

namespace Velmora.ai;

/// <summary>
/// The second AI client: asks a Gemini generateContent service for the single message and
/// presents and keeps its answer like any reply.
/// </summary>
public sealed class GeminiAPI : AiChatClient
{
    /// <summary>The configured key, used when the user has none.</summary>
    public string key_api_default = "";

    public override string service_name => "Gemini";
    protected override string secret_key_api => "key_api_ai_gemini";
    protected override string pref_is_active => "is_active_gemini";
    protected override string base_address_setting => "GeminiBaseAddress";

    /// <summary>The generateContent address of the configured model.</summary>
    public string apiEndpoint => base_address.TrimEnd('/') + "/v1beta/models/" + Uri.EscapeDataString(model) + ":generateContent";

    protected override string configured_key() => key_api_default;

    // 1 and 3 try the OpenAI-compatible service after this one
    protected override AiChatClient? fallback_for(int index_prioritize) => index_prioritize is 1 or 3 ? app.open_AI : null;

    protected override void log_request(string message) => app.tamsel.log("Get chat Gemini(" + message + ")");

    public string request_body(string message) =>
        new JsonObject
        {
            ["contents"] = new JsonArray(new JsonObject { ["parts"] = new JsonArray(new JsonObject { ["text"] = message }) }),
        }.ToJsonString(BodyJson);

    protected override (string url, string body, Dictionary<string, string> headers) build_request(string message) =>
        // the key travels only in the query, escaped: a key holding "&" or "#" would otherwise cut the address
        (apiEndpoint + "?key=" + Uri.EscapeDataString(key_api), request_body(message), new Dictionary<string, string>());

    protected override JsonObject? read_answer(JsonObject answer, string message, out string why_none)
    {
        why_none = "";
        if (answer["candidates"] is not JsonArray candidates || candidates.Count == 0)
        {
            // a prompt the service will not answer comes back without candidates and with its reason
            var blocked = answer["promptFeedback"]?["blockReason"]?.ToString();
            why_none = blocked is null ? "no \"candidates\"" : "the answer was withheld: " + blocked;
            return null;
        }
        if (candidates[0] is not JsonObject first || first["content"] is not JsonObject content || content["parts"] is not JsonArray { Count: > 0 } parts || parts[0] is not JsonObject part)
        {
            var finish = candidates[0]?["finishReason"]?.ToString();
            why_none = "no \"parts\" in the first candidate" + (finish is null ? "" : " (finishReason " + finish + ")");
            return null;
        }
        if (part["text"] is not JsonValue t || !t.TryGetValue<string>(out var text) || text.Trim().Length == 0) { why_none = "no \"text\" in the first part"; return null; }
        // the part itself becomes the record, detached from the answer it came in
        parts.RemoveAt(0);
        var record = part;
        record["id"] = "chat" + Tamsel.generateID();
        fill_common(record, message, text);
        record["text"] = null;
        record["ai"] = "Gemini";
        return record;
    }
}
