/*
 * Runs the document store as a process of its own. Settings are read from the environment first,
 * then command-line options overwrite them, and only the combined result is checked for a data
 * folder. The host is then started and the main flow sleeps until Ctrl+C or SIGTERM cancels a
 * shared token, after which the host is stopped in order. The exit code is 0 after a normal stop
 * or help, 1 when the host cannot start and 2 for wrong usage.
 */
using DocStore;

// Standalone document store for several devices:
//   docstore --urls http://0.0.0.0:8080 --data /srv/docstore [--api-key KEY] [--review-token TOKEN] [--seed DIR] [--no-seed]
// Each option can also come from the environment: DOCSTORE_URLS, DOCSTORE_DATA, DOCSTORE_API_KEY,
// DOCSTORE_REVIEW_TOKEN, DOCSTORE_SEED, DOCSTORE_NO_SEED=1. Password-reset mails go through the relay of
// DOCSTORE_SMTP_HOST (with DOCSTORE_SMTP_PORT, _SECURITY auto|starttls|tls|none, _USER, _PASSWORD, _FROM);
// without one they are left in <data>/outbox/. Prefer the variables over --api-key and
// --review-token: command lines are
// visible to other users of the machine.

var options = new DocStoreOptions
{
    Urls = Environment.GetEnvironmentVariable("DOCSTORE_URLS") ?? "http://127.0.0.1:8080",
    DataDirectory = Environment.GetEnvironmentVariable("DOCSTORE_DATA") ?? "",
    ApiKey = NullIfEmpty(Environment.GetEnvironmentVariable("DOCSTORE_API_KEY")),
    ReviewToken = NullIfEmpty(Environment.GetEnvironmentVariable("DOCSTORE_REVIEW_TOKEN")),
    SeedDirectory = NullIfEmpty(Environment.GetEnvironmentVariable("DOCSTORE_SEED")),
    LoadSeed = Environment.GetEnvironmentVariable("DOCSTORE_NO_SEED") is not ("1" or "true"),
    Smtp = Environment.GetEnvironmentVariable("DOCSTORE_SMTP_HOST") is { Length: > 0 } smtpHost
        ? new DocStore.Accounts.SmtpRelay
        {
            Host = smtpHost,
            Port = int.TryParse(Environment.GetEnvironmentVariable("DOCSTORE_SMTP_PORT"), out var smtpPort) ? smtpPort : 587,
            Security = Environment.GetEnvironmentVariable("DOCSTORE_SMTP_SECURITY") ?? "auto",
            User = Environment.GetEnvironmentVariable("DOCSTORE_SMTP_USER") ?? "",
            Password = Environment.GetEnvironmentVariable("DOCSTORE_SMTP_PASSWORD") ?? "",
            From = Environment.GetEnvironmentVariable("DOCSTORE_SMTP_FROM") ?? "Velmora <no-reply@velmora.invalid>",
        }
        : null,
    Log = line => Console.Out.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}"),
};

// Options are applied in order, so a repeated one takes its last value.
for (var i = 0; i < args.Length; i++)
{
    // Steps the loop's own index onto the value, so the next pass does not read it as an option.
    // When nothing follows, the index has not moved and the message names the option itself.
    string Next() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--urls": options.Urls = Next(); break;
            case "--data": options.DataDirectory = Next(); break;
            // An empty value clears a key that came from the environment.
            case "--api-key": options.ApiKey = NullIfEmpty(Next()); break;
            case "--review-token": options.ReviewToken = NullIfEmpty(Next()); break;
            case "--seed": options.SeedDirectory = Next(); break;
            case "--no-seed": options.LoadSeed = false; break;
            case "-h" or "--help":
                Console.Out.WriteLine(Usage);
                return 0;
            default: throw new UsageException($"unknown option {args[i]}");
        }
    }
    catch (UsageException e)
    {
        Console.Error.WriteLine($"docstore: {e.Message}\n{Usage}");
        return 2;
    }
}
// Checked only after both sources are read, since either may supply the folder.
if (string.IsNullOrWhiteSpace(options.DataDirectory))
{
    Console.Error.WriteLine($"docstore: --data is required\n{Usage}");
    return 2;
}

using var stop = new CancellationTokenSource();
// Cancelling the event keeps the runtime from ending the process on the spot, so the code after
// the wait can still stop the host. SIGTERM is handled the same way below.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Cancel(); });

// Declared outside the try block because the wait and the stop below need it.
DocStoreHost host;
try
{
    host = await DocStoreHost.StartAsync(options, stop.Token);
}
catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException
                          or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
{
    // Expected start failures, such as an unusable folder or a bad address, become one line and
    // exit code 1. Other exception types are not caught here.
    Console.Error.WriteLine($"docstore: cannot start: {e.Message}");
    return 1;
}
// Printed only after the start has succeeded, so whoever launched the process can take this line
// as the sign that it is ready.
Console.Out.WriteLine($"listening on {host.BaseAddress.ToString().TrimEnd('/')}");
Console.Out.Flush();
try
{
    // Has no end of its own; cancellation is the normal way out, which is why the catch below is
    // empty.
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
await host.StopAsync();
return 0;

// Makes an unset and an empty variable mean the same: not configured.
static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

internal sealed partial class Program
{
    /// <summary>
    /// Top-level statements compile into the class Program, so this partial declaration puts the
    /// constant within their reach.
    /// </summary>
    private const string Usage =
        "usage: docstore --data FOLDER [--urls http://0.0.0.0:8080] [--api-key KEY] [--review-token TOKEN] [--seed FOLDER] [--no-seed]";
}

/// <summary>
/// Carries a command-line mistake from the option loop to its catch, which prints it with the usage
/// text.
/// </summary>
internal sealed class UsageException(string message) : Exception(message);
