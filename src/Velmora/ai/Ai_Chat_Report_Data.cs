using System.Globalization;
using System.Text.Json.Nodes;
using Velmora.framework.cloud;

namespace Velmora.ai;

/// <summary>One report on a published reply: who sent it, what they wrote and when.</summary>
public sealed class Ai_Chat_Report_Data
{
    /// <summary>The reporting user's "id", "name", "avatar", "lang"; all null when nobody is logged in.</summary>
    public string?[] user = new string?[4];
    public string comment = "";
    public string date = "";

    private static readonly string[] UserMembers = { "id", "name", "avatar", "lang" };

    public static Ai_Chat_Report_Data Of(Tamsel_User account, string comment, DateTime local_now)
    {
        var report = new Ai_Chat_Report_Data { comment = comment ?? "", date = local_now.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) };
        if (account.is_login)
            for (int i = 0; i < UserMembers.Length; i++) report.user[i] = account.get_data_user_login(UserMembers[i]);
        return report;
    }

    /// <summary>The report as a record, members in the order the reports are read everywhere.</summary>
    public JsonObject to_record()
    {
        var user = new JsonObject();
        for (int i = 0; i < UserMembers.Length; i++) user[UserMembers[i]] = user_value(i);
        return new JsonObject { ["user"] = user, ["comment"] = comment, ["date"] = date };
    }

    /// <summary>The report as one value of a document's array, in the store's typed form; a missing user member is a null value.</summary>
    public string to_store_value()
    {
        var user = new List<string>();
        for (int i = 0; i < UserMembers.Length; i++)
            user.Add(JsonText.Quote(UserMembers[i]) + ":" + (this.user[i] is { } v ? "{\"stringValue\":" + JsonText.Quote(v) + "}" : "{\"nullValue\":null}"));
        return "{\"mapValue\":{\"fields\":{\"user\":{\"mapValue\":{\"fields\":{" + string.Join(",", user) + "}}},\"comment\":{\"stringValue\":"
               + JsonText.Quote(comment) + "},\"date\":{\"stringValue\":" + JsonText.Quote(date) + "}}}}";
    }

    private JsonValue? user_value(int i) => user[i] is { } v ? JsonValue.Create(v) : null;
}
