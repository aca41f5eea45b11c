/*
 * Runs the same lookups through the store's index and through a plain reading of the slots, and
 * requires equal answers. One test mixes store calls with raw writes to the preferences and then
 * opens the same data folder in a second app; the other starts an app on a folder filled with rows
 * but no index. AssertSameAsFullPass goes through all of Partitions and leaves the last one
 * selected, so a caller that needs another must call Use again.
 */
using System.Text.Json.Nodes;
using Engine.Platform;
using Velmora.commands;
using Velmora.Tests.Support;

namespace Velmora.Tests.Commands;

/// <summary>The index of the device's replies against a full pass over the stored slots, in every partition, across restarts and upgrades.</summary>
public class ReplyIndexTests
{
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The first two differ in one field only. The name zh_TW contains the underscore that also
    /// separates the parts of a slot key, so such a key cannot simply be split at its underscores.
    /// </summary>
    private static readonly (string lang, string user, string character)[] Partitions = [("en", "0", "1"), ("en", "1", "1"), ("vi", "0", "0"), ("zh_TW", "1", "0")];
    private static readonly string[] Keys = ["hi", "Hello", "hello", "bye", ""];
    private static readonly string[] Parents = ["", "p1", "p2"];

    private static void Use(TestApp t, (string lang, string user, string character) p)
    {
        t.App.Tamsel.lang.s_lang_key = p.lang;
        t.App.App.setting.user_sex = p.user;
        t.App.App.setting.character_sex = p.character;
    }

    // Every lookup of every partition, by the index and by reading each slot, with the same random draws.
    private static void AssertSameAsFullPass(TestApp t, int seed)
    {
        var store = t.App.App.command_storage;
        var prefs = t.App.Platform.Preferences;
        foreach (var p in Partitions)
        {
            Use(t, p);
            var partition = CommandIndex.Partition(p.lang, p.user, p.character);
            JsonObject? Slot(int i) => CommandRecord.Parse(prefs.GetString(CommandIndex.SlotKey(partition, i))) is { } r && CommandRecord.IsUsable(r) ? r : null;
            foreach (var key in Keys.Select(k => k.ToLowerInvariant()).Distinct())
                foreach (var parent in Parents)
                {
                    // Picks among several matches are random; the same seed before each path makes
                    // both draw the same numbers, so a different result points to different
                    // candidates or another order.
                    t.App.App.random = new Random(seed);
                    var viaIndex = store.act_call_cm_offline(key, parent)?.ToJsonString();
                    t.App.App.random = new Random(seed);
                    // act_call_cm_offline tries the parent first and then any reply with the key.
                    // The scan does the same in two calls, the second with an empty parent, which
                    // sets no limit.
                    var viaScan = (store.get_cm_offline_full_pass(key, parent) ?? store.get_cm_offline_full_pass(key, ""))?.ToJsonString();
                    Assert.Equal(viaScan, viaIndex);
                }
            for (int id = 0; id < 40; id += 3)
            {
                var first = Enumerable.Range(0, store.length).Select(Slot).FirstOrDefault(r => r != null && CommandRecord.Text(r, "id") == "id" + id);
                // get_cm_by_id gives its record without index_cm, so the field is removed here too
                // before the texts are compared.
                first?.Remove("index_cm");
                Assert.Equal(first?.ToJsonString(), store.get_cm_by_id("id" + id)?.ToJsonString());
            }
            // The list also reads the slot at the counter itself, where a raw write may have put a
            // record: with length 3 it runs 3, 2, 1, 0. The search by id above stops at slot 2.
            var newestFirst = Enumerable.Range(0, store.length + 1).Reverse().Select(i => Slot(i) is { } r ? CommandRecord.Text(r, "id") + "@" + i : null).OfType<string>();
            Assert.Equal(newestFirst, store.get_list_all_cm().Select(r => CommandRecord.Text(r, "id") + "@" + (int)r["index_cm"]!));
        }
        t.App.Tamsel.list_log.Clear();
    }

