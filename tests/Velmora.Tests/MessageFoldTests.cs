/*
 * Checks how a typed message finds its reply, from the folding of the text to the order in which
 * the sources are asked. MessageFold.Fold is tested alone, then through an app whose store cannot
 * be reached, then online, where the shared replies are asked with the words as typed and the
 * device with the folded ones. Online builds the app and collects the queries it sends, and Key
 * reads the asked key out of such a query. The last class checks that common phrasings have shared
 * records of their own.
 */
using System.Text.Json.Nodes;
using Velmora.app;
using Velmora.commands;
using Velmora.Tests.Support;

namespace Velmora.Tests;

/// <summary>Messages typed with the punctuation, spacing and emoji people add still find the reply taught for their words.</summary>
public class MessageFoldTests
{
    /// <summary>
    /// Marks and emoji around the words go, and runs of spaces become one: "  what's   up ?! "
    /// gives "what's up". The apostrophe inside a word stays. An emoji made of several code points
    /// goes as a whole, skin tone and joiner included, so a message of nothing but emoji has no
    /// words left.
    /// </summary>
    [Theory]
    [InlineData("how are you?", "how are you")]
    [InlineData("thanks!!!", "thanks")]
    [InlineData("hi :)", "hi")]
    [InlineData("  what's   up ?! ", "what's up")]
    [InlineData("hi 😊", "hi")]
    [InlineData("❤️ love you ❤️", "love you")]
    [InlineData("👍🏽", "")]
    [InlineData("i'm 👩‍💻 coding", "i'm coding")]
    [InlineData("¿cómo estás?", "cómo estás")]
    [InlineData("bạn khỏe không?", "bạn khỏe không")]
    [InlineData("it's 30°...", "it's 30")]
    public void Fold_takes_away_what_surrounds_the_words(string typed, string folded) =>
        Assert.Equal(folded, MessageFold.Fold(typed));

    /// <summary>
    /// The records taught below have keys without marks, such as "how are you", so "How are you?"
    /// matches only after lower-casing and folding.
    /// </summary>
    [Theory]
    [InlineData("How are you?", "I'm great, thanks for asking!")]
    [InlineData("thanks!", "You're welcome!")]
    [InlineData("hi!", "Hi, friend!")]
    [InlineData("  hi   😊 ", "Hi, friend!")]
    [InlineData("¿Cómo estás?", "¡Muy bien!")]
    public void With_the_store_out_of_reach_the_device_answers_the_message_folded(string typed, string reply)
    {
        // nothing forces the connection state: the app finds out that the store cannot be reached
        using var t = new TestApp(o => { o.Online = null; o.StoreBaseAddress = "http://127.0.0.1:" + RawHttpServer.ClosedPort(); o.HttpTimeout = TimeSpan.FromSeconds(2); });
        var store = t.App.App.command_storage;
        store.add_command_offline(TestApp.Record("r1", "how are you", "I'm great, thanks for asking!"));
        store.add_command_offline(TestApp.Record("r2", "thanks", "You're welcome!"));
        store.add_command_offline(TestApp.Record("r3", "hi", "Hi, friend!"));
        store.add_command_offline(TestApp.Record("r4", "cómo estás", "¡Muy bien!"));
        // Six seconds outlast the two-second HTTP timeout, which gives the app time to notice that
        // the store is gone.
        t.Runner.Advance(6);
        t.CloseWindows(); // the lost-connection message
        // Replies are counted from here, so the test does not depend on how many the start has
        // already produced.
        int before = t.Replies.Count;

        t.Say(typed);

        t.WaitReplies(before + 1, 15);
        Assert.Equal(reply, t.ShownReply());
        // The current chat must be the record that was shown, here the last in the list.
        Assert.Equal(CommandRecord.Text(t.ReplyRecord(t.Replies.Count - 1), "id"), t.App.Command.id_cur_chat);
        Assert.Equal(typed.Trim().ToLowerInvariant(), t.App.Command.s_command_chat_last); // the message itself is not changed
    }

