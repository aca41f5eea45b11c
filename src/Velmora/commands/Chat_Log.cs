using System.Text.Json;
using Velmora.framework.ui;

namespace Velmora.commands;

/// <summary>
/// A chat-log entry as it is submitted: these members, in this order, all text but the author,
/// written with the JSON writer.
/// </summary>
public sealed class Chat_Log
{
    public string id { get; set; } = "";
    public string key { get; set; } = "";
    public string pater { get; set; } = "";
    public string lang { get; set; } = "";
    public Tamsel_Rate_user_data user { get; set; } = new();
    public string date_create { get; set; } = "";

    /// <summary>The entry as the JSON writer writes it: the members above, in their order.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Writer);

    private static readonly JsonSerializerOptions Writer = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
