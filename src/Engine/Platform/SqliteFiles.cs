using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Engine.Platform;

/// <summary>The database files behind a connection: whether they are still where they were opened, and setting them aside.</summary>
public static class SqliteFiles
{
    /// <summary>SQLite's own word for a file that is not a database or is damaged (SQLITE_CORRUPT, SQLITE_NOTADB).</summary>
    public static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 26;

    /// <summary>
    /// True when the connection's database file was deleted, renamed or replaced since it was opened:
    /// SQLite compares the file it holds open with the one at its path (one stat, cheap enough for every write).
    /// </summary>
    public static bool HasMoved(SqliteConnection connection, string path)
    {
        if (!_fileControlMissing && connection.Handle is { } handle)
        {
            try
            {
                int moved = 0;
                if (sqlite3_file_control(handle.DangerousGetHandle(), MainSchema, HasMovedOp, ref moved) == 0) return moved != 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _fileControlMissing = true; }
        }
        return !File.Exists(path); // a library without the check still tells a deleted file
    }

    /// <summary>
    /// Keeps what one connection may hold in memory modest: a memory map of the first pages of the
    /// file and a small page cache. A large store of replies is then read from the file as needed
    /// instead of growing the app by the size of the file.
    /// </summary>
    public static void LimitMemory(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"PRAGMA mmap_size={MemoryMapBytes}; PRAGMA cache_size=-{CacheKibibytes};";
        cmd.ExecuteNonQuery();
    }

    /// <summary>The most of a file one connection maps into memory.</summary>
    public const long MemoryMapBytes = 4L << 20;

    /// <summary>The most pages one connection keeps in its own cache, in KiB.</summary>
    public const int CacheKibibytes = 1024;

    /// <summary>
    /// Moves a database file aside as "name.reason-yyyyMMdd-HHmmss", with its write-ahead log when
    /// that belongs to it, and removes the shared-memory index, which SQLite rebuilds. Returns the new name.
    /// </summary>
    public static string SetAside(string path, string reason, bool withLog)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.{reason}-{stamp}";
        for (int n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{path}.{reason}-{stamp}-{n}";
        File.Move(path, target);
        var log = new FileInfo(path + "-wal");
        if (withLog && log.Exists && log.Length > 0) log.MoveTo(target + "-wal"); // an empty log holds nothing worth keeping
        DeleteSideFiles(path);
        return target;
    }

    /// <summary>Removes the write-ahead log and index left at a path by a database that is no longer there.</summary>
    public static void DeleteSideFiles(string path)
    {
        File.Delete(path + "-wal");
        File.Delete(path + "-shm");
    }

    private const int HasMovedOp = 20; // SQLITE_FCNTL_HAS_MOVED
    private static readonly byte[] MainSchema = "main\0"u8.ToArray();
    private static bool _fileControlMissing;

    [DllImport("e_sqlite3")]
    private static extern int sqlite3_file_control(IntPtr db, byte[] dbName, int op, ref int arg);
}
