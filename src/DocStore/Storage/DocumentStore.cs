using System.Globalization;
using System.Data;
using System.Text;
using DocStore.Values;
using Microsoft.Data.Sqlite;

namespace DocStore.Storage;

internal sealed record StoredDocument(long RowId, string Collection, string Id, string FieldsJson, long CreateMicros, long UpdateMicros);

/// <summary>One lookup of the equality index: a field path and the keys any of which may match.</summary>
internal sealed record IndexAtom(string Path, IReadOnlyList<string> Keys);

/// <summary>
/// Documents and their equality index in one SQLite file. Writes go through a single connection,
/// one transaction each, committed with a full sync in WAL mode, so a write that was answered
/// survives a crash or a kill. Reads use pooled connections and see one snapshot per call.
/// </summary>
internal sealed class DocumentStore : IDisposable
{
    private const int SchemaVersion = 2;
    public const int MaxDocumentBytes = 1024 * 1024;

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private long _lastMicros;

    // How many index rows a lookup key has (up to a cap), so the rarest key drives a lookup. Only an
    // ordering hint: a stale figure makes a query slower, never wrong.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long Count, long At)> _estimates = new();
    private const long EstimateLifetimeMs = 30_000;
    private bool _disposed;

    private DocumentStore(string connectionString, SqliteConnection writer)
    {
        _connectionString = connectionString;
        _writer = writer;
    }

