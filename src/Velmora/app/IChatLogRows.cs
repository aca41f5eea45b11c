using Engine.Scene;

namespace Velmora.app;

/// <summary>
/// Makes the rows of the chat log, each added at its foot and kept in view. The conversation
/// asks for a row and decides when; how a row looks is the main screen's.
/// </summary>
public interface IChatLogRows
{
    /// <summary>The user's own message.</summary>
    Node User(string text);

    /// <summary>The row shown while a reply is awaited; its label says what is awaited.</summary>
    Node Loading(string text);

    /// <summary>A reply of the character.</summary>
    Node Reply(string text);

    /// <summary>What failed while a reply was awaited (a service refused the key, did not answer in time).</summary>
    Node Error(string text);

    /// <summary>A notice of the app itself, such as why the shared replies are unavailable.</summary>
    Node Tip(string text);

    /// <summary>Known messages offered in place of an answer, one button each; a click sends that message.</summary>
    Node Suggestions(string text, IReadOnlyList<string> keys, Action<string> send);
}
