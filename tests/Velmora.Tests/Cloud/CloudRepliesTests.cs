/*
 * Runs the app against its embedded document store and checks which replies come back and what
 * stays on the device. A test waits for the greeting, speaks or calls a command, then pumps the
 * runner until the expected number of replies has arrived, because answers come asynchronously.
 * Reply records, the parent id in `id_cur_chat` and the size of `command_storage` carry the
 * evidence. Further classes cover reply icons and the collections of other languages.
 */
using System.Text.Json.Nodes;
using Velmora.commands;
using Velmora.Tests.Support;

namespace Velmora.Tests.Cloud;

/// <summary>Replies from the embedded document store, end to end: the app starts it, queries it and keeps what it found.</summary>
public class CloudRepliesTests
{
    /// <summary>
    /// Recording starts once the app is constructed, so queries sent during construction are not in
    /// the list.
    /// </summary>
    private static TestApp Online(List<string>? queries = null, string? folder = null)
    {
        var t = new TestApp(o => { o.EmbeddedStore = true; }, folder);
        if (queries != null) t.App.Tamsel.server.query_sent += queries.Add;
        return t;
    }

    /// <summary>
    /// Digs the parent id out of a sent query: among the composite filters it takes the one whose
    /// fieldPath is "pater" and returns its stringValue. `Single` makes the test fail if that
    /// filter is missing or appears twice.
    /// </summary>
    private static string Pater(string query) =>
        JsonNode.Parse(query)!["structuredQuery"]!["where"]!["compositeFilter"]!["filters"]!.AsArray()
            .Single(f => f!["fieldFilter"]!["field"]!["fieldPath"]!.GetValue<string>() == "pater")!["fieldFilter"]!["value"]!["stringValue"]!.GetValue<string>();

    [Fact]
    public void The_greeting_and_everyday_messages_come_from_the_store_and_are_then_answered_offline()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        string hello;
        // The block disposes the online app before a second one opens the same folder. That second
        // app is given no store, so its replies can only come from what the first one kept.
        using (var t = Online(folder: folder))
        {
            Assert.True(t.App.Tamsel.is_online());
            t.WaitReplies(1);
            Assert.StartsWith("hi_", CommandRecord.Text(t.ReplyRecord(0), "key"));
            t.Say("Hello");
            t.WaitReplies(2);
            hello = t.ShownReply();
            Assert.Equal("hello", CommandRecord.Text(t.ReplyRecord(1), "key"));
            // At least the greeting and the "hello" answer must have been kept, since the offline
            // half needs both.
            Assert.True(t.App.App.command_storage.length >= 2);
        }
        using var offline = new TestApp(dataFolder: folder);
        Assert.False(offline.App.Tamsel.is_online());
        offline.WaitReplies(1);
        offline.Say("hello");
        offline.WaitReplies(2);
        Assert.Equal("hello", CommandRecord.Text(offline.ReplyRecord(1), "key"));
    }

    [Fact]
    public void A_parent_the_store_does_not_know_makes_exactly_two_queries_the_second_without_parent()
    {
        var queries = new List<string>();
        using var t = Online(queries);
        t.WaitReplies(1);
        // The greeting has already caused queries of its own; clearing them makes the count below
        // cover just the one message.
        queries.Clear();
        // An id that no stored reply has as its parent makes the first lookup miss and forces the
        // fallback.
        t.App.Command.id_cur_chat = "no-such-parent";
        int before = t.Replies.Count;
        t.Say("Hello");
        t.WaitReplies(before + 1);
        Assert.Equal(2, queries.Count);
        // Order matters: the query with the parent goes first, and the wider one follows only
        // after it found nothing.
        Assert.Equal("no-such-parent", Pater(queries[0]));
        Assert.Equal("", Pater(queries[1]));
        Assert.Equal("hello", CommandRecord.Text(t.ReplyRecord(t.Replies.Count - 1), "key"));
    }

    [Fact]
    public void A_branch_follows_the_parent_reply()
    {
        using var t = Online();
        t.WaitReplies(1);
        t.Say("tell me a joke");
        t.WaitReplies(2);
        var joke = t.ReplyRecord(t.Replies.Count - 1);
        // Showing a reply makes its id the current parent, which is how the next message, "why",
        // gets looked up below the joke.
        Assert.Equal(CommandRecord.Text(joke, "id"), t.App.Command.id_cur_chat);
        t.Say("why");
        t.WaitReplies(3);
        Assert.Equal(CommandRecord.Text(joke, "id"), CommandRecord.Text(t.ReplyRecord(t.Replies.Count - 1), "pater"));
    }

    [Fact]
    public void Every_document_of_an_answer_is_kept_once()
    {
        using var t = Online();
        t.WaitReplies(1);
        var store = t.App.App.command_storage;
        t.Say("hello");
        t.WaitReplies(2);
        // Measured after the first "hello" was answered, so its documents are already counted and
        // any growth later would be a duplicate.
        int after = store.length;
        t.App.Command.id_cur_chat = "";
        t.App.Command.play_chat("hello"); // asking again finds the same documents: nothing new is stored
        t.WaitReplies(3);
        Assert.Equal(after, store.length);
    }

    [Fact]
    public void Quotes_backslashes_and_control_characters_in_a_message_are_queried_and_stored_exactly()
    {
        using var t = Online();
        t.WaitReplies(1);
        // The actual text is: say "hi" \ to, a tab, me. Each of these characters needs escaping in
        // JSON, both in the stored record and in the query.
        var message = "say \"hi\" \\ to\tme";
        var record = TestApp.Record("odd1", message, "You said it!", userSex: "0", characterSex: "1");
        bool stored = false;
        t.AsReviewer(() => t.App.Tamsel.server.Add_Document_To_Collection("chat-en", "odd1", t.App.Tamsel.server.Convert_IDictionary_to_json(record), _ => stored = true, e => throw new InvalidOperationException(e)));
        // The write finishes only while the runner is pumped, so the message must not be sent
        // before the flag is set.
        Assert.True(t.Runner.RunUntil(() => stored, 10));
        int before = t.Replies.Count;
        t.App.Command.send_chat(message, false);
        t.WaitReplies(before + 1);
        // Finding "odd1" shows that the query carried the message unaltered; the next check
        // compares the copy kept on the device character by character.
        Assert.Equal("odd1", CommandRecord.Text(t.ReplyRecord(t.Replies.Count - 1), "id"));
        Assert.Equal(message, CommandRecord.Text(t.App.App.command_storage.get_cm_by_id("odd1")!, "key"));
    }

    [Fact]
    public void A_reply_can_be_fetched_by_its_id()
    {
        using var t = Online();
        t.WaitReplies(1);
        var id = CommandRecord.Text(t.ReplyRecord(0), "id");
        int before = t.Replies.Count;
        t.App.Command.Play_chat_by_ID(id, "en");
        t.WaitReplies(before + 1);
        Assert.Equal(id, CommandRecord.Text(t.ReplyRecord(t.Replies.Count - 1), "id"));

        t.App.Command.Play_chat_by_ID("does-not-exist", "en");
        // An unknown id produces a window instead of a reply, so the wait is on the window count.
        // The title is read from the message box if one is set, otherwise from the label inside
        // the window.
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_Window.Count == 1, 10));
        Assert.Equal("Chat Info", t.App.Tamsel.msg?.msg_title.Text ?? t.App.Tamsel.list_Window[0].Find("title")!.GetComponent<Engine.UI.Label>()!.Text);
    }

    [Fact]
    public void Downloading_the_language_keeps_every_reply_for_the_current_sexes()
    {
        using var t = Online();
        t.WaitReplies(1);
        var store = t.App.App.command_storage;
        int before = store.length;
        store.download_command_offline();
        // Both conditions are needed: `loading` may also be null when no download is running, and
        // only the growth by more than 100 records shows that one took place.
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.loading is null && store.length > before + 100, 30));
        int count = store.length;
        store.download_command_offline(); // everything is stored already
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.loading is null, 30));
        // Extra steps give late additions a chance to show before the count is compared.
        t.Runner.Step(5);
        Assert.Equal(count, store.length);
    }
}