    public static DocumentStore Open(string databaseFile)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = databaseFile,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var writer = new SqliteConnection(cs);
        writer.Open();
        Exec(writer, "PRAGMA journal_mode=WAL;");
        Exec(writer, "PRAGMA synchronous=FULL;");
        Exec(writer, "PRAGMA mmap_size=1073741824;");
        Exec(writer, "PRAGMA cache_size=-32768;");
        Exec(writer, """
            CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS docs(
                id INTEGER PRIMARY KEY,
                coll TEXT NOT NULL,
                doc TEXT NOT NULL,
                fields TEXT NOT NULL,
                ct INTEGER NOT NULL,
                ut INTEGER NOT NULL,
                UNIQUE(coll, doc));
            """);
        var store = new DocumentStore(cs, writer);
        var version = store.GetMeta("schema");
        if (version != SchemaVersion.ToString())
        {
            if (version is not null && int.TryParse(version, out var v) && v > SchemaVersion)
                throw new InvalidOperationException($"The database {databaseFile} has schema version {version}, newer than this program's {SchemaVersion}.");
            store.RebuildIndex(); // documents are the truth; the index can always be made again from them
        }
        using (var cmd = writer.CreateCommand())
        {
            cmd.CommandText = "SELECT max(ut) FROM docs";
            store._lastMicros = cmd.ExecuteScalar() is long l ? l : 0;
        }
        return store;
    }

    private void RebuildIndex()
    {
        using var tx = _writer.BeginTransaction(IsolationLevel.Serializable, deferred: false);
        using (var cmd = _writer.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = """
                DROP TABLE IF EXISTS idx;
                CREATE TABLE idx(h INTEGER NOT NULL, d INTEGER NOT NULL, PRIMARY KEY(h, d)) WITHOUT ROWID;
                CREATE INDEX idx_by_doc ON idx(d);
                """;
            cmd.ExecuteNonQuery();
        }
        var docs = new List<(long, string, string)>();
        using (var read = _writer.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT id, coll, fields FROM docs";
            using var r = read.ExecuteReader();
            while (r.Read()) docs.Add((r.GetInt64(0), r.GetString(1), r.GetString(2)));
        }
        foreach (var (rowId, coll, fields) in docs) InsertIndex(tx, coll, rowId, ValueJson.FieldsFromStored(fields));
        SetMeta("schema", SchemaVersion.ToString(), tx);
        tx.Commit();
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public string? GetMeta(string key)
    {
        using var cmd = _writer.CreateCommand();
        cmd.CommandText = "SELECT value FROM meta WHERE key=$k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string;
    }

    private void SetMeta(string key, string value, SqliteTransaction? tx = null)
    {
        using var cmd = _writer.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO meta(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value=excluded.value";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Commit times strictly increase so that every write has its own update time.</summary>
    private long NextMicros()
    {
        var now = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
        _lastMicros = Math.Max(now, _lastMicros + 1);
        return _lastMicros;
    }

    // ---- writes ----

    /// <summary>
    /// Creates or rewrites a document in one transaction. <paramref name="compute"/> receives the current
    /// fields (null when the document does not exist) and returns the fields to keep.
    /// </summary>
    public async Task<StoredDocument> WriteAsync(string collection, string id, Func<MapValue?, MapValue> compute, bool? mustExist, CancellationToken ct)
    {
        await _writeLock.WaitAsync(ct);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var tx = _writer.BeginTransaction(IsolationLevel.Serializable, deferred: false);
            var existing = GetWithin(_writer, tx, collection, id);
            if (mustExist == true && existing is null)
                throw StoreError.NotFound($"No document to update: {collection}/{id}");
            if (mustExist == false && existing is not null)
                throw StoreError.AlreadyExists($"Document already exists: {collection}/{id}");
            var fields = compute(existing is null ? null : ValueJson.FieldsFromStored(existing.FieldsJson));
            var json = ValueJson.FieldsToJson(fields);
            if (Encoding.UTF8.GetByteCount(json) > MaxDocumentBytes)
                throw StoreError.InvalidArgument($"Document \"{collection}/{id}\" would exceed the maximum size of {MaxDocumentBytes} bytes.");
            var now = NextMicros();
            long rowId;
            if (existing is null)
            {
                using var ins = _writer.CreateCommand();
                ins.Transaction = tx;
                ins.CommandText = "INSERT INTO docs(coll, doc, fields, ct, ut) VALUES($c, $d, $f, $t, $t) RETURNING id";
                ins.Parameters.AddWithValue("$c", collection);
                ins.Parameters.AddWithValue("$d", id);
                ins.Parameters.AddWithValue("$f", json);
                ins.Parameters.AddWithValue("$t", now);
                rowId = (long)ins.ExecuteScalar()!;
            }
            else
            {
                rowId = existing.RowId;
                using var upd = _writer.CreateCommand();
                upd.Transaction = tx;
                upd.CommandText = "UPDATE docs SET fields=$f, ut=$t WHERE id=$id";
                upd.Parameters.AddWithValue("$f", json);
                upd.Parameters.AddWithValue("$t", now);
                upd.Parameters.AddWithValue("$id", rowId);
                upd.ExecuteNonQuery();
                DeleteIndex(tx, rowId);
            }
            InsertIndex(tx, collection, rowId, fields);
            tx.Commit();
            return new StoredDocument(rowId, collection, id, json, existing?.CreateMicros ?? now, now);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Deletes a document; deleting a missing document is not an error.</summary>
    public async Task DeleteAsync(string collection, string id, bool? mustExist, CancellationToken ct)
    {
        await _writeLock.WaitAsync(ct);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var tx = _writer.BeginTransaction(IsolationLevel.Serializable, deferred: false);
            var existing = GetWithin(_writer, tx, collection, id);
            if (mustExist == true && existing is null)
                throw StoreError.NotFound($"No document to delete: {collection}/{id}");
            if (existing is not null)
            {
                DeleteIndex(tx, existing.RowId);
                using var del = _writer.CreateCommand();
                del.Transaction = tx;
                del.CommandText = "DELETE FROM docs WHERE id=$id";
                del.Parameters.AddWithValue("$id", existing.RowId);
                del.ExecuteNonQuery();
            }
            tx.Commit();
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// Loads one seed collection in one transaction unless it was loaded before; documents that
    /// already exist are left as they are. Returns the number of documents added.
    /// </summary>
    public async Task<int> LoadSeedAsync(string seedName, string collection, IReadOnlyList<(string Id, MapValue Fields)> docs, CancellationToken ct)
    {
        await _writeLock.WaitAsync(ct);
        try
        {
            var flag = "seed:" + seedName;
            if (GetMeta(flag) is not null) return 0;
            using var tx = _writer.BeginTransaction(IsolationLevel.Serializable, deferred: false);
            using var ins = _writer.CreateCommand();
            ins.Transaction = tx;
            ins.CommandText = "INSERT INTO docs(coll, doc, fields, ct, ut) VALUES($c, $d, $f, $t, $t) ON CONFLICT(coll, doc) DO NOTHING RETURNING id";
            var pc = ins.Parameters.Add("$c", SqliteType.Text);
            var pd = ins.Parameters.Add("$d", SqliteType.Text);
            var pf = ins.Parameters.Add("$f", SqliteType.Text);
            var pt = ins.Parameters.Add("$t", SqliteType.Integer);
            ins.Prepare();
            var added = 0;
            foreach (var (id, fields) in docs)
            {
                pc.Value = collection;
                pd.Value = id;
                pf.Value = ValueJson.FieldsToJson(fields);
                pt.Value = NextMicros();
                if (ins.ExecuteScalar() is not long rowId) continue;
                InsertIndex(tx, collection, rowId, fields);
                added++;
            }
            SetMeta(flag, DateTime.UtcNow.ToString("O"), tx);
            tx.Commit();
            // Fold the large write into the main file now; readers would otherwise look every page up
            // in a long write-ahead log, which is much slower than reading the memory-mapped file.
            Exec(_writer, "PRAGMA wal_checkpoint(TRUNCATE);");
            return added;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private void DeleteIndex(SqliteTransaction tx, long rowId)
    {
        using var cmd = _writer.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "DELETE FROM idx WHERE d=$d";
        cmd.Parameters.AddWithValue("$d", rowId);
        cmd.ExecuteNonQuery();
    }

    private void InsertIndex(SqliteTransaction tx, string collection, long rowId, MapValue fields)
    {
        // One statement per document: a seed or a rebuild writes tens of thousands of rows, and a
        // statement per row costs more than the rows themselves.
        var hashes = new StringBuilder("[");
        foreach (var (path, key) in IndexEntries.For(fields))
        {
            if (hashes.Length > 1) hashes.Append(',');
            hashes.Append(IndexEntries.Hash(collection, path, key).ToString(CultureInfo.InvariantCulture));
        }
        hashes.Append(']');
        using var cmd = _writer.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT OR IGNORE INTO idx(h, d) SELECT value, $d FROM json_each($h)";
        cmd.Parameters.AddWithValue("$h", hashes.ToString());
        cmd.Parameters.AddWithValue("$d", rowId);
        cmd.ExecuteNonQuery();
    }

    // ---- reads ----

    /// <summary>A read connection holding one snapshot until disposed.</summary>
    public ReadSession BeginRead()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // Reads go through a shared memory map of the file instead of each pooled connection's small
        // private page cache, which would miss on most index pages of a large collection.
        Exec(c, "PRAGMA mmap_size=1073741824;");
        return new ReadSession(this, c);
    }

    private static StoredDocument? GetWithin(SqliteConnection c, SqliteTransaction? tx, string collection, string id)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT id, coll, doc, fields, ct, ut FROM docs WHERE coll=$c AND doc=$d";
        cmd.Parameters.AddWithValue("$c", collection);
        cmd.Parameters.AddWithValue("$d", id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadRow(r) : null;
    }

    private static StoredDocument ReadRow(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5));

    internal sealed class ReadSession : IDisposable
    {
        private readonly SqliteConnection _c;
        private readonly SqliteTransaction _tx;
        private readonly DocumentStore _owner;

        public ReadSession(DocumentStore owner, SqliteConnection c)
        {
            _owner = owner;
            _c = c;
            _tx = c.BeginTransaction(deferred: true);
        }

        public StoredDocument? Get(string collection, string id) => GetWithin(_c, _tx, collection, id);

        /// <summary>Every document of a collection in name order, one at a time.</summary>
        public IEnumerable<StoredDocument> Scan(string collection)
        {
            using var cmd = Command("SELECT id, coll, doc, fields, ct, ut FROM docs WHERE coll=$c ORDER BY doc");
            cmd.Parameters.AddWithValue("$c", collection);
            using var r = cmd.ExecuteReader();
            while (r.Read()) yield return ReadRow(r);
        }

        public List<StoredDocument> Fetch(IEnumerable<long> rowIds)
        {
            using var cmd = Command("SELECT id, coll, doc, fields, ct, ut FROM docs WHERE id IN (SELECT value FROM json_each($ids))");
            cmd.Parameters.AddWithValue("$ids", "[" + string.Join(',', rowIds) + "]");
            using var r = cmd.ExecuteReader();
            var list = new List<StoredDocument>();
            while (r.Read()) list.Add(ReadRow(r));
            return list;
        }

        public List<(long RowId, string Id)> Names(IEnumerable<long> rowIds)
        {
            using var cmd = Command("SELECT id, doc FROM docs WHERE id IN (SELECT value FROM json_each($ids))");
            cmd.Parameters.AddWithValue("$ids", "[" + string.Join(',', rowIds) + "]");
            using var r = cmd.ExecuteReader();
            var list = new List<(long, string)>();
            while (r.Read()) list.Add((r.GetInt64(0), r.GetString(1)));
            return list;
        }

        /// <summary>
        /// The documents that satisfy every atom. The atom with the fewest rows (counted up to a cap)
        /// drives the lookup; the others are probed per candidate through the index's primary key.
        /// </summary>
        public HashSet<long> LookupAll(string collection, IReadOnlyList<IndexAtom> atoms)
        {
            var hashed = atoms.Select(a => a.Keys.Select(k => IndexEntries.Hash(collection, a.Path, k)).ToArray()).ToList();
            if (hashed.Count > 1) hashed = hashed.OrderBy(Estimate).ToList();
            var sql = new StringBuilder("SELECT i0.d FROM idx i0 WHERE ");
            using var cmd = _c.CreateCommand();
            cmd.Transaction = _tx;
            for (var i = 0; i < hashed.Count; i++)
            {
                var cond = Condition(cmd, $"i{i}", i, hashed[i]);
                if (i == 0) sql.Append(cond);
                else sql.Append($" AND EXISTS(SELECT 1 FROM idx i{i} WHERE {cond} AND i{i}.d=i0.d)");
            }
            cmd.CommandText = sql.ToString();
            using var r = cmd.ExecuteReader();
            var set = new HashSet<long>();
            while (r.Read()) set.Add(r.GetInt64(0));
            return set;
        }

        private const int EstimateCap = 1000;

        private long Estimate(long[] hashes)
        {
            var cacheKey = string.Join(',', hashes);
            var now = Environment.TickCount64;
            if (_owner._estimates.TryGetValue(cacheKey, out var cached) && now - cached.At < EstimateLifetimeMs) return cached.Count;
            using var cmd = _c.CreateCommand();
            cmd.Transaction = _tx;
            cmd.CommandText = $"SELECT count(*) FROM (SELECT 1 FROM idx x WHERE {Condition(cmd, "x", 0, hashes)} LIMIT {EstimateCap})";
            var count = (long)cmd.ExecuteScalar()!;
            if (_owner._estimates.Count > 50_000) _owner._estimates.Clear();
            _owner._estimates[cacheKey] = (count, now);
            return count;
        }

        private static string Condition(SqliteCommand cmd, string alias, int n, long[] hashes)
        {
            var names = new List<string>();
            for (var j = 0; j < hashes.Length; j++)
            {
                var name = $"$h{n}_{j}";
                cmd.Parameters.AddWithValue(name, hashes[j]);
                names.Add(name);
            }
            return names.Count == 1 ? $"{alias}.h={names[0]}" : $"{alias}.h IN ({string.Join(',', names)})";
        }

        private SqliteCommand Command(string sql)
        {
            var cmd = _c.CreateCommand();
            cmd.Transaction = _tx;
            cmd.CommandText = sql;
            return cmd;
        }

        public void Dispose()
        {
            _tx.Dispose();
            _c.Dispose();
        }
    }

    public void Dispose()
    {
        _writeLock.Wait();
        try
        {
            if (_disposed) return;
            _disposed = true;
            try { Exec(_writer, "PRAGMA wal_checkpoint(TRUNCATE);"); } catch (SqliteException) { }
            _writer.Dispose();
            SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        }
        finally
        {
            _writeLock.Release();
        }
    }
}
