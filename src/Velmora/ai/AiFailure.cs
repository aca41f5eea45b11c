using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Platform;
using Velmora.framework.core;

namespace Velmora.ai;

/// <summary>
/// Why an AI service did not answer: the line for the activity log (the transport's error and the
/// service's own message, never the key) and the user's words for the chat log row.
/// </summary>
public sealed class AiFailure
{
    private AiFailure(string log_text, Func<Tamsel, string> user_text)
    {
        this.log_text = log_text;
        _user_text = user_text;
    }

    private readonly Func<Tamsel, string> _user_text;

    public string log_text { get; }

    /// <summary>Filled in when the failure is told, in the language of that moment.</summary>
    public string user_text { get; private set; } = "";

    public AiFailure In(Tamsel tamsel)
    {
        user_text = _user_text(tamsel);
        return this;
    }

    public static AiFailure From(string service, HttpOperation operation, TimeSpan timeout, string key)
    {
        var message = ServiceMessage(operation.Text);
        var log = Redact(service + ": " + operation.Error + (message.Length > 0 ? " (" + message + ")" : ""), key);
        int status = operation.StatusCode;
        Func<Tamsel, string> words;
        if (status == 0 && operation.Error == "Request timeout")
            words = TimeoutWords(service, timeout);
        else if (status == 0 && IsUnreachable(operation.Error))
            words = t => t.L("ai_failed_connection", "{service} cannot be reached (no connection).").Replace("{service}", service);
        else if (status == 0)
            words = t => t.L("ai_failed_dropped", "The connection to {service} was lost before its answer came.").Replace("{service}", service);
        else if (status is 401 or 403 || IsKeyRefusal(operation.Text))
            words = t => t.L("ai_failed_key", "{service} refused the key.").Replace("{service}", service);
        else if (status == 429)
            words = t => t.L("ai_failed_rate", "{service} has had too many requests (rate limit); try again in a moment.").Replace("{service}", service);
        else if (operation.Succeeded == false && status is >= 200 and < 300)
            words = t => t.L("ai_failed_cut", "The answer of {service} was cut off.").Replace("{service}", service);
        else
        {
            var reason = "HTTP " + status.ToString(CultureInfo.InvariantCulture) + (message.Length > 0 ? ": " + Redact(message, key) : "");
            words = t => t.L("ai_failed_service", "{service} failed ({reason}).").Replace("{service}", service).Replace("{reason}", reason);
        }
        return new AiFailure(log, words);
    }

    /// <summary>A streamed answer that stopped coming for longer than the time bound.</summary>
    public static AiFailure Silent(string service, TimeSpan timeout) =>
        new(service + ": the stream was silent for more than " + timeout.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s and was closed", TimeoutWords(service, timeout));

    private static Func<Tamsel, string> TimeoutWords(string service, TimeSpan timeout)
    {
        var seconds = timeout.TotalSeconds.ToString("0", CultureInfo.InvariantCulture);
        return t => t.L("ai_failed_timeout", "{service} did not answer within {seconds} s.").Replace("{service}", service).Replace("{seconds}", seconds);
    }

    // the connection was never made: refused, no route, an unknown name (the rest is a connection lost midway)
    private static bool IsUnreachable(string error) =>
        error.Contains("refused", StringComparison.OrdinalIgnoreCase) || error.Contains("No route", StringComparison.OrdinalIgnoreCase)
        || error.Contains("unreachable", StringComparison.OrdinalIgnoreCase) || error.Contains("Name or service not known", StringComparison.OrdinalIgnoreCase)
        || error.Contains("No such host", StringComparison.OrdinalIgnoreCase) || error.Contains("Temporary failure in name resolution", StringComparison.OrdinalIgnoreCase)
        || error.Contains("timed out", StringComparison.OrdinalIgnoreCase);

    /// <summary>A success status whose body is no JSON object (a web page from a proxy, a captive portal).</summary>
    public static AiFailure NotJson(string service, HttpOperation operation)
    {
        var type = operation.ContentType ?? "no content type";
        return new AiFailure(service + ": the answer is not JSON (" + type + ", " + operation.Bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes)",
            t => t.L("ai_failed_answer", "{service} sent something that is not a chat answer.").Replace("{service}", service));
    }

    public static AiFailure NotUnderstood(string service, string detail) =>
        new(service + ": the answer could not be read (" + detail + ")",
            t => t.L("ai_failed_answer", "{service} sent something that is not a chat answer.").Replace("{service}", service));

    /// <summary>The service's own words from its error body ({"error":{"message":...}} in both formats).</summary>
    private static string ServiceMessage(string body)
    {
        if (body.Length == 0) return "";
        try
        {
            if (JsonNode.Parse(body) is JsonObject o && o["error"] is JsonObject e && e["message"] is JsonValue m && m.TryGetValue<string>(out var text))
                return text.Length > 300 ? text[..300] + "…" : text;
        }
        catch (JsonException) { }
        return "";
    }

    // Gemini answers a wrong key with 400 and the reason API_KEY_INVALID
    private static bool IsKeyRefusal(string body) => body.Contains("API_KEY_INVALID", StringComparison.Ordinal);

    /// <summary>Takes the key out of a text that may quote it (a service echoing a wrong key, an address with it).</summary>
    public static string Redact(string text, string key)
    {
        if (key.Trim().Length == 0) return text;
        text = text.Replace(key, "[key]", StringComparison.Ordinal);
        var escaped = Uri.EscapeDataString(key);
        return escaped == key ? text : text.Replace(escaped, "[key]", StringComparison.Ordinal);
    }
}