    private static TestApp Online(List<string> queries)
    {
        var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; });
        t.WaitReplies(1); // the greeting
        // Subscribed after the greeting, so the queries of the start do not end up in the list.
        t.App.Tamsel.server.query_sent += queries.Add;
        return t;
    }

    /// <summary>
    /// Finds the filter on the field "key" in a structured query and returns its text. Single
    /// throws if a query has no such filter or more than one, so each collected query must be a
    /// lookup by key.
    /// </summary>
    private static string Key(string query) =>
        JsonNode.Parse(query)!["structuredQuery"]!["where"]!["compositeFilter"]!["filters"]!.AsArray()
            .Single(f => f!["fieldFilter"]!["field"]!["fieldPath"]!.GetValue<string>() == "key")!["fieldFilter"]!["value"]!["stringValue"]!.GetValue<string>();

    /// <summary>
    /// With priorities 0 and 1 the shared replies get one query, lower-cased but with its "?!".
    /// With priority 2 no query is sent. The answer comes from the device in all three rows.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "my own words?!" })]
    [InlineData(1, new[] { "my own words?!" })]
    [InlineData(2, new string[0])] // the shared replies are skipped by this priority; the AI services come after the device
    public void Online_the_shared_replies_are_asked_for_the_message_as_typed_before_the_device_is_asked_for_it_folded(int priority, string[] keysAsked)
    {
        var queries = new List<string>();
        using var t = Online(queries);
        t.App.App.setting.set_index_prioritize(priority);
        t.App.App.command_storage.add_command_offline(TestApp.Record("mine", "my own words", "Words you taught me."));
        t.App.Command.id_cur_chat = "";
        int before = t.Replies.Count;

        t.Say("My own words?!");

        t.WaitReplies(before + 1);
        Assert.Equal("Words you taught me.", t.ShownReply());
        // Compares the whole list, so a second query for the folded "my own words" would fail the
        // test too.
        Assert.Equal(keysAsked, queries.Select(Key));
    }

    [Fact]
    public void A_shared_reply_for_the_exact_words_wins_over_the_folded_one_on_the_device()
    {
        var queries = new List<string>();
        using var t = Online(queries);
        // The shared key keeps its "!", while the device's record below has the folded key. Both
        // could answer "Hey there!", so the reply shown tells which one was asked first.
        var shared = TestApp.Record("chatexactwords", "hey there!", "Exactly these words, from the shared replies.");
        var doc = new JsonObject { ["fields"] = new JsonObject() };
        // The store's documents wrap each value by type, so the plain fields of the record are put
        // into "stringValue" objects.
        foreach (var (k, v) in shared) doc["fields"]![k] = new JsonObject { ["stringValue"] = v!.ToString() };
        bool added = false;
        t.AsReviewer(() => t.App.Tamsel.server.Add_Document_To_Collection("chat-en", "chatexactwords", doc.ToJsonString(), _ => added = true, e => throw new InvalidOperationException(e)));
        Assert.True(t.Runner.RunUntil(() => added, 10));
        t.App.App.command_storage.add_command_offline(TestApp.Record("mine", "hey there", "The folded one from the device."));
        t.App.Command.id_cur_chat = "";
        int before = t.Replies.Count;

        t.Say("Hey there!");

        t.WaitReplies(before + 1);
        Assert.Equal("Exactly these words, from the shared replies.", t.ShownReply());
    }
}

/// <summary>The shared replies of every language answer the common ways of typing a message, not only the written key.</summary>
public class CommonPhrasingTests
{
    /// <summary>
    /// Each row needs a shared record whose key is exactly this phrasing in lower case, marks and
    /// accents included; a new row therefore needs a matching record in the store.
    /// </summary>
    [Theory]
    [InlineData("en", "How are you?")]
    [InlineData("en", "thanks!")]
    [InlineData("en", "hi!")]
    [InlineData("en", "I am sad")]
    [InlineData("en", "What is your name?")]
    [InlineData("en", "you are cute")]
    [InlineData("es", "cómo estás?")]
    [InlineData("es", "como te llamas?")]
    [InlineData("es", "¡hola!")]
    [InlineData("es", "me siento triste")]
    [InlineData("vi", "bạn khỏe không?")]
    [InlineData("vi", "ban ten gi?")]
    [InlineData("vi", "mình buồn")]
    [InlineData("vi", "cảm ơn!")]
    public void A_common_phrasing_is_answered_by_the_shared_replies(string lang, string typed)
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; o.Language = lang; });
        t.WaitReplies(1); // the greeting
        t.App.Command.id_cur_chat = "";

        t.Say(typed);

        t.WaitReplies(2);
        var record = t.ReplyRecord(1);
        // Comparing the key with the typed text shows that the record was found by the message as
        // typed, not by a folded form of it.
        Assert.Equal(typed.ToLowerInvariant(), CommandRecord.Text(record, "key"));
        Assert.Equal(lang, CommandRecord.Text(record, "lang"));
    }
}
