using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine.Platform;

/// <summary>
/// Preferences kept in SQLite (WAL). Every value is also held in memory, so reads never touch the
/// disk; each write is its own committed transaction before the call returns. With WAL and
/// synchronous=NORMAL a committed write survives the process being killed; only a power cut can
/// lose the newest commits, and never corrupts the file.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    private enum Kind { Text = 0, Int = 1, Float = 2 }

    private readonly SqliteConnection _db;
    private readonly Dictionary<string, (Kind kind, string value)> _cache = new(StringComparer.Ordinal);
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;

    public SqlitePreferences(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=NORMAL;");
        Exec("PRAGMA busy_timeout=5000;");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
        using (var read = _db.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, value FROM prefs";
            using var r = read.ExecuteReader();
            while (r.Read()) _cache[r.GetString(0)] = ((Kind)r.GetInt32(1), r.GetString(2));
        }
        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind=excluded.kind, value=excluded.value";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$t", SqliteType.Integer);
        _upsert.Parameters.Add("$v", SqliteType.Text);
        _delete = _db.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        _delete.Parameters.Add("$k", SqliteType.Text);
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
        _delete.Parameters["$k"].Value = key;
        _delete.ExecuteNonQuery();
        if (_cache.Remove(key)) Changed?.Invoke(key);
    }

    public void DeleteAll()
    {
        Exec("DELETE FROM prefs;");
        _cache.Clear();
        Changed?.Invoke(null);
    }

    private void Write(string key, Kind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _upsert.Parameters["$k"].Value = key;
        _upsert.Parameters["$t"].Value = (int)kind;
        _upsert.Parameters["$v"].Value = value;
        _upsert.ExecuteNonQuery();
        _cache[key] = (kind, value);
        Changed?.Invoke(key);
    }

    private void Exec(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _db.Dispose();
    }
}
