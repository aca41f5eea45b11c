using Velmora.framework.cloud;

namespace Velmora.app;

public sealed partial class Command
{
    private bool _store_notice_due = true;
    private int _store_notice_returns;
    private string? _store_notice_reply;

    /// <summary>
    /// Why the shared replies could not be asked for the message being answered, in the user's
    /// words; none when they could (or were not needed). The headless mode puts it beside the reply.
    /// </summary>
    public string? reply_store_error { get; private set; }

    /// <summary>
    /// The shared replies could not be asked (offline, or the store failed): says so once, with the
    /// reason, as a tip in the chat log, a line of the activity log and the reply of this message
    /// when nothing else answers it; then goes on with the device's replies. It is said again only
    /// after the store was reached again, or the connection came back.
    /// </summary>
    public void tell_store_unreachable(string reason)
    {
        reply_store_error = reason;
        int returns = app.tamsel.count_online_return;
        if (returns != _store_notice_returns) { _store_notice_returns = returns; _store_notice_due = true; }
        if (!_store_notice_due) return;
        _store_notice_due = false;
        var unavailable = app.tamsel.L("store_failed", "Shared replies are unavailable") + ": " + reason + ".";
        _store_notice_reply = unavailable;
        app.tamsel.log("Shared replies are unavailable: " + reason + "; answering with the replies on this device");
        var text = unavailable + " " + app.tamsel.L("store_device_tip", "Until they are back, I answer with the replies on this device.");
        chat_rows.Tip(text);
    }

    /// <summary>The store answered; an answer that is not a query answer at all is a failure of its own.</summary>
    public void store_reached(Fire_Collection answer)
    {
        if (answer.is_answer) _store_notice_due = true;
        else tell_store_unreachable(app.tamsel.L("store_reason_answer", "the store's answer is not a query answer"));
    }

    /// <summary>The no-answer text, or, once, the notice that the shared replies are unavailable and why.</summary>
    private string no_answer_text()
    {
        var notice = _store_notice_reply;
        _store_notice_reply = null;
        return notice ?? app.tamsel.L("no_chat", "No related answers yet, please teach me!");
    }

    // a new message starts without the last one's failure
    private void forget_store_error()
    {
        reply_store_error = null;
        _store_notice_reply = null;
    }
}
