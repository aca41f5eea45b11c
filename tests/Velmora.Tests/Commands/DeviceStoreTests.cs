/*
 * Checks how the device's replies are stored, refused, skipped, deleted and found again. Each test
 * builds its own TestApp, fills command_storage and compares what the lookups by key, parent or id
 * and the list give back; some tests also write rows straight into the preferences, past the
 * store. The language set at the moment of a call helps choose the partition it reads and writes,
 * while a single counter numbers the slots of all partitions.
 */
using System.Text.Json.Nodes;
using Velmora.commands;
using Velmora.Tests.Support;

namespace Velmora.Tests.Commands;

public class DeviceStoreTests
{
    /// <summary>
    /// Builds the preferences key of a slot, such as command_offline_en_0_1_3 for slot 3. The
    /// defaults name the partition a new TestApp uses, so a test that changes the language must
    /// pass it here too.
    /// </summary>
    private static string Slot(int i, string lang = "en", string user = "0", string character = "1") => $"command_offline_{lang}_{user}_{character}_{i}";

    [Theory]
    [InlineData("this is not json")]
    [InlineData("[1,2,3]")]
    [InlineData("\"hello\"")]
    [InlineData("{\"key\":\"hello\",\"msg\":\"no id here\"}")]
    public void A_damaged_slot_is_skipped_by_every_read_and_the_app_goes_on_answering(string damaged)
    {
        using var t = new TestApp();
        var store = t.App.App.command_storage;
        var prefs = t.App.Platform.Preferences;
        // The bad text goes in raw while the counter is still 0; the store then writes it to the
        // same slot and counts it. The good record therefore lands in slot 1 and the length
        // becomes 2.
        prefs.SetString(Slot(0), damaged);
        store.add_command_offline_2(damaged); // slot 0 again through the store: counter now 1
        store.add_command_offline(TestApp.Record("good", "hello", "Hi!"));
        Assert.Equal(2, store.length);

        Assert.Equal("good", CommandRecord.Text(store.act_call_cm_offline("hello", "")!, "id"));
        Assert.Null(store.get_cm_by_id("x1"));
        Assert.Equal(new[] { "good" }, store.get_list_all_cm().Select(r => CommandRecord.Text(r, "id")));
        int before = t.Replies.Count;
        t.Say("hello");
        t.WaitReplies(before + 1);
        Assert.Equal("Hi!", t.ShownReply());
    }

    [Fact]
    public void A_record_with_an_id_and_no_key_is_stored_found_by_its_id_and_refused_a_second_time()
    {
        using var t = new TestApp();
        var store = t.App.App.command_storage;
        var idOnly = new JsonObject { ["id"] = "chat_no_key", ["msg"] = "A reply nobody asked for yet", ["pater"] = "" };
        store.add_command_offline(idOnly);
        Assert.Equal(1, store.length);
        Assert.Equal("A reply nobody asked for yet", CommandRecord.Text(store.get_cm_by_id("chat_no_key")!, "msg"));
        Assert.Equal(new[] { "chat_no_key" }, store.get_list_all_cm().Select(r => CommandRecord.Text(r, "id")));

        // A deep copy is offered, so the refusal rests on the equal id and not on the same object,
        // and the unchanged length shows that no slot was used up.
        store.add_command_offline((JsonObject)idOnly.DeepClone());
        Assert.Equal(1, store.length);
        Assert.Null(store.act_call_cm_offline("a reply nobody asked for yet", "")); // it answers no message

        store.add_command_offline(new JsonObject { ["key"] = "hello", ["msg"] = "no id" });
        Assert.Equal(1, store.length);
        Assert.Contains(t.App.Tamsel.list_log, l => l == "add_command_offline skipped a record without id");
    }

