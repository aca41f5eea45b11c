using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.UI;

namespace Velmora.app;

public sealed partial class Command
{
    private bool _store_notice_due = true;
    private int _store_notice_returns;

    /// <summary>
    /// The shared replies could not be asked (offline, or the store failed): says so once, as a
    /// tip in the chat log and a line of the activity log, and goes on with the device's replies.
    /// It is said again only after the store was reached again, or the connection came back.
    /// </summary>
    public void tell_store_unreachable(string reason)
    {
        int returns = app.tamsel.count_online_return;
        if (returns != _store_notice_returns) { _store_notice_returns = returns; _store_notice_due = true; }
        if (!_store_notice_due) return;
        _store_notice_due = false;
        app.tamsel.log("Shared replies cannot be reached (" + reason + "); answering with the replies on this device");
        var text = app.tamsel.L("store_unreachable_tip", "The shared replies cannot be reached right now, so I answer with the replies on this device.");
        Row("item_log_tip", text, new Color4(255, 243, 205), TextAlign.Start);
    }

    /// <summary>The store answered; an answer that is not a query answer at all is a failure of its own.</summary>
    public void store_reached(string s_data)
    {
        if (is_query_answer(s_data)) _store_notice_due = true;
        else tell_store_unreachable("the store's answer is not a query answer");
    }

    private static bool is_query_answer(string s_data)
    {
        try { return JsonNode.Parse(s_data) is JsonArray; }
        catch (JsonException) { return false; }
    }
}
