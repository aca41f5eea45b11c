using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.framework.cloud;

namespace Velmora.framework.ui.rate;

/// <summary>One rating of the app: who gave it, the stars (1 and up, as text), the comment and when.</summary>
public sealed class Tamsel_Rate_data
{
    public Tamsel_Rate_user_data user = new();
    public string star = "";
    public string comment = "";
    public string date = "";

    public static string Now(DateTime local_now) => local_now.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>The rating as one value of the store's "rates" array, members in the order every reader expects.</summary>
    public string to_store_value()
    {
        static string S(string v) => "{\"stringValue\":" + JsonText.Quote(v ?? "") + "}";
        var who = "{\"id\":" + S(user.id) + ",\"name\":" + S(user.name) + ",\"avatar\":" + S(user.avatar) + ",\"lang\":" + S(user.lang) + "}";
        return "{\"mapValue\":{\"fields\":{\"user\":{\"mapValue\":{\"fields\":" + who + "}},\"star\":" + S(star)
               + ",\"comment\":" + S(comment) + ",\"date\":" + S(date) + "}}}";
    }
}

/// <summary>
/// The app's document as read for a rating: its update time and its "rates" as the store's typed
/// values, kept exactly as they are, so that ratings of other users are written back untouched.
/// </summary>
public sealed record RatedDocument(string update_time, List<string> values, string? damaged_rates)
{
    public static RatedDocument? Parse(string s_data)
    {
        try
        {
            if (JsonNode.Parse(s_data) is not JsonObject doc || doc["updateTime"] is not JsonValue t || !t.TryGetValue<string>(out var time)) return null;
            var values = new List<string>();
            string? damaged = null;
            if (doc["fields"]?["rates"] is JsonObject rates)
            {
                if (rates["arrayValue"] is JsonObject array)
                {
                    if (array["values"] is JsonArray list)
                        foreach (var v in list) if (v is JsonObject) values.Add(v.ToJsonString());
                }
                else
                {
                    // whatever stands there is kept, as the first entry
                    damaged = rates.ToJsonString();
                    values.Add(damaged);
                }
            }
            return new RatedDocument(time, values, damaged);
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The position of the first rating given by that user, -1 for none; entries without a user are passed over.</summary>
    public int index_of(string user_id)
    {
        if (string.IsNullOrEmpty(user_id)) return -1;
        for (int i = 0; i < values.Count; i++)
        {
            try
            {
                if (JsonNode.Parse(values[i])?["mapValue"]?["fields"]?["user"]?["mapValue"]?["fields"]?["id"]?["stringValue"] is JsonValue id
                    && id.TryGetValue<string>(out var s) && s == user_id) return i;
            }
            catch (JsonException) { }
        }
        return -1;
    }
}

/// <summary>What the feedback form shows of the user's earlier rating, read from a query answer's "rates" records.</summary>
public static class EarlierRating
{
    /// <summary>The user's first rating: its position, comment and star (0-based, -1 when absent or not a number).</summary>
    public static (int index, string? comment, int star) Find(JsonArray? rates, string user_id)
    {
        if (rates is null || string.IsNullOrEmpty(user_id)) return (-1, null, -1);
        for (int i = 0; i < rates.Count; i++)
        {
            if (rates[i] is not JsonObject r || r["user"] is not JsonObject u) continue;
            if (JsonText.Of(u["id"]) != user_id) continue;
            string? comment = r.ContainsKey("comment") ? JsonText.Of(r["comment"]) : null;
            int star = int.TryParse(JsonText.Of(r["star"]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n - 1 : -1;
            return (i, comment, star);
        }
        return (-1, null, -1);
    }
}
