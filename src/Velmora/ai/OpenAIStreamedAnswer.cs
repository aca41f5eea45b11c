using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.ai;

/// <summary>
/// A chat completion streamed as server-sent events ("data: {chunk}" lines, then "data: [DONE]"):
/// the text so far, and at the end one answer shaped like an unstreamed one, so that it becomes the
/// same record.
/// </summary>
public sealed class OpenAIStreamedAnswer
{
    private readonly StringBuilder _text = new();
    private JsonObject? _first;
    private string? _finish;
    private readonly System.Diagnostics.Stopwatch _since_last = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Real time since the last line came (or since the request was sent).</summary>
    public TimeSpan silent_for => _since_last.Elapsed;

    /// <summary>At least one event came: the server streams.</summary>
    public bool is_stream { get; private set; }

    public string text => _text.ToString();

    /// <summary>Why the stream cannot be read, when an event was no chunk.</summary>
    public string? error { get; private set; }

    /// <summary>Takes one line; true when the text grew.</summary>
    public bool Add(string line)
    {
        _since_last.Restart();
        if (!line.StartsWith("data:", StringComparison.Ordinal)) return false; // blank separators, comments, event names
        is_stream = true;
        var data = line[5..].Trim();
        if (data == "[DONE]" || data.Length == 0) return false;
        JsonNode? node;
        try { node = JsonNode.Parse(data); }
        catch (JsonException ex) { error ??= "an event is not JSON: " + ex.Message; return false; }
        if (node is not JsonObject chunk) { error ??= "an event is not a JSON object"; return false; }
        if (chunk["error"] is JsonObject e) { error ??= "the stream ended in an error: " + (e["message"]?.ToString() ?? e.ToJsonString()); return false; }
        _first ??= chunk;
        if (chunk["choices"] is not JsonArray { Count: > 0 } choices || choices[0] is not JsonObject choice) return false;
        if (choice["finish_reason"] is JsonValue f && f.TryGetValue<string>(out var finish)) _finish = finish;
        if (choice["delta"] is JsonObject delta && delta["content"] is JsonValue c && c.TryGetValue<string>(out var piece) && piece.Length > 0)
        {
            _text.Append(piece);
            return true;
        }
        return false;
    }

    /// <summary>The whole answer: the first chunk's members, with the text as one choice's message.</summary>
    public JsonObject as_answer()
    {
        var answer = _first is null ? new JsonObject() : (JsonObject)_first.DeepClone();
        var choices = new JsonArray();
        if (_text.Length > 0)
            choices.Add(new JsonObject
            {
                ["index"] = 0,
                ["message"] = new JsonObject { ["role"] = "assistant", ["content"] = _text.ToString() },
                ["finish_reason"] = _finish,
            });
        answer["choices"] = choices;
        return answer;
    }
}
