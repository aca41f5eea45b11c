using Microsoft.Data.Sqlite;

namespace Engine.Platform;

/// <summary>
/// The table of one <see cref="PreferenceIndex"/> in the preferences file. The preferences write its
/// rows in the transaction of each value; lookups read it with SQL over the table's own name.
/// A table missing from the file is built from the values, at once or on a worker; until it is
/// built, <see cref="Built"/> is false and a lookup must read the values instead.
/// The preferences that made it close it with themselves.
/// </summary>
public sealed class PreferenceIndexTable : IDisposable
{
    // Each batch rewrites the index pages it touches in the log; larger batches touch each page for
    // more rows (a million rows: 25 s in batches of 1,000, 17 s in batches of 5,000), while a write of
    // the app waits for one batch at most (some 80 ms).
    private const int BatchRows = 5000;

    private readonly PreferenceIndex _index;
    private readonly string _path;
    private readonly Dictionary<string, SqliteCommand> _queries = new(StringComparer.Ordinal);
    private RowWriter _writer = null!;
    private SqliteConnection _db = null!;
    private Thread? _worker;
    private volatile bool _built;
    private volatile bool _stop;
    private volatile Exception? _failure;
    private long _done;
    private long _total;

    private readonly Action<Action> _mendingDamage;
    private readonly object _writeGate;

    internal PreferenceIndexTable(PreferenceIndex index, string path, Action<Action> mendingDamage, object writeGate)
    {
        _index = index;
        _path = path;
        _mendingDamage = mendingDamage;
        _writeGate = writeGate;
    }

    public PreferenceIndex Index => _index;

    /// <summary>True once the table holds a row for every value it indexes.</summary>
    public bool Built => _built;

    /// <summary>How far a build on the worker has come, from 0 to 1.</summary>
    public float Progress => _built ? 1f : Interlocked.Read(ref _total) is var total and > 0 ? Math.Min(1f, (float)Interlocked.Read(ref _done) / total) : 0f;

    /// <summary>Why the table could not be made or built; it is tried again at the next start.</summary>
    public Exception? Failure => _failure;

    /// <summary>
    /// The first column of every row the query gives, as numbers. The query names the table by its
    /// own name and takes its values as $p0, $p1...; it runs on the connection of the writes, so only
    /// on the thread that writes the preferences.
    /// </summary>
    public List<long> Numbers(string sql, params object[] values)
    {
        List<long> list = null!;
        _mendingDamage(() => list = Query(sql, values, r => r.GetInt64(0)));
        return list;
    }

    /// <summary>The first column of a lookup as text, under the same rules as <see cref="Numbers"/>.</summary>
    public List<string> Texts(string sql, params object[] values)
    {
        List<string> list = null!;
        _mendingDamage(() => list = Query(sql, values, r => r.GetString(0)));
        return list;
    }

    private List<T> Query<T>(string sql, object[] values, Func<SqliteDataReader, T> read)
    {
        if (!_queries.TryGetValue(sql, out var cmd))
        {
            cmd = _db.CreateCommand();
            cmd.CommandText = sql;
            for (int i = 0; i < values.Length; i++) cmd.Parameters.Add(new SqliteParameter("$p" + i, null));
            _queries[sql] = cmd;
        }
        for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
        var list = new List<T>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(read(r));
        return list;
    }

    // On the connection just opened: the table, its lookups and whether it was built in full.
    internal void Attach(SqliteConnection db)
    {
        DisposeCommands();
        _db = db;
        var n = _index.Name;
        Exec(db, $"CREATE TABLE IF NOT EXISTS {n} (pref_key TEXT PRIMARY KEY NOT NULL, {string.Join(", ", _index.Columns)});");
        for (int i = 0; i < _index.Lookups.Count; i++) Exec(db, $"CREATE INDEX IF NOT EXISTS {n}_by_{i} ON {n}({_index.Lookups[i]});");
        Exec(db, "CREATE TABLE IF NOT EXISTS pref_indexes (name TEXT PRIMARY KEY NOT NULL, version INTEGER NOT NULL, built INTEGER NOT NULL) WITHOUT ROWID;");
        using (var state = db.CreateCommand())
        {
            state.CommandText = "SELECT version, built FROM pref_indexes WHERE name = $n";
            state.Parameters.AddWithValue("$n", n);
            using var r = state.ExecuteReader();
            _built = r.Read() && r.GetInt32(0) == _index.Version && r.GetInt32(1) == 1;
        }
        if (!_built)
        {
            // what a build cut short or an earlier version left is no part of this one
            Exec(db, $"DELETE FROM {n};");
            using var mark = db.CreateCommand();
            mark.CommandText = "INSERT INTO pref_indexes(name, version, built) VALUES ($n, $v, 0) ON CONFLICT(name) DO UPDATE SET version = excluded.version, built = 0";
            mark.Parameters.AddWithValue("$n", n);
            mark.Parameters.AddWithValue("$v", _index.Version);
            mark.ExecuteNonQuery();
        }
        _writer = new RowWriter(db, _index);
    }

    /// <summary>Inside the caller's transaction: the row of a value written (its text, or null for a value that is not text) or deleted (null).</summary>
    internal void Write(string key, string? text) => _writer.Write(key, text);

    internal void Failed(Exception e) => _failure = e;

    internal void Clear() => Exec(_db, $"DELETE FROM {_index.Name};");

    // Inside the caller's transaction, with every value in it: the table is whole from here on.
    internal void MarkBuilt()
    {
        MarkBuilt(_db);
        _built = true;
    }

    // Inside the caller's transaction: every value of the prefix, read through the writes' connection.
    internal void BuildHere()
    {
        foreach (var (key, value) in ReadBatch(_db, after: null, limit: int.MaxValue)) Write(key, value);
        MarkBuilt();
    }

