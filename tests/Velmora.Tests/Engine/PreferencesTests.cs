/*
 * Checks that SqlitePreferences keeps its values through reopening, a killed writer, damage on
 * disk, and deletion or replacement of the file while it is open. Each test works on its own path
 * and judges the result mostly through a second SqlitePreferences on that path. Damage is made by
 * overwriting 64 bytes of the closed file. Repairs are read from RepairedAtOpen when opening finds
 * the trouble, and from the Repaired event when a later write does.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Engine.Platform;

namespace Velmora.Tests.EngineTests;

public class PreferencesTests
{
    /// <summary>
    /// The folder is only named here. SqlitePreferences creates it when it opens, but a test that
    /// puts something there first, by File.Copy for instance, must create it itself.
    /// </summary>
    private static string TempDb() => Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"), "preferences.db");

    [Fact]
    public void Unset_values_read_as_defaults_and_values_survive_reopening()
    {
        var path = TempDb();
        using (var p = new SqlitePreferences(path))
        {
            Assert.Equal("", p.GetString("nothing"));
            Assert.Equal(7, p.GetInt("nothing", 7));
            Assert.Equal(1.5f, p.GetFloat("nothing", 1.5f));
            p.SetString("s", "héllo \"quoted\"");
            p.SetInt("i", -42);
            p.SetFloat("f", 0.1f);
            p.SetString("gone", "x");
            p.DeleteKey("gone");
        }
        using (var p = new SqlitePreferences(path))
        {
            Assert.Equal("héllo \"quoted\"", p.GetString("s"));
            Assert.Equal(-42, p.GetInt("i"));
            // Compared without a tolerance: the float has to come back exactly, although 0.1 has
            // no exact binary form.
            Assert.Equal(0.1f, p.GetFloat("f"));
            Assert.False(p.HasKey("gone"));
            // a key written as one kind does not read as another
            Assert.Equal(5, p.GetInt("s", 5));
            p.DeleteAll();
            Assert.Empty(p.Keys);
        }
        // A third opening shows that DeleteAll reached the file and not just the open object.
        using (var p = new SqlitePreferences(path)) Assert.Empty(p.Keys);
    }

    [Fact]
    public void A_killed_writer_loses_no_acknowledged_write()
    {
        var path = TempDb();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var probe = Path.Combine(AppContext.BaseDirectory, "Engine.CrashProbe.dll");
        // Redirecting the output requires UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(path);
        psi.ArgumentList.Add("10000");
        using var child = Process.Start(psi)!;
        // Stays at -1 if the child prints nothing, so the check after the loop fails and the
        // reading loop cannot pass over zero keys.
        int lastAck = -1;
        string? line;
        // ReadLine gives null once the child has closed its output, which ends the loop if the
        // child dies early.
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            lastAck = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            // Stops reading while the child may still be writing, so the kill can fall in the
            // middle of a write.
            if (lastAck >= 2500) break;
        }
        child.Kill(entireProcessTree: true); // SIGKILL: no chance to flush or close anything
        child.WaitForExit();
        Assert.True(lastAck >= 2500, "the writer did not get far enough before it ended: " + lastAck);

        using var reopened = new SqlitePreferences(path);
        // A printed number n stands for k0 to kn being stored: after 2500, that is 2501 keys.
        // Writes beyond the last line read are not checked, since nothing was promised about them.
        for (int i = 0; i <= lastAck; i++) Assert.Equal("value-" + i, reopened.GetString("k" + i));
        reopened.SetString("after", "ok");
        Assert.Equal("ok", reopened.GetString("after"));
    }
    // many rows, so that the file has pages enough for one in the middle to be damaged alone
    private static Dictionary<string, string> WriteRows(string path, int count = 2000)
    {
        var rows = Enumerable.Range(0, count).ToDictionary(i => $"key{i:D4}", i => new string('v', 100) + i);
        // Disposed on return, so the callers can read or change the file's bytes with no
        // connection open and the log already folded into the main file.
        using var p = new SqlitePreferences(path);
        foreach (var (k, v) in rows) p.SetString(k, v);
        return rows;
    }

    [Theory]
    [InlineData("a page in the middle")] // SQLite Error 11, "database disk image is malformed"
    [InlineData("the header")] // SQLite Error 26, "file is not a database"
    public void A_damaged_file_is_set_aside_and_the_values_that_read_are_kept(string where)
    {
        var path = TempDb();
        var rows = WriteRows(path);
        var bytes = File.ReadAllBytes(path);
        // Offset 0 hits the file header. Otherwise the division rounds down to a page start: a
        // file of 65 pages gives page offset 32, byte 131,072.
        int page = 4096, at = where == "the header" ? 0 : bytes.Length / page / 2 * page;
        for (int i = 0; i < 64; i++) bytes[at + i] = (byte)(0xA5 ^ i);
        File.WriteAllBytes(path, bytes);

        using (var p = new SqlitePreferences(path))
        {
            // Unlike a very large file, this one has its damage found during opening, before any
            // value is asked for.
            var repair = p.RepairedAtOpen!;
            Assert.Equal(PreferencesRepairKind.Damaged, repair.Kind);
            Assert.Matches(@"preferences\.db\.damaged-\d{8}-\d{6}$", repair.SetAsideAs);
            Assert.Equal(bytes, File.ReadAllBytes(repair.SetAsideAs!)); // the damaged copy is kept as it was
            Assert.Equal(p.Count, repair.ValuesKept);
            // With the header gone no row can be read, so the new file starts empty. With one page
            // gone, 1800 to 1999 of the 2000 rows must remain; all 2000 would mean that the damage
            // hit nothing.
            if (where == "the header") Assert.Equal(0, repair.ValuesKept);
            else Assert.InRange(repair.ValuesKept, rows.Count * 9 / 10, rows.Count - 1); // one page of values is lost, no more
            foreach (var key in p.Keys) Assert.Equal(rows[key], p.GetString(key));
            p.SetString("after", "ok");
        }
        using (var p = new SqlitePreferences(path))
        {
            // The file written by the repair has to open as a sound one, or each start would set
            // another copy aside.
            Assert.Null(p.RepairedAtOpen);
            Assert.Equal("ok", p.GetString("after"));
        }
    }

    [Fact]
    public void A_damaged_file_left_by_a_killed_run_is_set_aside_with_its_write_ahead_log()
    {
        var running = TempDb();
        var path = TempDb();
        // File.Copy does not create folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        WriteRows(running);
        using (var p = new SqlitePreferences(running))
        {
            p.SetString("newest", "v");
            // what a killed run leaves: the newest writes only in the log
            File.Copy(running, path);
            // Copied while p is open, because a clean close folds the log into the database and
            // removes it, and "newest" would then no longer be in the log alone.
            File.Copy(running + "-wal", path + "-wal");
        }
        var bytes = File.ReadAllBytes(path);
        int at = bytes.Length / 4096 / 2 * 4096;
        for (int i = 0; i < 64; i++) bytes[at + i] = (byte)(0xA5 ^ i);
        File.WriteAllBytes(path, bytes);
        // Read before the reopening, which may change or move the log, to have the bytes to
        // compare with.
        var log = File.ReadAllBytes(path + "-wal");

        using var reopened = new SqlitePreferences(path);
        var copy = reopened.RepairedAtOpen!.SetAsideAs!;
        Assert.Equal(bytes, File.ReadAllBytes(copy));
        Assert.Equal(log, File.ReadAllBytes(copy + "-wal"));
        Assert.Equal("v", reopened.GetString("newest")); // read through the log that went with it
    }

    [Theory]
    [InlineData(PreferencesRepairKind.Deleted)]
    [InlineData(PreferencesRepairKind.Replaced)]
    public void A_file_deleted_or_replaced_while_open_is_written_again_with_every_value_at_the_next_write(PreferencesRepairKind kind)
    {
        var path = TempDb();
        var other = TempDb();
        // Three rows, key0000 to key0002, so that the file can be told apart by its count and its
        // keys.
        WriteRows(other, 3);
        var repairs = new List<PreferencesRepair>();
        using (var p = new SqlitePreferences(path))
        {
            p.Repaired += repairs.Add;
            p.SetString("before", "1");
            p.SetInt("count", 2);
            if (kind == PreferencesRepairKind.Deleted) File.Delete(path);
            else File.Move(other, path, overwrite: true);
            // This write finds the file gone or changed and sets off the repair; the next one goes
            // to the new file and must not report a second.
            p.SetString("after", "3");
            p.SetString("later", "4");
        }
        var repair = Assert.Single(repairs);
        Assert.Equal(kind, repair.Kind);
        Assert.Equal(2, repair.ValuesKept); // what it held when it noticed; the write that noticed follows
        if (kind == PreferencesRepairKind.Replaced)
        {
            Assert.Matches(@"preferences\.db\.replaced-\d{8}-\d{6}$", repair.SetAsideAs);
            using var aside = new SqlitePreferences(repair.SetAsideAs!);
            Assert.Equal(3, aside.Count); // the file that took its place, untouched
        }
        else Assert.Null(repair.SetAsideAs);
        using var reopened = new SqlitePreferences(path);
        Assert.Null(reopened.RepairedAtOpen);
        // Exactly the four keys written through p: none of the replacing file's keys may have been
        // mixed in.
        Assert.Equal(["after", "before", "count", "later"], reopened.Keys.Order());
        Assert.Equal(2, reopened.GetInt("count"));
        Assert.Equal("4", reopened.GetString("later"));
    }
}

