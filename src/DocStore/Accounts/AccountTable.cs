/*
 * Holds the SQL schema for account data and the lookups that read it. Each lookup takes a function
 * that turns SQL text into a command, so the caller decides which connection and transaction it
 * runs in; Commands supplies that function from a write scope. The account lookups share one
 * column list and one row reader, while tokens, resets and failures have queries of their own.
 * Times are compared as numbers the caller passes in, so no clock is read here.
 */
using DocStore.Storage;
using Microsoft.Data.Sqlite;

namespace DocStore.Accounts;

internal sealed record Account(string Id, string Email, string Phone, string Lang, string PassHash);

/// <summary>
/// The accounts' own tables in the store's database: the accounts with their unique e-mail and phone
/// keys and password hashes, login tokens and reset codes as digests, and recent failed attempts.
/// </summary>
internal static class AccountTable
{
    /// <summary>
    /// IF NOT EXISTS lets this run again on an existing database, but a changed column here won't
    /// alter a table already made. UNIQUE lets NULL repeat but not "", so an absent e-mail or phone
    /// has to be stored as NULL.
    /// </summary>
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts(
            id TEXT PRIMARY KEY,
            email TEXT UNIQUE,
            phone TEXT UNIQUE,
            lang TEXT NOT NULL,
            pass_hash TEXT NOT NULL,
            created INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS account_tokens(
            digest TEXT PRIMARY KEY,
            account TEXT NOT NULL,
            expires INTEGER NOT NULL) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS account_tokens_by_account ON account_tokens(account);
        CREATE TABLE IF NOT EXISTS account_resets(
            account TEXT PRIMARY KEY,
            digest TEXT NOT NULL,
            expires INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS account_failures(account TEXT NOT NULL, at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS account_failures_by_account ON account_failures(account, at);
        """;

    /// <summary>
    /// One reads these columns by position, so both must change together; coalesce is there because
    /// GetString throws on NULL.
    /// </summary>
    private const string Columns = "SELECT id, coalesce(email, ''), coalesce(phone, ''), lang, pass_hash FROM accounts";

    public static Account? ByEmail(Func<string, SqliteCommand> command, string email) => One(command, Columns + " WHERE email=$k", email);
    public static Account? ByPhone(Func<string, SqliteCommand> command, string phone) => One(command, Columns + " WHERE phone=$k", phone);
    public static Account? ById(Func<string, SqliteCommand> command, string id) => One(command, Columns + " WHERE id=$k", id);

    /// <summary>The account a live token belongs to, or null.</summary>
    public static string? TokenOwner(Func<string, SqliteCommand> command, string tokenDigest, long nowMs)
    {
        // The bound is strict: a token with expires 1000 is already dead at nowMs 1000.
        using var cmd = command("SELECT account FROM account_tokens WHERE digest=$d AND expires>$n");
        cmd.Parameters.AddWithValue("$d", tokenDigest);
        cmd.Parameters.AddWithValue("$n", nowMs);
        return cmd.ExecuteScalar() as string;
    }

    public static int RecentFailures(Func<string, SqliteCommand> command, string account, long sinceMs)
    {
        using var cmd = command("SELECT count(*) FROM account_failures WHERE account=$a AND at>$s");
        cmd.Parameters.AddWithValue("$a", account);
        cmd.Parameters.AddWithValue("$s", sinceMs);
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Expiry is not checked here; the caller must compare Expires itself.
    /// </summary>
    public static (string Digest, long Expires)? Reset(Func<string, SqliteCommand> command, string account)
    {
        using var cmd = command("SELECT digest, expires FROM account_resets WHERE account=$a");
        cmd.Parameters.AddWithValue("$a", account);
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetInt64(1)) : null;
    }

    private static Account? One(Func<string, SqliteCommand> command, string sql, string key)
    {
        // An empty key means "none" and matches no account, without a query.
        if (key.Length == 0) return null;
        using var cmd = command(sql);
        cmd.Parameters.AddWithValue("$k", key);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Account(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)) : null;
    }

    public static Func<string, SqliteCommand> Commands(DocumentStore.WriteScope scope) => scope.Command;
}