    // Counting reads every row counted: up to a limit on the thread that asked, in full on the worker.
    internal long CountValues(long upTo) => CountValues(_db, upTo);

    private long CountValues(SqliteConnection db, long upTo)
    {
        using var count = db.CreateCommand();
        count.CommandText = "SELECT count(*) FROM (SELECT 1 FROM prefs WHERE key >= $from AND key < $end LIMIT $limit)";
        count.Parameters.AddWithValue("$from", _index.KeyPrefix);
        count.Parameters.AddWithValue("$end", _index.KeyPrefixEnd);
        count.Parameters.AddWithValue("$limit", upTo);
        return (long)count.ExecuteScalar()!;
    }

    internal void BuildOnWorker()
    {
        _worker = new Thread(BuildInBatches) { IsBackground = true, Name = "index " + _index.Name };
        _worker.Start();
    }

    /// <summary>Stops a build on the worker and waits for its batch to end (before the file is closed or replaced).</summary>
    internal void StopBuild()
    {
        _stop = true;
        _worker?.Join();
        _worker = null;
        _stop = false;
    }

    internal void Detach()
    {
        StopBuild();
        DisposeCommands();
    }

    void IDisposable.Dispose() => Detach();

    // Each batch reads its values and writes their rows in one write transaction, so a value the
    // app writes meanwhile is indexed either by its own write or by the batch that reads it after.
    // The app's writes and the batches take turns at the gate: a write waits for one short batch at
    // most, where SQLite's own wait for the lock would poll and could miss every gap between batches.
    private void BuildInBatches()
    {
        try
        {
            using var db = SqlitePreferences.OpenConnection(_path);
            Interlocked.Exchange(ref _total, CountValues(db, long.MaxValue));
            var writer = new RowWriter(db, _index);
            string? after = null;
            while (!_stop)
            {
                List<(string key, string value)> batch;
                lock (_writeGate)
                {
                    Exec(db, "BEGIN IMMEDIATE;");
                    try
                    {
                        batch = ReadBatch(db, after, BatchRows);
                        foreach (var (key, value) in batch) writer.Write(key, value);
                        if (batch.Count < BatchRows) MarkBuilt(db);
                        Exec(db, "COMMIT;");
                    }
                    catch
                    {
                        SqlitePreferences.RollBack(db);
                        throw;
                    }
                }
                Thread.Sleep(1); // a write waiting at the gate goes in now
                Interlocked.Add(ref _done, batch.Count);
                if (batch.Count < BatchRows)
                {
                    _built = true;
                    return;
                }
                after = batch[^1].key;
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            _failure = e;
        }
    }

    // One lower bound only: given two on the key, SQLite seeks by one and filters by the other, and
    // every batch would read again from the first key of the prefix.
    private List<(string key, string value)> ReadBatch(SqliteConnection db, string? after, int limit)
    {
        using var read = db.CreateCommand();
        read.CommandText = "SELECT key, value FROM prefs WHERE key " + (after is null ? ">=" : ">") + " $from AND key < $end AND kind = 0 ORDER BY key LIMIT $limit";
        read.Parameters.AddWithValue("$from", after ?? _index.KeyPrefix);
        read.Parameters.AddWithValue("$end", _index.KeyPrefixEnd);
        read.Parameters.AddWithValue("$limit", limit);
        var rows = new List<(string, string)>();
        using var r = read.ExecuteReader();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1)));
        return rows;
    }

    private void MarkBuilt(SqliteConnection db)
    {
        using var mark = db.CreateCommand();
        mark.CommandText = "UPDATE pref_indexes SET built = 1 WHERE name = $n";
        mark.Parameters.AddWithValue("$n", _index.Name);
        mark.ExecuteNonQuery();
    }

    private void DisposeCommands()
    {
        foreach (var cmd in _queries.Values) cmd.Dispose();
        _queries.Clear();
        _writer?.Dispose();
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>The two statements that keep one connection's rows of the table in step with the values.</summary>
    private sealed class RowWriter : IDisposable
    {
        private readonly PreferenceIndex _index;
        private readonly SqliteCommand _put;
        private readonly SqliteCommand _remove;

        public RowWriter(SqliteConnection db, PreferenceIndex index)
        {
            _index = index;
            _put = db.CreateCommand();
            var names = string.Join(", ", index.Columns);
            var slots = string.Join(", ", index.Columns.Select((_, i) => "$c" + i));
            _put.CommandText = $"INSERT OR REPLACE INTO {index.Name}(pref_key, {names}) VALUES ($k, {slots})";
            _put.Parameters.Add(new SqliteParameter("$k", null));
            for (int i = 0; i < index.Columns.Count; i++) _put.Parameters.Add(new SqliteParameter("$c" + i, null));
            _remove = db.CreateCommand();
            _remove.CommandText = $"DELETE FROM {index.Name} WHERE pref_key = $k";
            _remove.Parameters.Add(new SqliteParameter("$k", null));
        }

        public void Write(string key, string? text)
        {
            var row = text is null ? null : _index.Row(key, text);
            if (row is null)
            {
                _remove.Parameters[0].Value = key;
                _remove.ExecuteNonQuery();
                return;
            }
            if (row.Length != _index.Columns.Count) throw new InvalidOperationException($"The index {_index.Name} gave {row.Length} columns for {_index.Columns.Count}.");
            _put.Parameters[0].Value = key;
            for (int i = 0; i < row.Length; i++) _put.Parameters[i + 1].Value = row[i] ?? DBNull.Value;
            _put.ExecuteNonQuery();
        }

        public void Dispose()
        {
            _put.Dispose();
            _remove.Dispose();
        }
    }
}