    [Fact]
    public void Lookups_answer_as_a_full_pass_over_languages_sexes_parents_updates_and_deletes_and_after_a_restart()
    {
        var folder = NewFolder();
        var rnd = new Random(11);
        using (var t = new TestApp(dataFolder: folder))
        {
            var store = t.App.App.command_storage;
            var prefs = t.App.Platform.Preferences;
            for (int step = 0; step < 300; step++)
            {
                var p = Partitions[rnd.Next(Partitions.Length)];
                Use(t, p);
                var record = TestApp.Record("id" + rnd.Next(40), Keys[rnd.Next(Keys.Length)], "m" + step, Parents[rnd.Next(Parents.Length)], p.user, p.character);
                var slotKey = CommandIndex.SlotKey(CommandIndex.Partition(p.lang, p.user, p.character), rnd.Next(store.length + 1));
                // Draws 0 to 4 add, 5 and 6 replace, 7 and 8 delete, and 9 to 11 write rows
                // without the store, which the index has to notice. On an empty store 5 to 8 fail
                // their conditions and fall to the default.
                switch (rnd.Next(12))
                {
                    case < 5: store.add_command_offline(record); break;
                    case < 7 when store.length > 0: store.replace_cm_at(rnd.Next(store.length), record); break;
                    case < 9 when store.length > 0: store.act_delete_cm(rnd.Next(store.length)); break;
                    case 9: prefs.SetInt(slotKey, 5); break; // a number where a record belongs reads as no record
                    case 10: prefs.SetString(slotKey, "{\"key\":\"hi\",\"msg\":\"no id\"}"); break;
                    default: prefs.SetString(slotKey.Insert(slotKey.LastIndexOf('_') + 1, "0"), record.ToJsonString()); break; // "_07": not a slot any read reaches
                }
                if (step % 25 == 0) AssertSameAsFullPass(t, step);
            }
            AssertSameAsFullPass(t, 1);
        }
        using (var t = new TestApp(dataFolder: folder))
        {
            AssertSameAsFullPass(t, 2); // the index was kept in the file with the slots
            Use(t, Partitions[0]);
            t.App.App.command_storage.delete_all_cm();
            t.App.Tamsel.close_all_window();
            AssertSameAsFullPass(t, 3);
            // The partition selected now is the last one, zh_TW, and not the English one in which
            // delete_all_cm was called, so this shows that the deletion reaches beyond the current
            // partition.
            Assert.Empty(t.App.App.command_storage.get_list_all_cm());
        }
        Directory.Delete(folder, true);
    }

    // A data folder of today: replies as preferences rows, no index in the file.
    private static void WriteFolderWithoutIndex(string folder, int replies)
    {
        var file = Path.Combine(folder, "preferences.db");
        // Only the counter goes in through SqlitePreferences, which is closed before the replies
        // are inserted as raw rows, so that nothing indexes them on the way.
        using (var prefs = new SqlitePreferences(file)) prefs.SetInt("cm_length", replies);
        RawPreferenceRows.Insert(file, Enumerable.Range(0, replies).Select(i =>
        {
            // Row 7 becomes zh_TW, key hello, parent p1, id7. Ids repeat every 40 rows and 40 is a
            // multiple of 4, so row 47 has the same id in the same partition, and the lowest slot
            // must win.
            var p = Partitions[i % Partitions.Length];
            return KeyValuePair.Create(CommandIndex.SlotKey(CommandIndex.Partition(p.lang, p.user, p.character), i),
                TestApp.Record("id" + i % 40, Keys[i % Keys.Length], "reply " + i, Parents[i % Parents.Length], p.user, p.character).ToJsonString());
        }));
    }

    [Theory]
    [InlineData(400)] // indexed at once at the start
    [InlineData(24_000)] // indexed on a worker while the app shows its progress
    public void A_folder_from_before_the_index_keeps_every_reply_and_answers_as_before(int replies)
    {
        var folder = NewFolder();
        WriteFolderWithoutIndex(folder, replies);
        using var t = new TestApp(dataFolder: folder, start: false);
        t.App.Start();
        t.Runner.Step();
        var store = t.App.App.command_storage;
        if (replies > 20_000)
        {
            // the first frame came without waiting for the index; the app says it is busy until it is built
            Assert.False(store.is_index_ready);
            Assert.NotNull(t.App.Tamsel.loading);
        }
        Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded, 30), "the app did not finish loading\n" + t.Log);
        Assert.True(store.is_index_ready);
        Assert.Null(store.index_failure);
        Assert.Equal(replies, store.length);
        int kept = 0;
        foreach (var p in Partitions)
        {
            Use(t, p);
            kept += store.get_list_all_cm().Count;
        }
        Assert.Equal(replies, kept); // not one reply lost
        // The full comparison reads the slots many times over, so the large folder gets a single
        // lookup. Row 16 is the first to match it (en, key Hello, parent p1), so null would be a
        // failure.
        if (replies < 1000) AssertSameAsFullPass(t, 4);
        else
        {
            Use(t, Partitions[0]);
            t.App.App.random = new Random(5);
            var viaIndex = store.act_call_cm_offline("hello", "p1")!.ToJsonString();
            t.App.App.random = new Random(5);
            Assert.Equal(store.get_cm_offline_full_pass("hello", "p1")!.ToJsonString(), viaIndex);
        }
        Directory.Delete(folder, true);
    }
}