    [Fact]
    public void A_record_is_stored_whole_with_its_slot_index_and_every_read_reports_the_slot_it_came_from()
    {
        using var t = new TestApp();
        var store = t.App.App.command_storage;
        var prefs = t.App.Platform.Preferences;
        store.add_command_offline(TestApp.Record("r0", "hello", "Hello"));
        var read = store.act_call_cm_offline("hello", "")!;
        Assert.Equal(0, (int)read["index_cm"]!);

        // the same record, read in English, kept for Vietnamese as well: it takes slot 1 there
        t.App.Tamsel.lang.s_lang_key = "vi";
        // The record still carries index_cm 0 from its English slot and is written unchanged, so
        // the text in slot 1 says 0. The lookup by key and the list put in the slot they read
        // from, while the lookup by id takes the field out.
        store.add_command_offline(read);
        Assert.Equal(0, (int)JsonNode.Parse(prefs.GetString(Slot(1, "vi")))!["index_cm"]!);
        Assert.Equal(1, (int)store.act_call_cm_offline("hello", "")!["index_cm"]!);
        Assert.Equal(1, (int)store.get_list_all_cm().Single()["index_cm"]!);
        Assert.False(store.get_cm_by_id("r0")!.ContainsKey("index_cm"));
    }

    [Fact]
    public void Partitions_share_one_counter_and_each_sees_only_its_own_replies()
    {
        using var t = new TestApp();
        var store = t.App.App.command_storage;
        for (int i = 0; i < 3; i++) store.add_command_offline(TestApp.Record("en" + i, "hello", "Hello " + i));
        t.App.Tamsel.lang.s_lang_key = "vi";
        store.add_command_offline(TestApp.Record("vi0", "hello", "Xin chào"));
        Assert.Equal(4, store.length);
        Assert.Equal(4, t.App.Platform.Preferences.GetInt("cm_length"));
        Assert.True(t.App.Platform.Preferences.HasKey(Slot(3, "vi")));
        Assert.Equal("vi0", CommandRecord.Text(store.act_call_cm_offline("hello", "")!, "id"));

        t.App.Tamsel.lang.s_lang_key = "en";
        // The pick is random, so it is repeated: with three even chances, 60 calls miss a given
        // record with a chance of (2/3)^60, about 3 in 100 billion. The upper-case key shows that
        // case is ignored.
        var seen = Enumerable.Range(0, 60).Select(_ => CommandRecord.Text(store.act_call_cm_offline("HELLO", "")!, "id")).ToHashSet();
        Assert.Equal(new HashSet<string> { "en0", "en1", "en2" }, seen); // all three are picked over many calls, never the other partition's

        // the same record after switching the language is stored again, in the other partition
        store.add_command_offline(TestApp.Record("en0", "hello", "Hello 0"));
        // An id is a duplicate only within its partition: en0 is refused in English, where slot 0
        // has it, and accepted in Spanish, where it takes slot 4.
        Assert.Equal(4, store.length);
        t.App.Tamsel.lang.s_lang_key = "es";
        store.add_command_offline(TestApp.Record("en0", "hello", "Hello 0"));
        Assert.Equal(5, store.length);
    }

    [Fact]
    public void Parent_lookups_prefer_the_child_then_fall_back_to_any_reply_with_the_key()
    {
        using var t = new TestApp();
        var store = t.App.App.command_storage;
        store.add_command_offline(TestApp.Record("child", "hello", "child of P", pater: "P"));
        store.add_command_offline(TestApp.Record("root", "hello", "root"));
        store.add_command_offline(TestApp.Record("other", "hello ", "trailing space key"));
        for (int i = 0; i < 20; i++) Assert.Equal("child", CommandRecord.Text(store.act_call_cm_offline("hello", "P")!, "id"));
        // get_cm_offline keeps strictly to the given parent and returns null, while
        // act_call_cm_offline tries again without regard to the parent, so child can come up
        // although its parent is P.
        Assert.Null(store.get_cm_offline("hello", "nobody"));
        var fallback = Enumerable.Range(0, 60).Select(_ => CommandRecord.Text(store.act_call_cm_offline("hello", "nobody")!, "id")).ToHashSet();
        Assert.Equal(new HashSet<string> { "child", "root" }, fallback);
        Assert.Equal("other", CommandRecord.Text(store.act_call_cm_offline("hello ", "")!, "id"));
    }

