using Microsoft.Data.Sqlite;

namespace Velmora.Tests.Support;

/// <summary>
/// Text rows written straight into a preferences file, in one transaction and past the
/// preferences' own code: a file as an older version left it, or one too large to fill row by row.
/// </summary>
public static class RawPreferenceRows
{
    public static void Insert(string file, IEnumerable<KeyValuePair<string, string>> rows)
    {
        using var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using var tx = db.BeginTransaction();
        using var insert = db.CreateCommand();
        insert.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($k, 0, $v)";
        var k = insert.Parameters.Add("$k", SqliteType.Text);
        var v = insert.Parameters.Add("$v", SqliteType.Text);
        foreach (var row in rows) { k.Value = row.Key; v.Value = row.Value; insert.ExecuteNonQuery(); }
        tx.Commit();
    }
}
