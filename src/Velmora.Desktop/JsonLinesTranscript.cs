using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Desktop;

/// <summary>For a program at the other end of a pipe: each presented reply is one JSON line, the logs go to standard error.</summary>
public sealed class JsonLinesTranscript(TextWriter output, TextWriter errors) : IChatTranscript
{
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public void Prompt() { }

    public void Sent(string message) { }

    public void Reply(JsonObject? record, string shown, string border)
    {
        var line = new JsonObject
        {
            ["record"] = record?.DeepClone(),
            ["shown"] = shown,
            ["border"] = border,
        };
        output.WriteLine(line.ToJsonString(Json));
        output.Flush();
    }

    public void Log(string line) => errors.WriteLine("log: " + line);

    public void Diagnostic(string line) => errors.WriteLine(line);

    public void End() { }
}
