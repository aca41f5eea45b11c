using System.Data;
using System.Text;
using DocStore.Values;
using Microsoft.Data.Sqlite;

namespace DocStore.Storage;

internal sealed partial class DocumentStore
{
    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction under the write lock: what it writes to
    /// its own tables and to documents commits together or not at all. A refusal it throws rolls back.
    /// </summary>
    public async Task<T> InTransactionAsync<T>(Func<WriteScope, T> work, CancellationToken ct)
    {
        await _writeLock.WaitAsync(ct);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var tx = _writer.BeginTransaction(IsolationLevel.Serializable, deferred: false);
            var result = work(new WriteScope(this, tx));
            tx.Commit();
            Written();
            return result;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Runs plain statements on a read connection outside any write, in autocommit.</summary>
    public T Read<T>(Func<Func<string, SqliteCommand>, T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!TryTakeReader(out var reader)) reader = new ReadConnection(_connectionString);
        try
        {
            return work(sql =>
            {
                var cmd = reader.Connection.CreateCommand();
                cmd.CommandText = sql;
                return cmd;
            });
        }
        finally
        {
            ReturnReader(reader);
        }
    }

    /// <summary>The inside of one write transaction: plain statements and document writes with their index.</summary>
    internal sealed class WriteScope(DocumentStore store, SqliteTransaction tx)
    {
        public SqliteCommand Command(string sql)
        {
            var cmd = store._writer.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            return cmd;
        }

        public int Execute(string sql, params (string Name, object? Value)[] parameters)
        {
            using var cmd = Command(sql);
            foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
            return cmd.ExecuteNonQuery();
        }

        public StoredDocument? Get(string collection, string id) => GetWithin(store._writer, tx, collection, id);

        /// <summary>The collections whose names start with the prefix that hold a document with this id.</summary>
        public List<string> CollectionsHolding(string prefix, string id)
        {
            using var cmd = Command("SELECT coll FROM docs WHERE doc=$d AND substr(coll, 1, length($p))=$p");
            cmd.Parameters.AddWithValue("$d", id);
            cmd.Parameters.AddWithValue("$p", prefix);
            var result = new List<string>();
            using var r = cmd.ExecuteReader();
            while (r.Read()) result.Add(r.GetString(0));
            return result;
        }

        /// <summary>Documents of the collections with this prefix (id and stored fields), read inside the transaction.</summary>
        public List<(string Collection, string Id, string FieldsJson)> DocumentsOf(string prefix)
        {
            using var cmd = Command("SELECT coll, doc, fields FROM docs WHERE substr(coll, 1, length($p))=$p");
            cmd.Parameters.AddWithValue("$p", prefix);
            var result = new List<(string, string, string)>();
            using var r = cmd.ExecuteReader();
            while (r.Read()) result.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
            return result;
        }

        /// <summary>Creates or replaces a document, with its index, inside this transaction.</summary>
        public StoredDocument Put(string collection, string id, MapValue fields)
        {
            var json = ValueJson.FieldsToJson(fields);
            if (Encoding.UTF8.GetByteCount(json) > MaxDocumentBytes)
                throw StoreError.InvalidArgument($"Document \"{collection}/{id}\" would exceed the maximum size of {MaxDocumentBytes} bytes.");
            var existing = Get(collection, id);
            var now = store.NextMicros();
            long rowId;
            if (existing is null)
            {
                using var ins = Command("INSERT INTO docs(coll, doc, fields, ct, ut) VALUES($c, $d, $f, $t, $t) RETURNING id");
                ins.Parameters.AddWithValue("$c", collection);
                ins.Parameters.AddWithValue("$d", id);
                ins.Parameters.AddWithValue("$f", json);
                ins.Parameters.AddWithValue("$t", now);
                rowId = (long)ins.ExecuteScalar()!;
            }
            else
            {
                rowId = existing.RowId;
                using var upd = Command("UPDATE docs SET fields=$f, ut=$t WHERE id=$id");
                upd.Parameters.AddWithValue("$f", json);
                upd.Parameters.AddWithValue("$t", now);
                upd.Parameters.AddWithValue("$id", rowId);
                upd.ExecuteNonQuery();
                store.DeleteIndex(tx, rowId);
            }
            store.InsertIndex(tx, collection, rowId, fields);
            return new StoredDocument(rowId, collection, id, json, existing?.CreateMicros ?? now, now);
        }
    }
}
