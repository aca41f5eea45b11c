using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.framework.cloud;
using Velmora.framework.ui;

namespace Velmora.app;

/// <summary>
/// A command record as it is submitted: these members, in this order, all text but the author.
/// Members a record carries beyond them (an AI answer's "ai", "usage" and the like) are not part
/// of it.
/// </summary>
#pragma warning disable CS8981 // the record's name is the one submitted records have always had
public sealed class chat
#pragma warning restore CS8981
{
    public string id { get; set; } = "";
    public string key { get; set; } = "";
    public string msg { get; set; } = "";
    public string act { get; set; } = "";
    public string face { get; set; } = "";
    public string limit { get; set; } = "";
    public string mp3 { get; set; } = "";
    public string sex_user { get; set; } = "";
    public string sex_character { get; set; } = "";
    public string status { get; set; } = "";
    public string pater { get; set; } = "";
    public string link { get; set; } = "";
    public string color { get; set; } = "";
    public string icon { get; set; } = "";
    public Tamsel_Rate_user_data user { get; set; } = new();
    public string func { get; set; } = "";
    public string date_create { get; set; } = "";

    /// <summary>The typed form of a command record; a member missing or null reads as empty, a number as its digits.</summary>
    public static chat From(JsonObject record) => new()
    {
        id = Text(record, "id"),
        key = Text(record, "key"),
        msg = Text(record, "msg"),
        act = Text(record, "act"),
        face = Text(record, "face"),
        limit = Text(record, "limit"),
        mp3 = Text(record, "mp3"),
        sex_user = Text(record, "sex_user"),
        sex_character = Text(record, "sex_character"),
        status = Text(record, "status"),
        pater = Text(record, "pater"),
        link = Text(record, "link"),
        color = Text(record, "color"),
        icon = Text(record, "icon"),
        user = Tamsel_Rate_user_data.From(record["user"]),
        func = Text(record, "func"),
        date_create = Text(record, "date_create"),
    };

    /// <summary>The record as the JSON writer writes it: the members above, in their order.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Writer);

    private static readonly JsonSerializerOptions Writer = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Text(JsonObject record, string name) => JsonText.Of(record[name]);
}

