using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine.Platform;

/// <summary>
/// Preferences kept in SQLite (WAL). Every value is also held in memory, so reads never touch the
/// disk; each write is its own committed transaction before the call returns. With WAL and
/// synchronous=NORMAL a committed write survives the process being killed; only a power cut can
/// lose the newest commits, and never corrupts the file.
/// A file that SQLite finds damaged at open is set aside and the values that still read are kept;
/// a file deleted or replaced while the app runs is written again, from memory, at the next write.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    private enum Kind { Text = 0, Int = 1, Float = 2 }

    private readonly string _path;
    private readonly Dictionary<string, (Kind kind, string value)> _cache = new(StringComparer.Ordinal);
    private SqliteConnection _db = null!;
    private SqliteCommand _upsert = null!;
    private SqliteCommand _delete = null!;

    public SqlitePreferences(string path)
    {
        _path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        try
        {
            try
            {
                OpenFile();
                LoadAll();
            }
            catch (SqliteException e) when (SqliteFiles.IsDamage(e))
            {
                // moved while still open: closing then leaves the file and its log as they were,
                // where closing in place would first fold the log into the damaged file
                var copy = SqliteFiles.SetAside(_path, "damaged", withLog: true);
                CloseFile();
                _cache.Clear();
                foreach (var (key, value) in ReadWhatReads(copy)) _cache[key] = value;
                // reading it made an index and, when it had none, an empty log; a log it had stays with it
                File.Delete(copy + "-shm");
                if (File.Exists(copy + "-wal") && new FileInfo(copy + "-wal").Length == 0) File.Delete(copy + "-wal");
                OpenFile();
                WriteAll();
                RepairedAtOpen = new PreferencesRepair(PreferencesRepairKind.Damaged, _path, copy, _cache.Count);
            }
        }
        catch (SqliteException e)
        {
            // SQLite's own text names no file
            CloseFile();
            throw new IOException($"The preferences file {_path} cannot be opened: {e.Message}", e);
        }
    }

    /// <summary>Set when the file was damaged at open: where it went and how many values were kept.</summary>
    public PreferencesRepair? RepairedAtOpen { get; }

    /// <summary>Raised, during the write that noticed it, when the file had been deleted or replaced and was written again.</summary>
    public event Action<PreferencesRepair>? Repaired;

    private void OpenFile()
    {
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false }.ToString());
        _db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=NORMAL;");
        Exec("PRAGMA busy_timeout=5000;");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind=excluded.kind, value=excluded.value";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$t", SqliteType.Integer);
        _upsert.Parameters.Add("$v", SqliteType.Text);
        _delete = _db.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        _delete.Parameters.Add("$k", SqliteType.Text);
    }

    private void LoadAll()
    {
        using var read = _db.CreateCommand();
        read.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = read.ExecuteReader();
        while (r.Read()) _cache[r.GetString(0)] = ((Kind)r.GetInt32(1), r.GetString(2));
    }

    // Every value held, in one transaction: a file written again is whole or not there.
    private void WriteAll()
    {
        using var tx = _db.BeginTransaction();
        _upsert.Transaction = tx;
        foreach (var (key, (kind, value)) in _cache) Upsert(key, kind, value);
        tx.Commit();
        _upsert.Transaction = null;
    }

    // A damaged page ends a scan, so the copy is read from both ends: the rows before the damage and
    // the rows after it. A row that does not read is left out; the others still count.
    private static Dictionary<string, (Kind kind, string value)> ReadWhatReads(string file)
    {
        var rows = new Dictionary<string, (Kind kind, string value)>(StringComparer.Ordinal);
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        foreach (var order in new[] { "ASC", "DESC" })
        {
            try
            {
                using var db = new SqliteConnection(cs);
                db.Open();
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
    // into a file nobody can open again: it is written again, from memory, before the write goes in.
    private void KeepFileInPlace()
    {
        if (!SqliteFiles.HasMoved(_db, _path)) return;
        CloseFile(); // does not fold the log into a file that has moved, nor remove it
        var replaced = File.Exists(_path);
        var aside = replaced ? SqliteFiles.SetAside(_path, "replaced", withLog: false) : null;
        SqliteFiles.DeleteSideFiles(_path); // this run's log: applied to a new file it would damage it
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        OpenFile();
        WriteAll();
        Repaired?.Invoke(new PreferencesRepair(replaced ? PreferencesRepairKind.Replaced : PreferencesRepairKind.Deleted, _path, aside, _cache.Count));
    }

    private void CloseFile()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _db?.Dispose();
    }

    public event Action<string?>? Changed;

    public int Count => _cache.Count;

    public IEnumerable<string> Keys => _cache.Keys;

    public string GetString(string key, string defaultValue = "") =>
        _cache.TryGetValue(key, out var v) && v.kind == Kind.Text ? v.value : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _cache.TryGetValue(key, out var v) && v.kind == Kind.Int && int.TryParse(v.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _cache.TryGetValue(key, out var v) && v.kind == Kind.Float && float.TryParse(v.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public void SetString(string key, string value) => Write(key, Kind.Text, value ?? "");
    public void SetInt(string key, int value) => Write(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => Write(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        KeepFileInPlace();
        _delete.Parameters["$k"].Value = key;
        _delete.ExecuteNonQuery();
        if (_cache.Remove(key)) Changed?.Invoke(key);
    }

    public void DeleteAll()
    {
        KeepFileInPlace();
        Exec("DELETE FROM prefs;");
        _cache.Clear();
        Changed?.Invoke(null);
    }

    private void Write(string key, Kind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        KeepFileInPlace();
        Upsert(key, kind, value);
        _cache[key] = (kind, value);
        Changed?.Invoke(key);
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

    public void Dispose() => CloseFile();
}
