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
/// survives a crash or a kill. Reads use connections kept open for reuse and see one snapshot per call.
/// </summary>
/// <remarks>
/// SQLite starts its write-ahead log over only when no reader is inside it, which never happens
/// while reads and writes keep overlapping: left alone, the log grows for as long as the load lasts,
/// every read gets slower with it, and the file keeps its size after the load has gone. So a write
/// that finds the log past <see cref="WalLimits.CheckpointBytes"/> folds it into the database and
/// empties it, waiting a moment for the readers inside it, and a quiet spell empties it too.
/// </remarks>
internal sealed partial class DocumentStore : IDisposable
{
    private const int SchemaVersion = 2;
    public const int MaxDocumentBytes = 1024 * 1024;

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private long _lastMicros;

    private readonly WalLimits _wal;
    private readonly FileInfo _walFile;
    private Timer? _idleCheckpoints;
    private long _lastWriteTicks = Environment.TickCount64;
    private long _nextCheckpointTicks;

    // How many index rows a lookup key has (up to a cap), so the rarest key drives a lookup. Only an
    // ordering hint: a stale figure makes a query slower, never wrong.
    // Keyed by the one hash of a single-key lookup, or by all its hashes joined with commas.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(long Hash, string? Hashes), (long Count, long At)> _estimates = new();
    private const long EstimateLifetimeMs = 30_000;
    private bool _disposed;

    private DocumentStore(string connectionString, SqliteConnection writer, string databaseFile, WalLimits wal)
    {
        _connectionString = connectionString;
        _writer = writer;
        _wal = wal;
        _walFile = new FileInfo(databaseFile + "-wal");
    }

