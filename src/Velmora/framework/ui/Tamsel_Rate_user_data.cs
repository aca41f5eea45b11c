using System.Text.Json.Nodes;
using Velmora.framework.cloud;

namespace Velmora.framework.ui;

/// <summary>The author of a record as the share and rate windows and the submitted records name them.</summary>
public sealed class Tamsel_Rate_user_data
{
    public string id { get; set; } = "";
    public string name { get; set; } = "";
    public string avatar { get; set; } = "";
    public string lang { get; set; } = "";

    /// <summary>The author of a record's "user" member; a member that is no object (none, an AI reply's null) is an empty author.</summary>
    public static Tamsel_Rate_user_data From(JsonNode? user)
    {
        var data = new Tamsel_Rate_user_data();
        if (user is not JsonObject o) return data;
        data.id = JsonText.Of(o["id"]);
        data.name = JsonText.Of(o["name"]);
        data.avatar = JsonText.Of(o["avatar"]);
        data.lang = JsonText.Of(o["lang"]);
        return data;
    }
}
