/*
 * Keeps the accounts behind the user profiles and answers the requests that register, log in,
 * update, reset a password and log out. Each request enters through one dispatcher; slow password
 * hashing takes place under a limited number of turns and before the write transaction, in which
 * the account and its profile documents change together. Login tokens and reset codes are stored
 * only as digests, and the bearer token of a request is traced back to its account through that
 * digest. Wrong passwords and wrong reset codes feed one failure count for each account, which
 * locks it for a while. The preparation step has to run before any request, because it creates the
 * tables.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using DocStore.Storage;
using DocStore.Values;
using Microsoft.AspNetCore.Http;

namespace DocStore.Accounts;

/// <summary>
/// POST /v1/projects/{project}/accounts:{verb}: the login check of the user profiles. Passwords are
/// checked here against salted hashes that never leave the store; a login hands out a token that
/// proves the owner of a profile to the document endpoints and to <c>update</c>.
/// </summary>
internal sealed partial class AccountApi(DocumentStore store, ResetMailer mailer, TimeProvider clock, Action<string> log)
{
    /// <summary>
    /// A profile collection is this prefix plus a language key: "user-" and "en" give "user-en".
    /// </summary>
    public const string ProfilePrefix = "user-";
    public const string AvatarCollection = "user-avatar";
    /// <summary>
    /// Counted from the login, which writes the end time into the token's row and reports it to the
    /// client in seconds.
    /// </summary>
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(30);
    /// <summary>
    /// Also used backwards: the request for a reset subtracts it from a stored expiry to find out
    /// when that code was made.
    /// </summary>
    public static readonly TimeSpan ResetLifetime = TimeSpan.FromMinutes(15);
    /// <summary>
    /// A sliding window: each failure stops counting once it is this old. The text of the lock
    /// error also names 15 minutes, so change both together.
    /// </summary>
    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(15);

    /// <summary>A second reset asked for sooner mails nothing: nobody can fill an inbox by asking again and again.</summary>
    public static readonly TimeSpan ResetPause = TimeSpan.FromMinutes(1);
    /// <summary>
    /// With five recent failures the next attempt is refused before its password or code is looked
    /// at, even if it is right.
    /// </summary>
    public const int MaxFailures = 5;

    // Both PBKDF2 runs and queries want the processors; a burst of logins takes turns instead of
    // taking every core from the readers.
    private static readonly SemaphoreSlim HashTurns = new(Math.Max(1, Environment.ProcessorCount / 2));

    /// <summary>True for the per-language profile collections ("user-en"), not the shared avatar list.</summary>
    public static bool IsProfileCollection(string collection) =>
        collection.StartsWith(ProfilePrefix, StringComparison.Ordinal) && collection != AvatarCollection && !collection.Contains('/', StringComparison.Ordinal);

    /// <summary>
    /// Accepts "en" or "pt-BR" and refuses "EN". The key becomes part of a collection name;
    /// "avatar" is too long to match, so a profile cannot be written into the avatar list.
    /// </summary>
    [GeneratedRegex("^[a-z]{2,3}(-[A-Za-z0-9]{2,8})?$")]
    private static partial Regex LanguageKey();

    /// <summary>
    /// Unix milliseconds from the injected clock, the unit in which expiry and failure times are
    /// stored and compared.
    /// </summary>
    private long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Makes the tables, and takes the passwords out of profiles written before the accounts existed.</summary>
    public Task PrepareAsync(CancellationToken ct) => store.InTransactionAsync(s =>
    {
        // Comes first because adopting a profile below already queries the account tables.
        s.Execute(AccountTable.Schema);
        int stripped = 0, kept = 0;
        foreach (var (collection, id, json) in s.DocumentsOf(ProfilePrefix))
        {
            // The prefix also fits the avatar list, which must stay as it is.
            if (!IsProfileCollection(collection)) continue;
            var fields = ValueJson.FieldsFromStored(json);
            // A profile without the field was already handled or never had one, so running this
            // again changes nothing.
            if (fields.Get("password") is not { } old) continue;
            // The password leaves the document whether or not an account can be made from it
            // afterwards.
            s.Put(collection, id, new MapValue(fields.Entries.Where(e => e.Key != "password").ToList()));
            stripped++;
            // the profile's owner keeps a way in: the old password becomes the account's, hashed
            if (old.Kind == ValueKind.String && old.String.Length > 0 && TryAdopt(s, id, collection, fields, old.String)) kept++;
        }
        if (stripped > 0) log($"accounts: {stripped} profiles written before accounts held a password; removed ({kept} became accounts with it hashed)");
        return 0;
    }, ct);

    /// <summary>
    /// Makes an account from an old profile, or returns false and changes nothing if it has no
    /// usable contact or if its id, e-mail address or phone number is already taken. When one
    /// profile exists in several languages, the first one visited becomes the account and the
    /// others are only stripped.
    /// </summary>
    private bool TryAdopt(DocumentStore.WriteScope s, string id, string collection, MapValue fields, string password)
    {
        string email, phone;
        // An unacceptable address or number in one old profile must not abort the transaction that
        // handles them all.
        try
        {
            email = AccountFields.Email(fields);
            phone = AccountFields.Phone(fields);
        }
        catch (StoreException)
        {
            return false;
        }
        var c = AccountTable.Commands(s);
        if ((email.Length == 0 && phone.Length == 0) || AccountTable.ById(c, id) is not null
            || AccountTable.ByEmail(c, email) is not null || AccountTable.ByPhone(c, phone) is not null) return false;
        // The rest of the collection name is the language: "user-en" gives "en".
        Insert(s, id, email, phone, collection[ProfilePrefix.Length..], PasswordHash.Make(password));
        return true;
    }

    /// <summary>
    /// Checks the project id and requires a JSON object before it looks at the verb, so even a
    /// logout needs a body. Refusals leave as exceptions; an unknown verb ends in a not-found
    /// error.
    /// </summary>
    public async Task Handle(HttpContext context)
    {
        var project = context.Request.RouteValues["project"] as string ?? "";
        var verb = context.Request.RouteValues["verb"] as string ?? "";
        ResourcePath.CheckSegment(project, "project id");
        var at = new ResourcePath(project, [], null);
        using var body = await DocumentApi.ReadJsonAsync(context);
        var root = body.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw StoreError.InvalidArgument("Invalid JSON payload received. Expected an object.");
        switch (verb)
        {
            case "register": await Register(context, root); break;
            case "login": await Login(context, at, root); break;
            case "update": await Update(context, at, root); break;
            case "requestReset": await RequestReset(context, root); break;
            case "resetPassword": await ResetPassword(context, root); break;
            case "logout": await Logout(context); break;
            default: throw StoreError.NotFound($"The method \"accounts:{ValueJson.Shorten(verb)}\" is not available.");
        }
    }

    /// <summary>
    /// Creates an account and its first profile. Input checks come before the hash so that a bad
    /// request costs no hashing. The answer holds only the new id; a token comes from a separate
    /// login.
    /// </summary>
    private async Task Register(HttpContext context, JsonElement root)
    {
        var lang = Language(root);
        var password = Text(root, "password");
        AccountFields.CheckPassword(password);
        var profile = AccountFields.Profile(Document(root), lang);
        var email = AccountFields.Email(profile);
        var phone = AccountFields.Phone(profile);
        if (email.Length == 0 && phone.Length == 0) throw AccountFields.Refuse("MISSING_CONTACT", "An e-mail address or a phone number is needed.");
        var hash = await Hash(password, context.RequestAborted);
        var id = "user" + Guid.NewGuid().ToString("N");
        // The check for a free contact and both writes share one transaction, so no other
        // registration can take the address in between and no account is left without its profile.
        await store.InTransactionAsync(s =>
        {
            CheckFree(s, email, phone, id);
            Insert(s, id, email, phone, lang, hash);
            s.Put(ProfilePrefix + lang, id, profile);
            return 0;
        }, context.RequestAborted);
        await DocumentApi.WriteJsonAsync(context, w =>
        {
            w.WriteStartObject();
            w.WriteString("id", id);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Checks a password and hands out a new token with the profile. An unknown account and a wrong
    /// password end in the same error.
    /// </summary>
    private async Task Login(HttpContext context, ResourcePath at, JsonElement root)
    {
        var password = Text(root, "password");
        var account = Find(root);
        if (account is null)
        {
            // Does the work of a password check even though there is no hash to compare with, so
            // the response time does not show whether the account exists.
            await Spend(() => PasswordHash.SpendAsMatchWould(password), context.RequestAborted);
            throw WrongCredentials();
        }
        // Comes before the hashing, so attempts on a locked account cost little.
        CheckNotLocked(account.Id);
        var match = false;
        // The result is assigned inside the delegate and is valid once the await returns.
        await Spend(() => match = PasswordHash.Matches(password, account.PassHash), context.RequestAborted);
        if (!match)
        {
            await NoteFailure(account.Id, context.RequestAborted);
            throw WrongCredentials();
        }
        // 32 random bytes give 43 characters after the padding is cut, well under the length limit
        // applied when the token comes back.
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = NowMs;
        var doc = await store.InTransactionAsync(s =>
        {
            // A successful login wipes the failure count, so only failures since then can lead to
            // a lock.
            s.Execute("DELETE FROM account_failures WHERE account=$a", ("$a", account.Id));
            // Removes only this account's expired tokens; logins on other devices stay valid.
            s.Execute("DELETE FROM account_tokens WHERE account=$a AND expires<=$n", ("$a", account.Id), ("$n", now));
            // Only the digest is stored. The token itself exists just in the answer below and
            // cannot be read back later.
            s.Execute("INSERT INTO account_tokens(digest, account, expires) VALUES($d, $a, $e)",
                ("$d", PasswordHash.Digest(token)), ("$a", account.Id), ("$e", now + (long)TokenLifetime.TotalMilliseconds));
            return s.Get(ProfilePrefix + account.Lang, account.Id);
        }, context.RequestAborted);
        await DocumentApi.WriteJsonAsync(context, w =>
        {
            w.WriteStartObject();
            w.WriteString("id", account.Id);
            w.WriteString("token", token);
            // Sent as a string of seconds: 30 days give "2592000".
            w.WriteString("expiresIn", ((long)TokenLifetime.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The profile can be missing in the account's language; the login still succeeds and
            // the answer leaves "document" out.
            if (doc is not null)
            {
                w.WritePropertyName("document");
                DocumentWire.WriteDocument(w, at, doc, null);
            }
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Replaces the profile of the token's owner, and the password too if a new one is given. The
    /// id comes from the token and not from the body, so a request can only change its own account.
    /// </summary>
    private async Task Update(HttpContext context, ResourcePath at, JsonElement root)
    {
        var id = Owner(context) ?? throw Unauthenticated();
        var lang = Language(root);
        var profile = AccountFields.Profile(Document(root), lang);
        var email = AccountFields.Email(profile);
        var phone = AccountFields.Phone(profile);
        if (email.Length == 0 && phone.Length == 0) throw AccountFields.Refuse("MISSING_CONTACT", "An e-mail address or a phone number is needed.");
        // A missing or empty password means that the old one stays.
        var password = OptionalText(root, "password");
        string? newHash = null;
        if (password.Length > 0)
        {
            AccountFields.CheckPassword(password);
            if (root.TryGetProperty("currentPassword", out _))
            {
                var account = store.Read(c => AccountTable.ById(c, id)) ?? throw Unauthenticated();
                CheckNotLocked(id);
                var match = false;
                var current = Text(root, "currentPassword");
                // Uses the same turns, failure count and lock as a login, so this check gives no
                // extra guesses.
                await Spend(() => match = PasswordHash.Matches(current, account.PassHash), context.RequestAborted);
                if (!match)
                {
                    await NoteFailure(id, context.RequestAborted);
                    throw WrongCredentials();
                }
            }
            newHash = await Hash(password, context.RequestAborted);
        }
        var written = await store.InTransactionAsync(s =>
        {
            // Asked again inside the transaction, since the account may have gone while the
            // password was being hashed.
            if (AccountTable.ById(AccountTable.Commands(s), id) is null) throw Unauthenticated();
            // The account's own id is passed along so that keeping its present address or number
            // is not reported as taken.
            CheckFree(s, email, phone, id);
            s.Execute("UPDATE accounts SET email=$e, phone=$p, lang=$l WHERE id=$id",
                ("$e", NullIfEmpty(email)), ("$p", NullIfEmpty(phone)), ("$l", lang), ("$id", id));
            if (newHash is not null) s.Execute("UPDATE accounts SET pass_hash=$h WHERE id=$id", ("$h", newHash), ("$id", id));
            // the profile is read in the language it was last saved in and in those it was saved in before
            var mine = s.Put(ProfilePrefix + lang, id, profile);
            // Copies saved earlier under other languages are overwritten too. After a save in
            // "fr", an existing copy in "user-en" holds the same fields, so a reader of either
            // sees the same profile.
            foreach (var collection in s.CollectionsHolding(ProfilePrefix, id))
                if (IsProfileCollection(collection) && collection != ProfilePrefix + lang) s.Put(collection, id, profile);
            return mine;
        }, context.RequestAborted);
        await DocumentApi.WriteJsonAsync(context, w =>
        {
            w.WriteStartObject();
            w.WriteString("id", id);
            w.WritePropertyName("document");
            DocumentWire.WriteDocument(w, at, written, null);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Stores a new reset code and has it mailed. An unknown account, one without an address and a
    /// repeat within the pause all get the same empty answer as a success; apart from the unknown
    /// account, which is passed over silently, they differ only in the log.
    /// </summary>
    private async Task RequestReset(HttpContext context, JsonElement root)
    {
        // The pause is judged by when the last code was made, which is its expiry minus the
        // lifetime. A code made at 12:00:00 expires at 12:15:00; a request at 12:00:30 finds it
        // newer than 11:59:30 and sends nothing, while one at 12:01:01 gets a new code.
        var account = Find(root);
        if (account is not null && account.Email.Length == 0)
            log("accounts: a reset was asked for an account that has no e-mail address; nothing was sent");
        else if (account is not null && store.Read(c => AccountTable.Reset(c, account.Id)) is { } last
                 && last.Expires - (long)ResetLifetime.TotalMilliseconds > NowMs - (long)ResetPause.TotalMilliseconds)
            log("accounts: a reset was asked again within a minute; the code already mailed stands");
        else if (account is not null)
        {
            var code = ResetCode();
            var expires = NowMs + (long)ResetLifetime.TotalMilliseconds;
            // One row for each account: a new code overwrites the digest of the old one, which
            // stops working at once.
            await store.InTransactionAsync(s => s.Execute(
                "INSERT INTO account_resets(account, digest, expires) VALUES($a, $d, $e) ON CONFLICT(account) DO UPDATE SET digest=excluded.digest, expires=excluded.expires",
                ("$a", account.Id), ("$d", ResetDigest(account.Id, code)), ("$e", expires)), context.RequestAborted);
            // sent after the answer: how long a relay takes must not tell who has an account
            var to = account.Email;
            // Nobody awaits this task, so mail failures are caught and logged inside it. It does
            // not use the request's cancellation token, because the request may be over before the
            // mail is sent.
            _ = Task.Run(async () =>
            {
                try { await mailer.SendAsync(to, code, ResetLifetime, CancellationToken.None); }
                catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException or MailKit.ProtocolException or MailKit.Security.AuthenticationException or System.Net.Sockets.SocketException or MailKit.CommandException or FormatException)
                {
                    log($"accounts: a reset mail could not be sent: {e.GetType().Name}: {e.Message}");
                }
            });
        }
        await Empty(context);
    }

    /// <summary>
    /// Sets a new password for whoever holds the mailed code. An unknown account, a missing or
    /// expired code and a wrong code are answered with the same error.
    /// </summary>
    private async Task ResetPassword(HttpContext context, JsonElement root)
    {
        // Brings a typed code into the form in which it was made: "abcd-2345" and "ABCD 2345" both
        // become "ABCD2345". Without this the digests would differ.
        var code = Text(root, "code").Trim().Replace("-", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal).ToUpperInvariant();
        var password = Text(root, "password");
        AccountFields.CheckPassword(password);
        var account = Find(root) ?? throw InvalidCode();
        // Wrong codes and wrong passwords share one count, so guessing codes is limited to the
        // same five attempts.
        CheckNotLocked(account.Id);
        var now = NowMs;
        var reset = store.Read(c => AccountTable.Reset(c, account.Id));
        var digest = ResetDigest(account.Id, code);
        // A code is expired from the very millisecond of its expiry. The digests are compared in
        // fixed time, so the duration does not tell how much of them agreed.
        if (reset is not { } r || r.Expires <= now || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(r.Digest), Encoding.ASCII.GetBytes(digest)))
        {
            await NoteFailure(account.Id, context.RequestAborted);
            throw InvalidCode();
        }
        // Hashed only after the code has proved right, and before the transaction, so that writers
        // do not wait for it.
        var hash = await Hash(password, context.RequestAborted);
        await store.InTransactionAsync(s =>
        {
            // single use: of two requests with the same code only the one that removes it goes on
            if (s.Execute("DELETE FROM account_resets WHERE account=$a AND digest=$d AND expires>$n", ("$a", account.Id), ("$d", digest), ("$n", now)) != 1)
                throw InvalidCode();
            s.Execute("UPDATE accounts SET pass_hash=$h WHERE id=$id", ("$h", hash), ("$id", account.Id));
            // Ends the logins on all devices; anyone who got in with the old password has to log
            // in again.
            s.Execute("DELETE FROM account_tokens WHERE account=$a", ("$a", account.Id));
            // Otherwise failures from before the reset could keep the owner locked out with the
            // new password.
            s.Execute("DELETE FROM account_failures WHERE account=$a", ("$a", account.Id));
            return 0;
        }, context.RequestAborted);
        log("accounts: a password was reset with a mailed code; the account's logins were ended");
        await Empty(context);
    }

    /// <summary>
    /// Ends only the login whose token was sent. Without a token, or with an unknown one, nothing
    /// is deleted and the answer is the same.
    /// </summary>
    private async Task Logout(HttpContext context)
    {
        if (BearerToken(context) is { } token)
            await store.InTransactionAsync(s => s.Execute("DELETE FROM account_tokens WHERE digest=$d", ("$d", PasswordHash.Digest(token))), context.RequestAborted);
        await Empty(context);
    }

    // ---- the owner behind a request ----

    /// <summary>The account whose live token the request carries as "Authorization: Bearer", or null.</summary>
    public string? Owner(HttpContext context)
    {
        if (BearerToken(context) is not { } token) return null;
        var now = NowMs;
        // The token is looked up by its digest, as stored at login, with the current time passed
        // in for the expiry check.
        return store.Read(c => AccountTable.TokenOwner(c, PasswordHash.Digest(token), now));
    }

    /// <summary>
    /// Returns the token or null for a missing header, another scheme, an empty token or one of 200
    /// characters or more. The scheme name is matched without regard to case.
    /// </summary>
    private static string? BearerToken(HttpContext context)
    {
        if (!context.Request.Headers.TryGetValue("Authorization", out var header)) return null;
        var value = header.ToString();
        const string scheme = "Bearer ";
        if (!value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var token = value[scheme.Length..].Trim();
        return token.Length is > 0 and < 200 ? token : null;
    }

    // ---- helpers ----

    private Account? Find(JsonElement root)
    {
        // The e-mail address takes precedence: if one is given, the phone number is ignored even
        // when no account has that address. Null means no such account, while giving neither is an
        // error.
        var email = AccountFields.NormalEmail(OptionalText(root, "email"));
        if (email.Length > 0) return store.Read(c => AccountTable.ByEmail(c, email));
        var phone = AccountFields.NormalPhone(OptionalText(root, "phone"));
        if (phone.Length > 0) return store.Read(c => AccountTable.ByPhone(c, phone));
        throw StoreError.InvalidArgument("MISSING_CONTACT : Give \"email\" or \"phone\".");
    }

    /// <summary>
    /// Throws once the account has the full number of failures within the window that ends now.
    /// Callers run it before they check a password or code.
    /// </summary>
    private void CheckNotLocked(string id)
    {
        var since = NowMs - (long)FailureWindow.TotalMilliseconds;
        if (store.Read(c => AccountTable.RecentFailures(c, id, since)) >= MaxFailures)
            throw new StoreException(429, "RESOURCE_EXHAUSTED", "TOO_MANY_ATTEMPTS_TRY_LATER : Too many failed attempts for this account; try again in 15 minutes.");
    }

    /// <summary>
    /// Drops this account's failures that have left the window before adding the new one, so old
    /// rows do not pile up. It has a transaction of its own, so the failure stays recorded although
    /// the caller throws right after.
    /// </summary>
    private Task<int> NoteFailure(string id, CancellationToken ct)
    {
        var now = NowMs;
        return store.InTransactionAsync(s =>
        {
            s.Execute("DELETE FROM account_failures WHERE account=$a AND at<=$old", ("$a", id), ("$old", now - (long)FailureWindow.TotalMilliseconds));
            return s.Execute("INSERT INTO account_failures(account, at) VALUES($a, $n)", ("$a", id), ("$n", now));
        }, ct);
    }

    /// <summary>
    /// Takes the write scope because the answer holds only inside the transaction that then writes.
    /// A match with the given id is the account itself and passes; a new registration has a fresh
    /// id, so a match there is refused.
    /// </summary>
    private static void CheckFree(DocumentStore.WriteScope s, string email, string phone, string id)
    {
        var c = AccountTable.Commands(s);
        if (AccountTable.ByEmail(c, email) is { } byEmail && byEmail.Id != id) throw AccountFields.Refuse("EMAIL_EXISTS", "Another account has this e-mail address.");
        if (AccountTable.ByPhone(c, phone) is { } byPhone && byPhone.Id != id) throw AccountFields.Refuse("PHONE_EXISTS", "Another account has this phone number.");
    }

    /// <summary>
    /// Expects contact fields already read through the account rules and checked as free in the
    /// same scope. An empty address or number is stored as NULL, so accounts lacking one do not
    /// share an empty value.
    /// </summary>
    private void Insert(DocumentStore.WriteScope s, string id, string email, string phone, string lang, string hash) =>
        s.Execute("INSERT INTO accounts(id, email, phone, lang, pass_hash, created) VALUES($id, $e, $p, $l, $h, $c)",
            ("$id", id), ("$e", NullIfEmpty(email)), ("$p", NullIfEmpty(phone)), ("$l", lang), ("$h", hash), ("$c", NowMs));

    private static async Task<string> Hash(string password, CancellationToken ct)
    {
        string hash = "";
        await Spend(() => hash = PasswordHash.Make(password), ct);
        return hash;
    }

    /// <summary>
    /// Runs hashing work on the thread pool under a turn: 8 processors give 4 turns, one processor
    /// gives 1. The wait stands outside the try block, so a request cancelled while queuing does
    /// not release a turn it never had.
    /// </summary>
    private static async Task Spend(Action work, CancellationToken ct)
    {
        await HashTurns.WaitAsync(ct);
        try { await Task.Run(work, ct); }
        finally { HashTurns.Release(); }
    }

    private static string Language(JsonElement root)
    {
        var lang = Text(root, "lang");
        if (!LanguageKey().IsMatch(lang)) throw StoreError.InvalidArgument($"INVALID_ARGUMENT : \"{ValueJson.Shorten(lang)}\" is not a language key.");
        return lang;
    }

    /// <summary>
    /// "document" is required, but "fields" inside it may be missing and then counts as an empty
    /// profile.
    /// </summary>
    private static MapValue Document(JsonElement root)
    {
        if (!root.TryGetProperty("document", out var doc) || doc.ValueKind != JsonValueKind.Object)
            throw StoreError.InvalidArgument("INVALID_ARGUMENT : \"document\" must be an object.");
        return doc.TryGetProperty("fields", out var fields) ? ValueJson.ParseFields(fields, "document", stored: true) : MapValue.Empty;
    }

    /// <summary>
    /// A missing name, null or another type gives the same error; an empty string passes and is
    /// left to the caller.
    /// </summary>
    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw StoreError.InvalidArgument($"INVALID_ARGUMENT : \"{name}\" must be a string.");

    /// <summary>
    /// Treats a value of the wrong type as if it were missing, so callers only need to test for an
    /// empty string.
    /// </summary>
    private static string OptionalText(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;

    private static StoreException WrongCredentials() => StoreError.InvalidArgument("INVALID_LOGIN_CREDENTIALS");
    private static StoreException InvalidCode() => AccountFields.Refuse("INVALID_CODE", "The reset code is wrong, used or expired.");
    private static StoreException Unauthenticated() => new(401, "UNAUTHENTICATED", "UNAUTHENTICATED : Log in again.");

    // 8 characters without the look-alikes (0/O, 1/I): 40 bits, typed from a mail
    private const string CodeAlphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";

    /// <summary>
    /// Draws each character evenly from the 32 in the alphabet with the cryptographic generator; 32
    /// to the power of 8 is 2 to the power of 40.
    /// </summary>
    private static string ResetCode()
    {
        Span<char> code = stackalloc char[8];
        for (var i = 0; i < code.Length; i++) code[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(code);
    }

    /// <summary>
    /// The account id is part of the digest, so a code fits only the account it was made for. Both
    /// callers must pass the code in capitals without separators.
    /// </summary>
    private static string ResetDigest(string account, string code) => PasswordHash.Digest(account + ":" + code);

    /// <summary>
    /// Swaps the two Base64 characters that have a meaning in URLs and drops the padding, so the
    /// token can travel in a header or address unescaped.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Writes an empty JSON object, the shared answer of the verbs that have nothing to report.
    /// </summary>
    private static Task Empty(HttpContext context) => DocumentApi.WriteJsonAsync(context, w =>
    {
        w.WriteStartObject();
        w.WriteEndObject();
    });
}
