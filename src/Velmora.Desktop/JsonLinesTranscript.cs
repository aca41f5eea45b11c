/*
 * Turns chat events into compact JSON objects on the output writer, which a reader tells apart by
 * key: "shown", "heard", "player", "msg" or a lone "link". The event methods build an object and
 * hand it to Write; log text goes to the other writer, and prompts write nothing, so output stays
 * parseable line by line.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Desktop;

/// <summary>For a program at the other end of a pipe: each presented reply is one JSON line, the logs go to standard error.</summary>
public sealed class JsonLinesTranscript(TextWriter output, TextWriter errors) : IChatTranscript
{
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public bool QuitsWhenAsked => false;

    public void Prompt() { }

    public void Sent(string message) { }

    public void Reply(ChatReply reply)
    {
        // A JsonNode can have only one parent, hence the clone. Without a record the key stays, as
        // "record":null.
        var line = new JsonObject
        {
            ["record"] = reply.Record?.DeepClone(),
            ["shown"] = reply.Shown,
            ["border"] = reply.Border,
        };
        if (reply.Error != null) line["error"] = reply.Error;
        if (reply.Link != null) line["link"] = reply.Link;
        if (reply.Suggest is { Count: > 0 } suggest) line["suggest"] = new JsonArray(suggest.Select(k => (JsonNode?)k).ToArray());
        Write(line);
    }

    public void Link(string address) => Write(new JsonObject { ["link"] = address });

    public void Player(Velmora.music.PlayerState state) => Write(new JsonObject
    {
        ["player"] = new JsonObject
        {
            ["state"] = state.state, ["type"] = state.type, ["id"] = state.id, ["name"] = state.name,
            ["position"] = state.position, ["length"] = state.length, ["repeat"] = state.repeat,
        },
    });

    public void Message(string title, string text) => Write(new JsonObject { ["msg"] = new JsonObject { ["title"] = title, ["text"] = text } });

    public void Heard(string? text, string? source, string? error)
    {
        // Hearing nothing gives {"heard":null,"error":"..."}.
        var line = new JsonObject { ["heard"] = text };
        if (source != null) line["source"] = source;
        if (error != null) line["error"] = error;
        Write(line);
    }

    private void Write(JsonObject line)
    {
        output.WriteLine(line.ToJsonString(Json));
        // Without the flush, a program waiting on the pipe could wait on a buffered line.
        output.Flush();
    }

    public void Log(string line) => errors.WriteLine("log: " + line);

    public void Diagnostic(string line) => errors.WriteLine(line);

    public void End() { }
}
