using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine.Platform;

/// <summary>
/// Preferences kept in SQLite (WAL). Values are read from the file when asked for, through a small
/// cache of the recent ones, so a store of a million values costs the app no more memory than one
/// of a hundred; each write is its own committed transaction before the call returns, together with
/// the rows it gives the indexes added with <see cref="AddIndex"/>. With WAL and synchronous=NORMAL
/// a committed write survives the process being killed; only a power cut can lose the newest
/// commits, and never corrupts the file.
/// A file that SQLite finds damaged at open is set aside and the values that still read are kept;
/// a file deleted or replaced while the app runs is written again at the next write, from the one
/// this connection still holds open.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    private enum Kind { Text = 0, Int = 1, Float = 2 }

    private readonly string _path;
    // a few hundred settings and a screen's pictures, not the store of replies
    private readonly RecentValues<(Kind kind, string value)> _recent = new(512, 1L << 20, v => v.value.Length);
    private readonly List<PreferenceIndexTable> _indexes = new();
    private readonly object _writeGate = new(); // shared with the index builds on a worker
    private SqliteConnection _db = null!;
    private SqliteCommand _upsert = null!;
    private SqliteCommand _delete = null!;
    private SqliteCommand _read = null!;

    public SqlitePreferences(string path)
    {
        _path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        try
        {
            try
            {
                OpenFile();
                CheckReadable();
            }
            catch (SqliteException e) when (SqliteFiles.IsDamage(e))
            {
                RepairedAtOpen = SetAsideDamaged();
            }
        }
        catch (SqliteException e)
        {
            // SQLite's own text names no file
            CloseFile();
            throw new IOException($"The preferences file {_path} cannot be opened: {e.Message}", e);
        }
    }

    // Moved while still open: closing then leaves the file and its log as they were, where closing
    // in place would first fold the log into the damaged file.
    private PreferencesRepair SetAsideDamaged()
    {
        foreach (var index in _indexes) index.StopBuild();
        var copy = SqliteFiles.SetAside(_path, "damaged", withLog: true);
        CloseFile();
        var kept = ReadWhatReads(copy);
        // reading it made an index and, when it had none, an empty log; a log it had stays with it
        File.Delete(copy + "-shm");
        if (File.Exists(copy + "-wal") && new FileInfo(copy + "-wal").Length == 0) File.Delete(copy + "-wal");
        OpenFile();
        WriteAll(kept);
        return new PreferencesRepair(PreferencesRepairKind.Damaged, _path, copy, kept.Count);
    }

    // A file too large to read through at every start shows damage at the read or write that meets
    // it: the file is set aside as at open, those who listen are told, and the call is made again.
    private T Sound<T>(Func<T> work)
    {
        try { return work(); }
        catch (SqliteException e) when (SqliteFiles.IsDamage(e))
        {
            PreferencesRepair repair;
            try { repair = SetAsideDamaged(); }
            catch (SqliteException again) { throw new IOException($"The preferences file {_path} is damaged and cannot be written again: {again.Message}", again); }
            Repaired?.Invoke(repair);
            return work();
        }
    }

    private void Sound(Action work) => Sound(() => { work(); return 0; });

    /// <summary>Set when the file was damaged at open: where it went and how many values were kept.</summary>
    public PreferencesRepair? RepairedAtOpen { get; }

    /// <summary>
    /// Raised, during the write that noticed it, when the file had been deleted or replaced and was
    /// written again; or, during the read or write that met it, when a file too large to read through
    /// at open was found damaged and was set aside.
    /// </summary>
    public event Action<PreferencesRepair>? Repaired;

    /// <summary>A connection to a preferences file as every reader and writer of it opens one.</summary>
    internal static SqliteConnection OpenConnection(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            SqliteFiles.LimitMemory(db);
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;";
            cmd.ExecuteNonQuery();
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private void OpenFile()
    {
        _db = OpenConnection(_path);
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind=excluded.kind, value=excluded.value";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$t", SqliteType.Integer);
        _upsert.Parameters.Add("$v", SqliteType.Text);
        _delete = _db.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        _delete.Parameters.Add("$k", SqliteType.Text);
        _read = _db.CreateCommand();
        _read.CommandText = "SELECT kind, value FROM prefs WHERE key = $k";
        _read.Parameters.Add("$k", SqliteType.Text);
        _recent.Clear();
        foreach (var index in _indexes) index.Attach(_db);
    }

    // Damage shows only when a page is read. A file of settings is read through once at open, so its
    // damage is found at the start; one holding a large store is not (that would cost each start
    // the time to read it all), and damage met later is mended where it is met (see Sound).
    private const long ReadThroughAtOpenUpTo = 8L << 20;

    private void CheckReadable()
    {
        if (new FileInfo(_path).Length > ReadThroughAtOpenUpTo) return;
        using var read = _db.CreateCommand();
        read.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = read.ExecuteReader();
        while (r.Read()) { }
    }

    // Every value given, in one transaction with the rows of every index: a file written again is
    // whole or not there.
    private void WriteAll(Dictionary<string, (Kind kind, string value)> values)
    {
        InTransaction(() =>
        {
            foreach (var (key, (kind, value)) in values) Upsert(key, kind, value);
            foreach (var index in _indexes)
            {
                index.Clear();
                foreach (var (key, (kind, value)) in values)
                    if (key.StartsWith(index.Index.KeyPrefix, StringComparison.Ordinal)) index.Write(key, kind == Kind.Text ? value : null);
                index.MarkBuilt();
            }
        });
    }

    // Every value of the file this connection holds open, wherever that file now is.
    private Dictionary<string, (Kind kind, string value)> ReadHeld()
    {
        var rows = new Dictionary<string, (Kind kind, string value)>(StringComparer.Ordinal);
        using var read = _db.CreateCommand();
        read.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = read.ExecuteReader();
        while (r.Read()) rows[r.GetString(0)] = ((Kind)r.GetInt32(1), r.GetString(2));
        return rows;
    }

    // A damaged page ends a scan, so the copy is read from both ends: the rows before the damage and
    // the rows after it. A row that does not read is left out; the others still count.
    private static Dictionary<string, (Kind kind, string value)> ReadWhatReads(string file)
    {
        var rows = new Dictionary<string, (Kind kind, string value)>(StringComparer.Ordinal);
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        // read once from start to end: no page is wanted twice
        foreach (var order in new[] { "ASC", "DESC" })
        {
            try
            {
                using var db = new SqliteConnection(cs);
                db.Open();
                SqliteFiles.LimitMemory(db);
                using var read = db.CreateCommand();
                read.CommandText = "SELECT key, kind, value FROM prefs ORDER BY key " + order;
                using var r = read.ExecuteReader();
                while (r.Read())
                {
                    try { rows.TryAdd(r.GetString(0), ((Kind)r.GetInt32(1), r.GetString(2))); }
                    catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or SqliteException) { }
                }
                return rows; // this scan reached the end: there is nothing more to find from the other one
            }
            catch (SqliteException) { }
        }
        return rows;
    }

    // Deleted or replaced since it was opened, the file would take this write and every later one
    // into a file nobody can open again: it is written again, from the file still held open, before
    // the write goes in.
    private void KeepFileInPlace()
    {
        if (!SqliteFiles.HasMoved(_db, _path)) return;
        foreach (var index in _indexes) index.StopBuild(); // its worker writes to the file that moved
        var held = ReadHeld();
        CloseFile(); // does not fold the log into a file that has moved, nor remove it
        var replaced = File.Exists(_path);
        var aside = replaced ? SqliteFiles.SetAside(_path, "replaced", withLog: false) : null;
        SqliteFiles.DeleteSideFiles(_path); // this run's log: applied to a new file it would damage it
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        OpenFile();
        WriteAll(held);
        Repaired?.Invoke(new PreferencesRepair(replaced ? PreferencesRepairKind.Replaced : PreferencesRepairKind.Deleted, _path, aside, held.Count));
    }

    private void CloseFile()
    {
        foreach (var index in _indexes) index.Detach();
        _upsert?.Dispose();
        _delete?.Dispose();
        _read?.Dispose();
        _db?.Dispose();
    }

    /// <summary>
    /// Keeps an index of the values whose keys start with its prefix, in the file and in step with
    /// every write. One the file does not hold yet (a file written before it existed) is built now,
    /// or for many values on a worker: see <see cref="PreferenceIndexTable.Built"/>.
    /// </summary>
    public PreferenceIndexTable AddIndex(PreferenceIndex index)
    {
        // the app made again on the same platform (after its data was wiped) asks again
        if (_indexes.FirstOrDefault(i => i.Index.Name == index.Name) is { } kept) return kept;
        var table = new PreferenceIndexTable(index, _path, work => Sound(work), _writeGate);
        try
        {
            table.Attach(_db);
        }
        catch (SqliteException e)
        {
            // a full disk, say: without its table the index is not kept this run, and as it was never
            // marked built, it is built at a later start; lookups read the values meanwhile
            table.Failed(e);
            return table;
        }
        _indexes.Add(table);
        if (!table.Built)
        {
            try
            {
                if (table.CountValues(upTo: index.BuildAtOnceUpTo + 1L) <= index.BuildAtOnceUpTo) InTransaction(table.BuildHere);
                else table.BuildOnWorker();
            }
            catch (SqliteException e)
            {
                table.Failed(e); // kept in step from here on, still not built: built again at the next start
            }
        }
        return table;
    }

    public event Action<string?>? Changed;

    public int Count
    {
        get
        {
            return Sound(() =>
            {
                using var count = _db.CreateCommand();
                count.CommandText = "SELECT count(*) FROM prefs";
                return Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
            });
        }
    }

    /// <summary>Every key, in order, as the file holds them now.</summary>
    public IEnumerable<string> Keys
    {
        get
        {
            return Sound(() =>
            {
                var keys = new List<string>();
                using var read = _db.CreateCommand();
                read.CommandText = "SELECT key FROM prefs ORDER BY key";
                using var r = read.ExecuteReader();
                while (r.Read()) keys.Add(r.GetString(0));
                return keys;
            });
        }
    }

    public string GetString(string key, string defaultValue = "") =>
        Read(key) is { kind: Kind.Text } v ? v.value : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key) is { kind: Kind.Int } v && int.TryParse(v.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key) is { kind: Kind.Float } v && float.TryParse(v.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public bool HasKey(string key) => Read(key) is not null;

    private (Kind kind, string value)? Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_recent.TryGet(key, out var held, out var set)) return set ? held : null;
        return Sound(() => ReadFromFile(key));
    }

    private (Kind kind, string value)? ReadFromFile(string key)
    {
        _read.Parameters["$k"].Value = key;
        using var r = _read.ExecuteReader();
        if (!r.Read())
        {
            _recent.PutUnset(key);
            return null;
        }
        var row = ((Kind)r.GetInt32(0), r.GetString(1));
        _recent.Put(key, row);
        return row;
    }

    public void SetString(string key, string value) => Write(key, Kind.Text, value ?? "");
    public void SetInt(string key, int value) => Write(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => Write(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        KeepFileInPlace();
        int deleted = 0;
        Sound(() => InTransaction(() =>
        {
            _delete.Parameters["$k"].Value = key;
            deleted = _delete.ExecuteNonQuery();
            foreach (var index in IndexesOf(key)) index.Write(key, null);
        }));
        _recent.PutUnset(key);
        if (deleted > 0) Changed?.Invoke(key);
    }

    public void DeleteAll()
    {
        KeepFileInPlace();
        Sound(() => InTransaction(() =>
        {
            Exec("DELETE FROM prefs;");
            foreach (var index in _indexes) index.Clear();
        }));
        _recent.Clear();
        Changed?.Invoke(null);
    }

    private void Write(string key, Kind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        KeepFileInPlace();
        Sound(() => InTransaction(() =>
        {
            Upsert(key, kind, value);
            foreach (var index in IndexesOf(key)) index.Write(key, kind == Kind.Text ? value : null);
        }));
        _recent.Put(key, (kind, value));
        Changed?.Invoke(key);
    }

    private IEnumerable<PreferenceIndexTable> IndexesOf(string key) =>
        _indexes.Count == 0 ? [] : _indexes.Where(i => key.StartsWith(i.Index.KeyPrefix, StringComparison.Ordinal));

    // After some failures (a full disk) SQLite has rolled the transaction back itself: a second roll
    // back would only hide the first failure.
    internal static void RollBack(SqliteConnection db)
    {
        try
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "ROLLBACK;";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException) { }
    }

    // Commands on this connection run inside it without naming it; a failure leaves the file as it was.
    private void InTransaction(Action work)
    {
        lock (_writeGate)
        {
            Exec("BEGIN IMMEDIATE;");
            try
            {
                work();
                Exec("COMMIT;");
            }
            catch
            {
                RollBack(_db);
                throw;
            }
        }
    }

    private void Upsert(string key, Kind kind, string value)
    {
        _upsert.Parameters["$k"].Value = key;
        _upsert.Parameters["$t"].Value = (int)kind;
        _upsert.Parameters["$v"].Value = value;
        _upsert.ExecuteNonQuery();
    }

    private void Exec(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        CloseFile();
        _indexes.Clear();
    }
}