    [Fact]
    public void Deleting_keeps_the_counter_and_the_list_runs_newest_first()
    {
        using var t = new TestApp();
        var store = t.App.App.command_storage;
        for (int i = 0; i < 3; i++) store.add_command_offline(TestApp.Record("r" + i, "k" + i, "m" + i));
        // Deleting leaves a hole at slot 1. The counter stays 3 because it is also the next slot
        // to fill; if it dropped to 2, the next add would write over r2. The new r1 goes to slot
        // 3, not into the hole.
        store.act_delete_cm(1);
        Assert.Equal(3, store.length);
        var list = store.get_list_all_cm();
        Assert.Equal(new[] { "r2", "r0" }, list.Select(r => CommandRecord.Text(r, "id")));
        Assert.Equal(2, (int)list[0]["index_cm"]!);
        Assert.Null(store.get_cm_by_id("r1"));
        store.add_command_offline(TestApp.Record("r1", "k1", "again"));
        Assert.Equal(4, store.length);
        Assert.Equal("again", CommandRecord.Text(store.act_call_cm_offline("k1", "")!, "msg"));
    }

    [Fact]
    public void The_index_answers_exactly_as_a_full_pass_after_any_mix_of_writes_and_deletes()
    {
        using var t = new TestApp();
        var store = t.App.App.command_storage;
        var prefs = t.App.Platform.Preferences;
        var rnd = new Random(7);
        string[] keys = { "hi", "hello", "bye", "Hello" };
        string[] parents = { "", "a", "b" };
        for (int step = 0; step < 400; step++)
        {
            // Draws 0 to 4 add, 5 and 6 replace, 7 and 8 delete. Draw 9, and 5 to 8 on an empty
            // store, damage a slot without the store knowing, or clear everything when the step
            // divides by 97.
            int op = rnd.Next(10);
            if (op < 5) store.add_command_offline(TestApp.Record("id" + rnd.Next(60), keys[rnd.Next(keys.Length)], "m" + step, parents[rnd.Next(3)]));
            else if (op < 7 && store.length > 0) store.replace_cm_at(rnd.Next(store.length), TestApp.Record("id" + rnd.Next(60), keys[rnd.Next(keys.Length)], "edited" + step, parents[rnd.Next(3)]));
            else if (op < 9 && store.length > 0) store.act_delete_cm(rnd.Next(store.length));
            else if (step % 97 == 0) { store.delete_all_cm(); t.App.Tamsel.close_all_window(); }
            else prefs.SetString(Slot(rnd.Next(store.length + 1)), "garbage");

            foreach (var key in keys.Select(k => k.ToLowerInvariant()).Distinct())
                foreach (var parent in parents)
                {
                    // Both paths pick among the matches with App.random. Seeding it alike before
                    // each gives them the same draws, so a candidate that is missing or out of
                    // order in the index can show as a different pick.
                    t.App.App.random = new Random(step);
                    var viaIndex = store.get_cm_offline(key, parent)?.ToJsonString();
                    t.App.App.random = new Random(step);
                    var viaScan = store.get_cm_offline_full_pass(key, parent)?.ToJsonString();
                    Assert.Equal(viaScan, viaIndex);
                }
            for (int id = 0; id < 60; id += 13)
                Assert.Equal(FirstById(store, prefs, "id" + id)?.ToJsonString(), store.get_cm_by_id("id" + id)?.ToJsonString());
        }
    }

    /// <summary>
    /// The plain answer to compare with: slots are read upward from 0, so the lowest slot wins when
    /// an id occurs twice. It reads the default partition only, so the test must leave the language
    /// alone.
    /// </summary>
    private static JsonObject? FirstById(Command_storage store, global::Engine.Platform.IPreferences prefs, string id)
    {
        for (int i = 0; i < store.length; i++)
        {
            var r = CommandRecord.Parse(prefs.GetString(Slot(i)));
            if (CommandRecord.IsUsable(r) && CommandRecord.Text(r!, "id") == id) return r;
        }
        return null;
    }
}
