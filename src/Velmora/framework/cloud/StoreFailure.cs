using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Platform;
using Velmora.framework.core;

namespace Velmora.framework.cloud;

/// <summary>
/// Why one request to the document store failed: the HTTP client's error text, the reason in the
/// user's words, the store's own message where its error body carries one, and whether the
/// address itself is dead (nothing answered at all) rather than the store refusing.
/// </summary>
public sealed record StoreFailure(string error, string reason, string store_message, bool address_dead)
{
    public static StoreFailure Of(HttpOperation op, Tamsel host)
    {
        if (op.StatusCode == 0)
        {
            bool timeout = op.Error == "Request timeout";
            var reason = timeout
                ? host.L("store_reason_timeout", "the store did not answer in time")
                : host.L("store_reason_unreachable", "the store cannot be reached");
            return new StoreFailure(op.Error, reason, "", op.Error != "Request aborted");
        }
        var message = ErrorMessage(op.Text);
        var status = ErrorStatus(op.Text);
        if (op.StatusCode is 401 or 403) return new StoreFailure(op.Error, host.L("store_reason_key", "the store refused the key"), message, false) { http_status = op.StatusCode, store_status = status };
        if (op.StatusCode is >= 200 and < 300) return new StoreFailure(op.Error, host.L("store_reason_broken", "the store's answer broke off"), message, false) { http_status = op.StatusCode, store_status = status };
        return new StoreFailure(op.Error, host.L("store_reason_status", "the store answered with an error") + " (HTTP " + op.StatusCode + ")", message, false) { http_status = op.StatusCode, store_status = status };
    }

    /// <summary>The HTTP status of the answer; 0 when nothing answered.</summary>
    public int http_status { get; init; }

    /// <summary>The store's own status word ("NOT_FOUND", "FAILED_PRECONDITION"), empty when its body carries none.</summary>
    public string store_status { get; init; } = "";

    /// <summary>The document is not there: the store says NOT_FOUND, or a bare 404 from an answer without the store's body.</summary>
    public bool is_not_found => store_status == "NOT_FOUND" || (store_status.Length == 0 && http_status == 404);

    private static string ErrorStatus(string body)
    {
        if (body.Length == 0 || body.Length > 64 * 1024) return "";
        try { return JsonNode.Parse(body)?["error"]?["status"] is JsonValue st && st.TryGetValue<string>(out var t) ? t : ""; }
        catch (JsonException) { return ""; }
    }

    /// <summary>The line for the activity log: the client's error and the store's message, never the address (it carries the key).</summary>
    public string log_text => store_message.Length == 0 ? error : error + ": " + store_message;

    // the store's error body: {"error":{"code":403,"message":"...","status":"PERMISSION_DENIED"}}
    private static string ErrorMessage(string body)
    {
        if (body.Length == 0 || body.Length > 64 * 1024) return "";
        try
        {
            var error = JsonNode.Parse(body)?["error"];
            if (error is not JsonObject o) return "";
            var message = o["message"] is JsonValue m && m.TryGetValue<string>(out var s) ? s : "";
            var status = o["status"] is JsonValue st && st.TryGetValue<string>(out var t) ? t : "";
            var text = status.Length > 0 && message.Length > 0 ? status + " " + message : status + message;
            return text.Length > 200 ? text[..200] + "…" : text;
        }
        catch (JsonException) { return ""; }
    }
}
