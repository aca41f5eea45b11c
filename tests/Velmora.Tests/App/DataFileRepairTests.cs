/*
 * Damages or deletes SQLite files in a temporary data folder and checks what the app rescues and
 * what it tells the user. Two tests overwrite part of a page before the start; the third deletes
 * the preferences while the app runs. A file has to be closed before it is damaged, and the app
 * under test then opens the same folder. Results are read from the message windows, the log and
 * the files on disk, and for preferences also by opening them a second time.
 */
using Engine.Platform;
using Velmora.commands;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.App;

/// <summary>Data files damaged before a start or deleted during a run: the app starts, keeps what it can and says so once.</summary>
public class DataFileRepairTests
{
    /// <summary>
    /// Makes a unique path and nothing more: the folder does not exist until a test opens or copies
    /// a file into it.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));

    private static List<(string title, string text)> Messages(TestApp t) =>
        t.MessageWindows().Select(m => (m.msg_title.Text, m.msg_txt.Text)).ToList();

    // the page header of a page in the middle of the file: SQLite can read the pages around it but not that one
    private static byte[] DamageMiddlePage(string file)
    {
        var bytes = File.ReadAllBytes(file);
        // Rounds down to the start of a page, taking pages of 4096 bytes: a file of 409600 bytes
        // has 100 pages, so at is 50 * 4096 = 204800. A file of a single page would give 0 and
        // lose the database header instead, so the file must have at least two pages.
        int at = bytes.Length / 4096 / 2 * 4096;
        // For i below 64 the result stays within 0x80 to 0xBF, so the first byte, 0xA5, is none of
        // SQLite's b-tree page types (2, 5, 10, 13).
        for (int i = 0; i < 64; i++) bytes[at + i] = (byte)(0xA5 ^ i);
        File.WriteAllBytes(file, bytes);
        return bytes;
    }

    [Fact]
    public void A_damaged_preferences_file_is_set_aside_and_the_app_starts_with_what_still_reads()
    {
        var folder = NewFolder();
        var prefsFile = Path.Combine(folder, "preferences.db");
        using (var prefs = new SqlitePreferences(prefsFile))
        {
            prefs.SetString("lang", "en");
            for (int i = 0; i < 1500; i++) prefs.SetString($"picture_{i:D4}", new string('p', 200)); // pages enough to lose one alone
        }
        DamageMiddlePage(prefsFile);

        int kept;
        using (var t = new TestApp(dataFolder: folder))
        {
            var copy = Assert.Single(Directory.GetFiles(folder, "preferences.db.damaged-*"));
            kept = t.App.Platform.Preferences.RepairedAtOpen!.ValuesKept;
            // 1501 values went in, the pictures and lang, so a count of at most 1500 also proves
            // that something was lost.
            Assert.InRange(kept, 1000, 1500);
            var (title, text) = Assert.Single(Messages(t));
            Assert.Equal("Saved data was damaged", title);
            Assert.Contains(copy, text);
            Assert.Contains($"the {kept} saved values", text);
            Assert.Single(t.App.Tamsel.list_log, l => l.Contains("was damaged: set aside as " + copy));
        }
        // said once: the file written at the start is sound
        using var again = new TestApp(dataFolder: folder);
        Assert.Empty(Messages(again));
        // At least, not exactly: the first run may have stored values of its own beside the
        // rescued ones.
        Assert.True(again.App.Platform.Preferences.Count >= kept);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_damaged_built_in_store_is_set_aside_and_loaded_again_so_shared_replies_answer()
    {
        var folder = NewFolder();
        TestApp.CopySeededStore(folder);
        var damaged = DamageMiddlePage(Path.Combine(folder, "docstore", "docstore.db"));

        using var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; }, folder);
        var copy = Assert.Single(Directory.GetFiles(Path.Combine(folder, "docstore"), "docstore.db.damaged-*"));
        // The copy must hold the damaged bytes unchanged, so setting aside may not repair or
        // rewrite the file.
        Assert.Equal(damaged, File.ReadAllBytes(copy));
        Assert.Contains(Messages(t), m => m.title == "Shared replies were loaded again" && m.text.Contains(copy));
        Assert.DoesNotContain(Messages(t), m => m.title == "Shared replies are unavailable");
        t.CloseWindows();
        t.WaitReplies(1); // the greeting
        t.App.Command.id_cur_chat = "";
        t.Say("tell me a joke");
        t.WaitReplies(2);
        Assert.Equal("tell me a joke", CommandRecord.Text(t.ReplyRecord(1), "key"));
    }

    [Fact]
    public void Preferences_deleted_while_the_app_runs_are_written_again_with_every_value_when_a_reply_is_copied()
    {
        var folder = NewFolder();
        var prefsFile = Path.Combine(folder, "preferences.db");
        string[] held;
        using (var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; }, folder))
        {
            t.CloseWindows();
            t.WaitReplies(1); // the greeting, copied to the device
            File.Delete(prefsFile);
            t.App.Command.id_cur_chat = "";
            t.Say("tell me a joke"); // answered by the shared replies and copied to the device
            t.WaitReplies(2);
            Assert.True(t.Runner.RunUntil(() => Messages(t).Count > 0, 5), "nothing was said\n" + t.Log);
            var (title, text) = Assert.Single(Messages(t));
            Assert.Equal("Saved data was written again", title);
            Assert.Contains(prefsFile + " was deleted or moved while the app was running", text);
            Assert.Single(t.App.Tamsel.list_log, l => l.Contains("was deleted while the app ran"));
            // Sorted, because the order of keys in memory need not match the order read back from
            // the file.
            held = t.App.Platform.Preferences.Keys.Order().ToArray();
            Assert.Contains(t.App.Platform.Preferences.Keys, k => t.App.Platform.Preferences.GetString(k).Contains("\"tell me a joke\""));
        }
        // Opened after the app is disposed, so these values come from the disk and not from the
        // app's memory.
        using var reopened = new SqlitePreferences(prefsFile);
        Assert.Equal(held, reopened.Keys.Order().ToArray());
        Assert.Contains(reopened.Keys, k => reopened.GetString(k).Contains("\"tell me a joke\""));
        Directory.Delete(folder, true);
    }
}
