using Engine.Scene;
using Velmora.framework.cloud;

namespace Velmora.app;

/// <summary>
/// Answers that come back after a newer message was sent. Each belongs to the message it was asked
/// for: it takes only that message's loading row (never the row the newer message waits under),
/// and a late answer of the shared replies is shown when it has a reply, while one without a reply
/// leaves its message given up instead of asking the AI services for a message the user moved on from.
/// </summary>
public sealed partial class Command
{
    /// <summary>The loading row of the message being answered now: the one routed last, or the one whose answer is being handled.</summary>
    public Node? answering_loading_row { get; private set; }

    // counts the logged messages, so that an answer can tell whether a newer one came after its own
    private int _logged_messages;
    private StoreTurn? _store_turn;

    private sealed record StoreTurn(string message, Node? loading, int logged);

    /// <summary>Runs <paramref name="present"/> for the message whose loading row is <paramref name="own_row"/> (none for a message sent without rows): another message's row stays.</summary>
    public void answer_on_behalf(Node? own_row, Action present)
    {
        var current = item_command_loading;
        var before = answering_loading_row;
        bool swap = current != null && !ReferenceEquals(current, own_row);
        answering_loading_row = own_row;
        if (swap) item_command_loading = null;
        try { present(); }
        finally
        {
            answering_loading_row = before;
            if (swap && !current!.IsDestroyed && item_command_loading is null) item_command_loading = current;
        }
    }

    // the query of a message and, on the retry without parent, the same message's turn again
    private StoreTurn store_turn(string message) => _store_turn ?? new StoreTurn(message, answering_loading_row, _logged_messages);

    private Action<string> for_turn(StoreTurn turn, Action<string> handler, bool is_failure) => s_data =>
    {
        if (turn.logged != _logged_messages && (is_failure || Holds_no_document(s_data)))
        {
            app.tamsel.log("The shared replies answered \"" + turn.message + "\" after a newer message, without a reply; it is left for the newer one");
            reply_abandoned();
            return;
        }
        var newer = s_command_chat_last;
        answer_on_behalf(turn.loading, () =>
        {
            _store_turn = turn;
            s_command_chat_last = turn.message;
            try { handler(s_data); }
            finally
            {
                _store_turn = null;
                if (s_command_chat_last == turn.message) s_command_chat_last = newer;
            }
        });
    };

    private bool Holds_no_document(string s_data)
    {
        var collection = new Fire_Collection(s_data, app.random);
        return collection.is_null || collection.fire_document.Count == 0;
    }
}