    public static DocumentStore Open(string databaseFile, WalLimits? wal = null)
    {
        wal ??= new WalLimits();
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
        // A log that was started over is cut back to this size rather than kept at its largest.
        Exec(writer, $"PRAGMA journal_size_limit={wal.CheckpointBytes};");
        // How long a checkpoint waits for the readers still inside the log before it gives up for now.
        Exec(writer, $"PRAGMA busy_timeout={(int)wal.ReaderWait.TotalMilliseconds};");
        Exec(writer, """
            CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS seed_docs(seed TEXT NOT NULL, doc TEXT NOT NULL, hash TEXT NOT NULL, PRIMARY KEY(seed, doc)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS docs(
                id INTEGER PRIMARY KEY,
                coll TEXT NOT NULL,
                doc TEXT NOT NULL,
                fields TEXT NOT NULL,
                ct INTEGER NOT NULL,
                ut INTEGER NOT NULL,
                UNIQUE(coll, doc));
            """);
        var store = new DocumentStore(cs, writer, databaseFile, wal);
        var version = store.GetMeta("schema");
        if (version != SchemaVersion.ToString(CultureInfo.InvariantCulture))
        {
            if (version is not null && int.TryParse(version, CultureInfo.InvariantCulture, out var v) && v > SchemaVersion)
                throw new InvalidOperationException($"The database {databaseFile} has schema version {version}, newer than this program's {SchemaVersion}.");
            store.RebuildIndex(); // documents are the truth; the index can always be made again from them
        }
        using (var cmd = writer.CreateCommand())
        {
            cmd.CommandText = "SELECT max(ut) FROM docs";
            store._lastMicros = cmd.ExecuteScalar() is long l ? l : 0;
        }
        // only now: until here the writer connection is used without the write lock
        var tick = TimeSpan.FromMilliseconds(Math.Max(50, wal.IdleAfter.TotalMilliseconds / 2));
        store._idleCheckpoints = new Timer(_ => store.CheckpointWhenIdle(), null, tick, tick);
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
        SetMeta("schema", SchemaVersion.ToString(CultureInfo.InvariantCulture), tx);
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
    /// <paramref name="baseVersion"/>, when given, is the update time (microseconds) the writer read: the
    /// write is refused when the document has changed since, or is gone.
    public async Task<StoredDocument> WriteAsync(string collection, string id, Func<MapValue?, MapValue> compute, bool? mustExist, CancellationToken ct, long? baseVersion = null)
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
            if (baseVersion is long version)
            {
                if (existing is null)
                    throw StoreError.NotFound($"No document to update: {collection}/{id}");
                if (existing.UpdateMicros != version)
                    throw StoreError.FailedPrecondition($"the stored version ({existing.UpdateMicros}) does not match the required base version ({version})");
            }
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
            Written();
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
            Written();
        }
        finally
        {
            _writeLock.Release();
        }
    }

    // ---- the write-ahead log ----

    /// <summary>Called under the write lock after each commit.</summary>
    private void Written()
    {
        var now = Environment.TickCount64;
        Volatile.Write(ref _lastWriteTicks, now);
        // After a checkpoint that readers held up, the next tries wait a little: each one stalls the writes.
        if (now < _nextCheckpointTicks || WalBytes() <= _wal.CheckpointBytes) return;
        if (!TryCheckpoint()) _nextCheckpointTicks = now + (long)_wal.ReaderWait.TotalMilliseconds;
    }

    private long WalBytes()
    {
        _walFile.Refresh();
        return _walFile.Exists ? _walFile.Length : 0;
    }

    /// <summary>
    /// Copies the log into the database and empties it, waiting up to <see cref="WalLimits.ReaderWait"/>
    /// for readers that still need the log; false when they outlasted the wait (the log was still
    /// copied as far as they allowed). Call under the write lock.
    /// </summary>
    private bool TryCheckpoint()
    {
        try
        {
            using var cmd = _writer.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            using var r = cmd.ExecuteReader();
            return r.Read() && r.GetInt64(0) == 0;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            return false; // the write that triggered it is committed all the same; the next one tries again
        }
    }

    private void CheckpointWhenIdle()
    {
        if (Environment.TickCount64 - Volatile.Read(ref _lastWriteTicks) < _wal.IdleAfter.TotalMilliseconds) return;
        if (!_writeLock.Wait(0)) return;
        try
        {
            if (_disposed || WalBytes() == 0) return;
            TryCheckpoint();
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private static string SeedFlag(string seedName) => "seed:" + seedName;

    /// <summary>How this seed was last loaded, or null when it never was.</summary>
    public async Task<SeedStamp?> GetSeedStampAsync(string seedName, CancellationToken ct)
    {
        await _writeLock.WaitAsync(ct);
        try { return GetMeta(SeedFlag(seedName)) is { } text ? SeedStamp.Parse(text) : null; }
        finally { _writeLock.Release(); }
    }

    /// <summary>Notes a new size and time of a seed file whose content did not change (copied or touched).</summary>
    public async Task SetSeedStampAsync(string seedName, SeedStamp stamp, CancellationToken ct)
    {
        await _writeLock.WaitAsync(ct);
        try { SetMeta(SeedFlag(seedName), stamp.ToString()); }
        finally { _writeLock.Release(); }
    }

    /// <summary>
    /// Loads one seed collection in one transaction. The first load adds every document. A later
    /// version of the seed adds its new documents and brings the store up to date with the documents
    /// it changed, without undoing what people did since: a seeded document that was deleted stays
    /// deleted, one that was edited only gains the fields it lacks, and one nobody touched takes the
    /// new version whole. Returns the number of documents added and updated.
    /// </summary>
    public async Task<(int Added, int Updated)> LoadSeedAsync(string seedName, string collection, IReadOnlyList<(string Id, MapValue Fields)> docs, SeedStamp stamp, CancellationToken ct)
    {
        await _writeLock.WaitAsync(ct);
        try
        {
            var flag = SeedFlag(seedName);
            var previous = GetMeta(flag) is { } text ? SeedStamp.Parse(text) : null;
            if (previous is not null && previous.Hash == stamp.Hash) return (0, 0);
            using var tx = _writer.BeginTransaction(IsolationLevel.Serializable, deferred: false);
            var seeded = SeededHashes(tx, seedName);
            using var ins = _writer.CreateCommand();
            ins.Transaction = tx;
            ins.CommandText = "INSERT INTO docs(coll, doc, fields, ct, ut) VALUES($c, $d, $f, $t, $t) ON CONFLICT(coll, doc) DO NOTHING RETURNING id";
            var pc = ins.Parameters.Add("$c", SqliteType.Text);
            var pd = ins.Parameters.Add("$d", SqliteType.Text);
            var pf = ins.Parameters.Add("$f", SqliteType.Text);
            var pt = ins.Parameters.Add("$t", SqliteType.Integer);
            ins.Prepare();
            using var note = _writer.CreateCommand();
            note.Transaction = tx;
            note.CommandText = "INSERT INTO seed_docs(seed, doc, hash) VALUES($s, $d, $h) ON CONFLICT(seed, doc) DO UPDATE SET hash=excluded.hash";
            var ns = note.Parameters.Add("$s", SqliteType.Text);
            var nd = note.Parameters.Add("$d", SqliteType.Text);
            var nh = note.Parameters.Add("$h", SqliteType.Text);
            note.Prepare();
            int added = 0, updated = 0;
            foreach (var (id, fields) in docs)
            {
                var json = ValueJson.FieldsToJson(fields);
                var hash = SeedStamp.HashOf(json);
                seeded.TryGetValue(id, out var before);
                if (before == hash) continue; // this version did not change it; what the store holds now is someone's choice
                if (before is null)
                {
                    pc.Value = collection;
                    pd.Value = id;
                    pf.Value = json;
                    pt.Value = NextMicros();
                    if (ins.ExecuteScalar() is long rowId)
                    {
                        InsertIndex(tx, collection, rowId, fields);
                        added++;
                    }
                    else if (MergeSeedFields(tx, collection, id, fields, replaceIfHash: null)) updated++; // a store seeded before seeds were noted per document
                }
                else if (MergeSeedFields(tx, collection, id, fields, replaceIfHash: before)) updated++;
                ns.Value = seedName;
                nd.Value = id;
                nh.Value = hash;
                note.ExecuteNonQuery();
            }
            SetMeta(flag, stamp.ToString(), tx);
            tx.Commit();
            // Fold the large write into the main file now; readers would otherwise look every page up
            // in a long write-ahead log, which is much slower than reading the memory-mapped file.
            Exec(_writer, "PRAGMA wal_checkpoint(TRUNCATE);");
            return (added, updated);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private Dictionary<string, string> SeededHashes(SqliteTransaction tx, string seedName)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        using var cmd = _writer.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT doc, hash FROM seed_docs WHERE seed=$s";
        cmd.Parameters.AddWithValue("$s", seedName);
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetString(0)] = r.GetString(1);
        return result;
    }

    /// <summary>
    /// Brings a stored document towards a newer seed version: replaced whole when it still holds the
    /// seed version with <paramref name="replaceIfHash"/>, otherwise only given the fields it lacks.
    /// A document that is gone stays gone. Returns whether anything was written.
    /// </summary>
    private bool MergeSeedFields(SqliteTransaction tx, string collection, string id, MapValue seed, string? replaceIfHash)
    {
        var existing = GetWithin(_writer, tx, collection, id);
        if (existing is null) return false;
        MapValue fields;
        if (replaceIfHash is not null && SeedStamp.HashOf(existing.FieldsJson) == replaceIfHash) fields = seed;
        else
        {
            var current = ValueJson.FieldsFromStored(existing.FieldsJson);
            fields = WithMissing(current, seed);
            if (ReferenceEquals(fields, current)) return false;
        }
        var json = ValueJson.FieldsToJson(fields);
        if (json == existing.FieldsJson) return false;
        using var upd = _writer.CreateCommand();
        upd.Transaction = tx;
        upd.CommandText = "UPDATE docs SET fields=$f, ut=$t WHERE id=$id";
        upd.Parameters.AddWithValue("$f", json);
        upd.Parameters.AddWithValue("$t", NextMicros());
        upd.Parameters.AddWithValue("$id", existing.RowId);
        upd.ExecuteNonQuery();
        DeleteIndex(tx, existing.RowId);
        InsertIndex(tx, collection, existing.RowId, fields);
        return true;
    }

    /// <summary><paramref name="current"/> with the members of <paramref name="seed"/> it lacks, maps merged member by member; the same instance when nothing is missing.</summary>
    private static MapValue WithMissing(MapValue current, MapValue seed)
    {
        List<KeyValuePair<string, Value>>? entries = null;
        foreach (var (key, value) in seed.Entries)
        {
            var mine = current.Get(key);
            Value? merged = null;
            if (mine is null) merged = value;
            else if (mine.Kind == ValueKind.Map && value.Kind == ValueKind.Map)
            {
                var inner = WithMissing(mine.Map, value.Map);
                if (!ReferenceEquals(inner, mine.Map)) merged = Value.FromMap(inner);
            }
            if (merged is null) continue;
            entries ??= new List<KeyValuePair<string, Value>>(current.Entries);
            var at = entries.FindIndex(e => e.Key == key);
            if (at < 0) entries.Add(new(key, merged)); else entries[at] = new(key, merged);
        }
        return entries is null ? current : new MapValue(entries);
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

    // Read connections stay open for the store's lifetime together with their compiled statements:
    // opening a connection, setting it up and compiling a query's statements cost more than the
    // lookups of a typical query. Last in, first out, so the busiest connections stay warm.
    private readonly Stack<ReadConnection> _idleReaders = new();
    private static readonly int MaxIdleReaders = Math.Max(8, Environment.ProcessorCount * 2);

    private bool TryTakeReader([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ReadConnection? reader)
    {
        lock (_idleReaders) return _idleReaders.TryPop(out reader);
    }

    /// <summary>A read connection holding one snapshot until disposed.</summary>
    public ReadSession BeginRead()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!TryTakeReader(out var reader)) reader = new ReadConnection(_connectionString);
        try
        {
            return new ReadSession(this, reader);
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    private void ReturnReader(ReadConnection reader)
    {
        lock (_idleReaders)
        {
            // the flag is set under this lock too, so a connection can never be kept after Dispose
            if (!_disposed && _idleReaders.Count < MaxIdleReaders)
            {
                _idleReaders.Push(reader);
                return;
            }
        }
        reader.Dispose();
    }

    private void CloseIdleReaders()
    {
        while (TryTakeReader(out var reader)) reader.Dispose();
    }

    private const string DocumentColumns = "SELECT id, coll, doc, fields, ct, ut FROM docs";

    private static StoredDocument? GetWithin(SqliteConnection c, SqliteTransaction? tx, string collection, string id)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = DocumentColumns + " WHERE coll=$c AND doc=$d";
        cmd.Parameters.AddWithValue("$c", collection);
        cmd.Parameters.AddWithValue("$d", id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadRow(r) : null;
    }

    private static StoredDocument ReadRow(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5));

    /// <summary>An open read connection and the commands compiled on it, used by one session at a time.</summary>
    internal sealed class ReadConnection : IDisposable
    {
        // Statement shapes vary only with the number of lookups and keys; the cap bounds odd queries.
        private const int MaxCommands = 64;
        private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

        public ReadConnection(string connectionString)
        {
            Connection = new SqliteConnection(connectionString);
            try
            {
                Connection.Open();
                // Reads go through a shared memory map of the file instead of each connection's small
                // private page cache, which would miss on most index pages of a large collection.
                Exec(Connection, "PRAGMA mmap_size=1073741824;");
            }
            catch
            {
                Connection.Dispose();
                throw;
            }
        }

        public SqliteConnection Connection { get; }

        /// <summary>The command for this text, compiled on first use; <paramref name="fresh"/> tells that its parameters are still to be added.</summary>
        public SqliteCommand Command(string sql, SqliteTransaction? tx, out bool fresh)
        {
            fresh = !_commands.TryGetValue(sql, out var cmd);
            if (fresh)
            {
                if (_commands.Count >= MaxCommands)
                {
                    foreach (var old in _commands.Values) old.Dispose();
                    _commands.Clear();
                }
                cmd = Connection.CreateCommand();
                cmd.CommandText = sql;
                _commands[sql] = cmd;
            }
            cmd!.Transaction = tx;
            return cmd;
        }

        public void Dispose()
        {
            foreach (var cmd in _commands.Values) cmd.Dispose();
            _commands.Clear();
            // Its transactions are not the driver's own, so the driver would not end one that is still
            // open before the connection goes back to the driver's pool.
            try
            {
                if (Connection.State == ConnectionState.Open && SQLitePCL.raw.sqlite3_get_autocommit(Connection.Handle) == 0)
                    Exec(Connection, "ROLLBACK;");
            }
            catch (SqliteException)
            {
            }
            Connection.Dispose();
        }
    }

    internal sealed class ReadSession : IDisposable
    {
        private readonly DocumentStore _owner;
        private readonly ReadConnection _reader;
        private bool _faulted;
        private bool _done;

        internal ReadSession(DocumentStore owner, ReadConnection reader)
        {
            _owner = owner;
            _reader = reader;
            // A plain deferred BEGIN, compiled once per connection: the snapshot is taken at the first read.
            reader.Command("BEGIN", null, out _).ExecuteNonQuery();
        }

        public StoredDocument? Get(string collection, string id)
        {
            try
            {
                var cmd = Command(DocumentColumns + " WHERE coll=$c AND doc=$d", out var fresh);
                if (fresh)
                {
                    cmd.Parameters.Add("$c", SqliteType.Text);
                    cmd.Parameters.Add("$d", SqliteType.Text);
                }
                cmd.Parameters[0].Value = collection;
                cmd.Parameters[1].Value = id;
                using var r = cmd.ExecuteReader();
                return r.Read() ? ReadRow(r) : null;
            }
            catch
            {
                _faulted = true;
                throw;
            }
        }

        /// <summary>Every document of a collection in name order, one at a time.</summary>
        public IEnumerable<StoredDocument> Scan(string collection)
        {
            // A command of its own: the caller may use the session while the scan is under way.
            using var cmd = _reader.Connection.CreateCommand();
            cmd.Transaction = null;
            cmd.CommandText = DocumentColumns + " WHERE coll=$c ORDER BY doc";
            cmd.Parameters.AddWithValue("$c", collection);
            using var r = cmd.ExecuteReader();
            while (r.Read()) yield return ReadRow(r);
        }

        // Up to this many rows are read one statement run each; more go through one statement over a list.
        private const int FewRows = 32;

        // Rows are read this many at a time, so that a query over many candidates holds only those it keeps.
        private const int FetchChunk = 256;

        /// <summary>The documents with these row ids, in no particular order, read a chunk at a time.</summary>
        public IEnumerable<StoredDocument> Fetch(IEnumerable<long> rowIds)
        {
            if (rowIds.TryGetNonEnumeratedCount(out var count) && count <= FewRows)
                return FetchChunkOf(rowIds, count);
            return Chunked(rowIds);
        }

        private IEnumerable<StoredDocument> Chunked(IEnumerable<long> rowIds)
        {
            foreach (var chunk in rowIds.Chunk(FetchChunk))
                foreach (var doc in FetchChunkOf(chunk, chunk.Length))
                    yield return doc;
        }

        private List<StoredDocument> FetchChunkOf(IEnumerable<long> rowIds, int count)
        {
            var list = new List<StoredDocument>(Math.Min(count, FetchChunk));
            try
            {
                if (count <= FewRows)
                {
                    var one = Command(DocumentColumns + " WHERE id=$id", out var fresh);
                    if (fresh) one.Parameters.Add("$id", SqliteType.Integer);
                    foreach (var id in rowIds)
                    {
                        one.Parameters[0].Value = id;
                        using var r1 = one.ExecuteReader();
                        if (r1.Read()) list.Add(ReadRow(r1));
                    }
                    return list;
                }
                var cmd = ByRowIds(DocumentColumns, rowIds);
                using var r = cmd.ExecuteReader();
                while (r.Read()) list.Add(ReadRow(r));
                return list;
            }
            catch
            {
                _faulted = true;
                throw;
            }
        }

        public List<(long RowId, string Id)> Names(IEnumerable<long> rowIds)
        {
            var list = new List<(long, string)>();
            try
            {
                var cmd = ByRowIds("SELECT id, doc FROM docs", rowIds);
                using var r = cmd.ExecuteReader();
                while (r.Read()) list.Add((r.GetInt64(0), r.GetString(1)));
                return list;
            }
            catch
            {
                _faulted = true;
                throw;
            }
        }

        private SqliteCommand ByRowIds(string select, IEnumerable<long> rowIds)
        {
            var cmd = Command(select + " WHERE id IN (SELECT value FROM json_each($ids))", out var fresh);
            if (fresh) cmd.Parameters.Add("$ids", SqliteType.Text);
            var ids = new StringBuilder("[");
            foreach (var id in rowIds)
            {
                if (ids.Length > 1) ids.Append(',');
                ids.Append(id);
            }
            cmd.Parameters[0].Value = ids.Append(']').ToString();
            return cmd;
        }

        /// <summary>
        /// The documents that satisfy every atom. The atom with the fewest rows (counted up to a cap)
        /// drives the lookup; the others are probed per candidate through the index's primary key,
        /// the rarer first, so that fewer candidates are left for the later probes.
        /// </summary>
        public HashSet<long> LookupAll(string collection, IReadOnlyList<IndexAtom> atoms)
        {
            try
            {
                var hashed = new List<long[]>(atoms.Count);
                foreach (var a in atoms)
                {
                    var hashes = new long[a.Keys.Count];
                    for (var j = 0; j < hashes.Length; j++) hashes[j] = IndexEntries.Hash(collection, a.Path, a.Keys[j]);
                    hashed.Add(hashes);
                }
                if (hashed.Count > 1) hashed = hashed.OrderBy(Estimate).ToList(); // stable: ties keep the query's order

                var cmd = Command(LookupSql(hashed), out var fresh);
                var p = 0;
                foreach (var hashes in hashed)
                    foreach (var h in hashes)
                    {
                        if (fresh) cmd.Parameters.Add($"$h{p}", SqliteType.Integer);
                        cmd.Parameters[p++].Value = h;
                    }
                using var r = cmd.ExecuteReader();
                var set = new HashSet<long>();
                while (r.Read()) set.Add(r.GetInt64(0));
                return set;
            }
            catch
            {
                _faulted = true;
                throw;
            }
        }

        // The text of lookups with only single-key atoms, by number of atoms: the usual shape.
        private static readonly string?[] SingleKeyLookups = new string?[16];

        private static string LookupSql(List<long[]> hashed)
        {
            var singles = hashed.Count < SingleKeyLookups.Length && hashed.TrueForAll(h => h.Length == 1);
            if (singles && SingleKeyLookups[hashed.Count] is { } known) return known;
            var sql = new StringBuilder("SELECT i0.d FROM idx i0 WHERE ");
            for (int i = 0, first = 0; i < hashed.Count; first += hashed[i].Length, i++)
            {
                var cond = Condition($"i{i}", first, hashed[i].Length);
                if (i == 0) sql.Append(cond);
                else sql.Append(CultureInfo.InvariantCulture, $" AND EXISTS(SELECT 1 FROM idx i{i} WHERE {cond} AND i{i}.d=i0.d)");
            }
            var text = sql.ToString();
            if (singles) SingleKeyLookups[hashed.Count] = text;
            return text;
        }

        // Large enough to tell a common value from a very common one, which decides the order of the
        // probes; counting stops there, and the figure is kept for a while.
        private const int EstimateCap = 25_000;

        private long Estimate(long[] hashes)
        {
            var cacheKey = hashes.Length == 1 ? (hashes[0], null) : (0L, string.Join(',', hashes));
            var now = Environment.TickCount64;
            if (_owner._estimates.TryGetValue(cacheKey, out var cached) && now - cached.At < EstimateLifetimeMs) return cached.Count;
            var cmd = Command($"SELECT count(*) FROM (SELECT 1 FROM idx x WHERE {Condition("x", 0, hashes.Length)} LIMIT {EstimateCap})", out var fresh);
            for (var j = 0; j < hashes.Length; j++)
            {
                if (fresh) cmd.Parameters.Add($"$h{j}", SqliteType.Integer);
                cmd.Parameters[j].Value = hashes[j];
            }
            var count = (long)cmd.ExecuteScalar()!;
            if (_owner._estimates.Count > 50_000) _owner._estimates.Clear();
            _owner._estimates[cacheKey] = (count, now);
            return count;
        }

        /// <summary>"alias.h=$hN" or "alias.h IN ($hN,...)" over <paramref name="count"/> parameters numbered from <paramref name="first"/>.</summary>
        private static string Condition(string alias, int first, int count)
        {
            if (count == 1) return $"{alias}.h=$h{first}";
            var sb = new StringBuilder(alias).Append(".h IN (");
            for (var j = 0; j < count; j++) sb.Append(j == 0 ? "" : ",").Append("$h").Append(first + j);
            return sb.Append(')').ToString();
        }

        private SqliteCommand Command(string sql, out bool fresh) => _reader.Command(sql, null, out fresh);

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            try
            {
                // ends the read; a connection whose transaction could not be ended is not used again
                _reader.Command("COMMIT", null, out _).ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                _faulted = true;
            }
            if (_faulted) _reader.Dispose();
            else _owner.ReturnReader(_reader);
        }
    }

    public void Dispose()
    {
        _writeLock.Wait();
        try
        {
            if (_disposed) return;
            lock (_idleReaders) _disposed = true;
            _idleCheckpoints?.Dispose();
            CloseIdleReaders();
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

/// <summary>How large the write-ahead log may grow and how it is kept there.</summary>
internal sealed record WalLimits
{
    /// <summary>A write that finds the log larger than this empties it.</summary>
    public long CheckpointBytes { get; init; } = 16L * 1024 * 1024;

    /// <summary>How long emptying the log waits for readers still inside it; writes wait meanwhile.</summary>
    public TimeSpan ReaderWait { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>After this long without a write, a log that is not empty is emptied.</summary>
    public TimeSpan IdleAfter { get; init; } = TimeSpan.FromSeconds(2);
}
