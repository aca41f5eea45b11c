using System.Globalization;
using Microsoft.Data.Sqlite;

namespace DocStore.Storage;

/// <summary>
/// Sets a damaged database aside before the store opens it: one that SQLite finds damaged is
/// moved under a dated name, never deleted, so that the store starts with a new one for the seed
/// to fill. A database of a newer schema is not damaged and is left for the store to refuse.
/// </summary>
internal static class DamagedDatabase
{
    public static void SetAsideIfDamaged(string file, Action<string> log, Action<string> setAside)
    {
        if (DamageIn(file) is not { } damage) return;
        var copy = SetAside(file);
        log($"docstore: {file} is damaged ({damage}); set aside as {copy}, starting afresh");
        setAside(copy);
    }

    // A whole check of the pages, about 30 ms for the built-in seed: damage in the index would
    // otherwise only show as failing queries, long after the start.
    private static string? DamageIn(string file)
    {
        if (!File.Exists(file)) return null;
        try
        {
            // read-only: closing it does not fold the log of a killed run into a file that may be damaged
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            db.Open();
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA quick_check(1)";
            var result = check.ExecuteScalar() as string;
            return result == "ok" ? null : result ?? "no answer to the check";
        }
        catch (SqliteException e) when (IsDamage(e)) { return e.Message; }
    }

    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 26; // SQLITE_CORRUPT, SQLITE_NOTADB

    private static string SetAside(string file)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{file}.damaged-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{file}.damaged-{stamp}-{n}";
        File.Move(file, target);
        // a log with writes in it belongs to the copy; an empty one (the check's own) holds nothing
        var log = new FileInfo(file + "-wal");
        if (log.Exists && log.Length > 0) log.MoveTo(target + "-wal");
        else log.Delete();
        File.Delete(file + "-shm");
        return target;
    }
}
