/*
 * Checks that an index table kept inside a preferences file agrees with the values it is built
 * from. A test opens SqlitePreferences on a new path, adds the ByGroup index and writes;
 * AssertInStep then compares what SQL finds in item_index with what a plain reading of the values
 * gives. Several tests open the same path again, because only that shows what reached the disk.
 * The last two cover an index that cannot be made and a damaged page that is met during reading.
 */
using System.Globalization;
using Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Velmora.Tests.EngineTests;

/// <summary>An index kept in the preferences file: in step with every write, built for a file that had none, kept through repairs.</summary>
public class PreferenceIndexTests
{
    /// <summary>
    /// Names a file in a folder that does not exist yet; opening SqlitePreferences on it has to
    /// create the folder. Since the folder belongs to one test, deleting it at the end also takes
    /// the log and the set-aside copies.
    /// </summary>
    private static string TempDb() => Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"), "preferences.db");

    // "item_<n>" holding "<group>:<anything>" is indexed by group; any other text, or a number, is not
    private static PreferenceIndex ByGroup(int buildAtOnceUpTo = 20_000) => new("item_index", "item_", ["grp", "n"], ["grp, n"],
        (key, value) => value.IndexOf(':') is var cut and > 0 && int.TryParse(key["item_".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? [value[..cut], n] : null)
    {
        BuildAtOnceUpTo = buildAtOnceUpTo,
    };

    /// <summary>
    /// Sorted by n, so that the list can be compared item by item with the sorted one from
    /// FromValues.
    /// </summary>
    private static List<long> Indexed(PreferenceIndexTable table, string group) =>
        table.Numbers("SELECT n FROM item_index WHERE grp = $p0 ORDER BY n", group);

    // the same answer read the plain way, from every value
    private static List<long> FromValues(SqlitePreferences p, string group) =>
        p.Keys.Where(k => k.StartsWith("item_", StringComparison.Ordinal) && p.GetString(k).StartsWith(group + ":", StringComparison.Ordinal))
            .Select(k => long.Parse(k["item_".Length..], CultureInfo.InvariantCulture)).Order().ToList();

    /// <summary>
    /// Rows filled with i % 3 take these in turn: item_4 holds "b:4".
    /// </summary>
    private static readonly string[] Groups = ["a", "b", "c"];

    private static void AssertInStep(PreferenceIndexTable table, SqlitePreferences p)
    {
        // Whole lists are compared, so a row left behind or entered twice fails just as a missing
        // one does.
        foreach (var g in Groups) Assert.Equal(FromValues(p, g), Indexed(table, g));
    }

    /// <summary>
    /// Random writes over item_0 to item_(range - 1). Of five equal draws one deletes, one stores a
    /// number, one stores text without a group and two store an indexed value, so rows keep
    /// entering, leaving and changing group. The caller's seeded Random fixes the sequence of
    /// draws.
    /// </summary>
    private static void Mix(SqlitePreferences p, Random rnd, int steps, int range)
    {
        for (int i = 0; i < steps; i++)
        {
            var key = "item_" + rnd.Next(range);
            switch (rnd.Next(5))
            {
                case 0: p.DeleteKey(key); break;
                case 1: p.SetInt(key, i); break; // a number at an indexed key is not indexed
                case 2: p.SetString(key, "no group here"); break;
                default: p.SetString(key, Groups[rnd.Next(Groups.Length)] + ":" + i); break;
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_written_without_the_index_gets_it_built_with_writes_going_on_and_it_stays_in_step(bool onWorker)
    {
        var path = TempDb();
        using (var old = new SqlitePreferences(path))
        {
            for (int i = 0; i < 3000; i++) old.SetString("item_" + i, Groups[i % 3] + ":" + i);
            old.SetString("other", "a:not an item");
        }
        var rnd = new Random(3);
        using (var p = new SqlitePreferences(path))
        {
            // The 3000 rows lie between the two limits: under 20,000 the index is complete when
            // AddIndex returns, over 100 the build is left to a worker and Built is still false.
            var table = p.AddIndex(ByGroup(onWorker ? 100 : 20_000));
            Assert.Equal(!onWorker, table.Built);
            // the app goes on writing while a worker builds: no write may be lost to the build, nor a build's row outlive a write
            for (int round = 0; !table.Built; round++)
            {
                // Each round sleeps at least a millisecond, so a build that hangs ends as a
                // failure here and not as an endless loop.
                Assert.True(round < 5000, "the build did not end");
                // A failed build never sets Built; checking here stops at once with the cause.
                Assert.Null(table.Failure);
                Mix(p, rnd, 5, 3000);
                Thread.Sleep(1);
            }
            Assert.Equal(1f, table.Progress);
            AssertInStep(table, p);
            // The range now goes past the 3000 rows first written, so keys such as item_3100 are
            // new to the file as well as to the index.
            Mix(p, rnd, 300, 3200);
            AssertInStep(table, p);
        }
        using (var p = new SqlitePreferences(path))
        {
            // With a limit of 0, rows that still had to be indexed would go to the worker, so
            // Built being true straight away means the stored index was taken over.
            var table = p.AddIndex(ByGroup(buildAtOnceUpTo: 0));
            Assert.True(table.Built); // kept in the file: not built again
            AssertInStep(table, p);
            // Clearing the values has to clear the index rows too, and the index must go on
            // following writes afterwards.
            p.DeleteAll();
            Assert.Empty(Indexed(table, "a"));
            p.SetString("item_5", "a:again");
            Assert.Equal([5L], Indexed(table, "a"));
        }
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Theory]
    [InlineData(PreferencesRepairKind.Deleted)]
    [InlineData(PreferencesRepairKind.Replaced)]
    public void A_file_deleted_or_replaced_while_open_is_written_again_with_its_index(PreferencesRepairKind kind)
    {
        var path = TempDb();
        var other = TempDb();
        // Shares the key item_1 with the file under test, where it holds "b:1"; the count of 51 at
        // the end shows that nothing was added from here.
        using (var o = new SqlitePreferences(other)) o.SetString("item_1", "c:from another file");
        using (var p = new SqlitePreferences(path))
        {
            var table = p.AddIndex(ByGroup());
            for (int i = 0; i < 50; i++) p.SetString("item_" + i, Groups[i % 3] + ":" + i);
            PreferencesRepair? repair = null;
            p.Repaired += r => repair = r;
            // The open connection still holds the old file, so nothing is noticed until the next
            // write, item_100, finds the path gone or taken.
            if (kind == PreferencesRepairKind.Deleted) File.Delete(path);
            else File.Move(other, path, overwrite: true);
            p.SetString("item_100", "a:after");
            Assert.Equal(kind, repair!.Kind);
            // Counts what was held before the write that noticed: items 0 to 49. With item_100 the
            // reopened file has 51.
            Assert.Equal(50, repair.ValuesKept);
            AssertInStep(table, p);
            Assert.Contains(100L, Indexed(table, "a"));
        }
        using var reopened = new SqlitePreferences(path);
        var again = reopened.AddIndex(ByGroup(buildAtOnceUpTo: 0));
        Assert.True(again.Built);
        Assert.Equal(51, reopened.Count);
        AssertInStep(again, reopened);
        // Closed by hand so that the folder can be deleted; the using disposes it once more at the
        // end of the method, so Dispose has to bear a second call.
        reopened.Dispose();
        Directory.Delete(Path.GetDirectoryName(path)!, true);
        Directory.Delete(Path.GetDirectoryName(other)!, true);
    }

    [Fact]
    public void An_index_that_cannot_be_made_says_why_and_the_values_go_on_being_written()
    {
        var path = TempDb();
        using (var p = new SqlitePreferences(path)) p.SetString("item_1", "a:1");
        // Without pooling, disposing the connection really closes the file before
        // SqlitePreferences opens it.
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var foreign = db.CreateCommand();
            foreign.CommandText = "CREATE TABLE item_index (something_else);"; // not a table the index can use
            foreign.ExecuteNonQuery();
        }
        using (var p = new SqlitePreferences(path))
        {
            // AddIndex does not throw here: the error is kept in Failure and Built stays false.
            var table = p.AddIndex(ByGroup());
            Assert.False(table.Built);
            Assert.IsType<SqliteException>(table.Failure);
            p.SetString("item_2", "b:2");
            p.DeleteKey("item_1");
            Assert.Equal(["item_2"], p.Keys);
        }
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void Damage_in_a_file_too_large_to_read_through_at_open_is_mended_where_it_is_met()
    {
        var path = TempDb();
        // short values, held in the table's own pages: damage to a page of a value spilled elsewhere
        // is damage SQLite cannot tell from text
        var rows = Enumerable.Range(0, 70_000).ToDictionary(i => $"key{i:D5}", i => new string('v', 100) + i);
        // Opened and closed once so that the file and its table exist before rows are inserted
        // directly.
        using (new SqlitePreferences(path)) { }
        Velmora.Tests.Support.RawPreferenceRows.Insert(path, rows);
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 8 << 20, "the file is not large enough: " + bytes.Length);
        // Whole-number division gives the start of a page near the middle: 2101 pages give page
        // offset 1050, byte 4,300,800.
        int at = bytes.Length / 4096 / 2 * 4096;
        // Overwrites the start of the page, where SQLite keeps the page's type and cell pointers,
        // so the page is malformed and not merely altered text.
        for (int i = 0; i < 64; i++) bytes[at + i] = (byte)(0xA5 ^ i);
        File.WriteAllBytes(path, bytes);

        var repairs = new List<PreferencesRepair>();
        using (var p = new SqlitePreferences(path))
        {
            // Opening did not notice the damage; the reads below have to run into it.
            Assert.Null(p.RepairedAtOpen);
            p.Repaired += repairs.Add;
            // The repair happens in the middle of this loop: keys read before it come from the
            // damaged file, later ones from the mended one, and a lost key reads as "".
            var read = rows.Keys.ToDictionary(key => key, key => p.GetString(key));
            var repair = Assert.Single(repairs);
            Assert.Equal(PreferencesRepairKind.Damaged, repair.Kind);
            Assert.Equal(bytes, File.ReadAllBytes(repair.SetAsideAs!));
            Assert.All(read, kv => Assert.True(kv.Value == rows[kv.Key] || kv.Value == "", "a value read wrong: " + kv.Key));
            Assert.InRange(read.Count(kv => kv.Value == ""), 1, rows.Count / 10); // one page of values is lost, no more
            Assert.Equal(repair.ValuesKept, p.Count);
            p.SetString("after", "ok");
        }
        using var reopened = new SqlitePreferences(path);
        Assert.Equal("ok", reopened.GetString("after"));
        // The 1 taken off is "after"; every other key left must still hold its first value.
        Assert.Equal(reopened.Count - 1, rows.Keys.Count(key => reopened.GetString(key) == rows[key]));
        reopened.Dispose();
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }
}