/// <summary>
/// Counts `EffectStarted` events to tell whether a reply's icon was played, and cuts off the store
/// midway to tell where the picture came from.
/// </summary>
public class ReplyIconTests
{
    [Fact]
    public void A_reply_icon_is_fetched_once_then_played_from_the_device()
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; });
        t.WaitReplies(1);
        var started = new List<string>();
        t.App.App.icon.EffectStarted += started.Add;
        var record = TestApp.Record("i1", "k", "with an icon");
        record["icon"] = "heart_red";
        t.App.Command.act_chat(record, false);
        Assert.True(t.Runner.RunUntil(() => started.Count == 1, 10), "the icon effect did not play");
        Assert.True(t.App.App.icon.pictures.Has("heart_red"));

        // With the store out of reach, a second effect can only be played from the picture kept in
        // `pictures`.
        t.App.Tamsel.server.base_address = "http://127.0.0.1:9"; // nothing answers there now
        t.App.Command.act_chat(record, false);
        // The runner is not stepped between the call and this check, so the effect has to start
        // inside `act_chat` itself.
        Assert.Equal(2, started.Count); // at once, from the device
        // The name "undefined" means no icon: the count stays at 2 even after further steps.
        record["icon"] = "undefined";
        t.App.Command.act_chat(record, false);
        t.Runner.Step(5);
        Assert.Equal(2, started.Count);
    }
}

public class OtherLanguageRepliesTests
{
    [Theory]
    [InlineData("vi", "xin chào")]
    [InlineData("es", "hola")]
    public void Replies_come_from_the_collection_of_the_chosen_language(string lang, string hello)
    {
        // The language is set before the start, so even the greeting must carry it. The Vietnamese
        // case also sends a non-ASCII key through query and answer.
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.Language = lang; });
        t.WaitReplies(1);
        Assert.Equal(lang, CommandRecord.Text(t.ReplyRecord(0), "lang"));
        t.Say(hello);
        t.WaitReplies(2);
        Assert.Equal(hello, CommandRecord.Text(t.ReplyRecord(1), "key"));
        Assert.Equal(lang, CommandRecord.Text(t.ReplyRecord(1), "lang"));
    }
}
