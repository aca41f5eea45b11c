using Microsoft.Extensions.Hosting;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using DocStore.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DocStore;

/// <summary>
/// A running document store: the REST endpoints on Kestrel over one SQLite database. Project ids in
/// request paths are accepted as given and echoed in document names, but all projects share one set
/// of collections.
/// </summary>
public sealed class DocStoreHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly DocumentStore _store;
    private readonly Action<string> _log;
    private int _stopped;

    private DocStoreHost(WebApplication app, DocumentStore store, Query.LargeQueryGate largeQueries, Uri baseAddress, Action<string> log)
    {
        _app = app;
        _store = store;
        LargeQueries = largeQueries;
        BaseAddress = baseAddress;
        _log = log;
    }

    /// <summary>The first address listened on, with the real port, e.g. http://127.0.0.1:40123.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The turns of large queries; tests take turns to see the others wait.</summary>
    internal Query.LargeQueryGate LargeQueries { get; }

    public static async Task<DocStoreHost> StartAsync(DocStoreOptions o, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (string.IsNullOrWhiteSpace(o.DataDirectory))
            throw new ArgumentException("DocStoreOptions.DataDirectory must name a folder.", nameof(o));
        var log = o.Log ?? (_ => { });
        var logging = o.Log is not null; // request lines are only formatted when someone reads them
        var data = Path.GetFullPath(o.DataDirectory);
        Directory.CreateDirectory(Path.Combine(data, "files"));
        var seed = Path.GetFullPath(o.SeedDirectory ?? DefaultSeedDirectory());
        if (o.DamagedSetAside is not null) DamagedDatabase.SetAsideIfDamaged(Path.Combine(data, "docstore.db"), log, o.DamagedSetAside);

        var store = DocumentStore.Open(Path.Combine(data, "docstore.db"), o.Wal);
        try
        {
            if (o.LoadSeed) await SeedLoader.LoadAsync(store, seed, log, ct, o.SeedProgress);

            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = [],
                ContentRootPath = data,
                ApplicationName = typeof(DocStoreHost).Assembly.GetName().Name,
            });
            // Framework request logging would write query strings, and with them API keys.
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls(o.Urls);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                // The endpoints check the limit themselves, before reading; Kestrel's own limit ends what
                // they do not read: after an answer it would otherwise read and drop a refused body to its
                // end, for as long as the client kept sending. Its refusals get the store's error shape below.
                k.Limits.MaxRequestBodySize = DocumentApi.MaxBodyBytes;
            });
            builder.Services.AddRouting();
            // The store also runs inside the app: the process's Ctrl+C and SIGTERM belong to whoever
            // runs it, and the host's own console handling would swallow them and keep the app alive.
            builder.Services.AddSingleton<IHostLifetime, CallerOwnedLifetime>();

            var app = builder.Build();
            var largeQueries = new Query.LargeQueryGate(o.Queries);
            var accounts = new Accounts.AccountApi(store, new Accounts.ResetMailer(o.Smtp, data, log), o.Clock, log);
            await accounts.PrepareAsync(ct);
            var api = new DocumentApi(store, o.Queries, largeQueries, new Accounts.ProfileRules(accounts));
            var files = new StaticFiles([Path.Combine(data, "files"), Path.Combine(seed, "files")]);
            var stations = new StationStreams(files);
            var key = string.IsNullOrEmpty(o.ApiKey) ? null : Encoding.UTF8.GetBytes(o.ApiKey);
            var review = string.IsNullOrEmpty(o.ReviewToken) ? null : new ReviewGate(o.ReviewToken, store);

            app.Use(async (context, next) =>
            {
                var started = Stopwatch.GetTimestamp();
                try
                {
                    // files too: they are the pictures, voices and packages of the same documents
                    if (key is not null && !HasKey(context, key))
                        throw StoreError.PermissionDenied("The request is missing a valid API key.");
                    if (review is not null) await review.CheckAsync(context);
                    await next(context);
                    if (context.Response.StatusCode == StatusCodes.Status405MethodNotAllowed && !context.Response.HasStarted)
                        throw StoreError.NotFound("The requested method is not available on this resource.");
                }
                catch (StoreException e)
                {
                    await StoreError.WriteAsync(context, e);
                }
                catch (BadHttpRequestException e)
                {
                    await StoreError.WriteAsync(context, e.StatusCode == StatusCodes.Status413PayloadTooLarge
                        ? StoreError.PayloadTooLarge(DocumentApi.MaxBodyBytes)
                        : StoreError.InvalidArgument("The request could not be read."));
                }
                catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
                {
                    // the client went away; nothing to answer
                }
                catch (Exception e)
                {
                    log($"error: {context.Request.Method} {context.Request.Path}: {e.GetType().Name}: {e.Message}");
                    await StoreError.WriteAsync(context, StoreError.Internal());
                }
                // path only: query strings may carry keys
                if (logging) log($"{context.Request.Method} {context.Request.Path} {context.Response.StatusCode} {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F1} ms");
            });

            app.MapPost("/v1/projects/{project}/accounts:{verb}", accounts.Handle);
            app.MapPost("/v1/{**rest}", api.RunQuery);
            app.MapGet("/v1/{**rest}", api.Get);
            app.MapPatch("/v1/{**rest}", api.Patch);
            app.MapDelete("/v1/{**rest}", api.Delete);
            app.MapMethods("/files/{**path}", ["GET", "HEAD"], files.Serve);
            app.MapGet("/stream/{**path}", stations.Serve);
            app.MapFallback(_ => throw StoreError.NotFound("The requested resource was not found."));

            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var host = new DocStoreHost(app, store, largeQueries, new Uri(address.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "127.0.0.1")), log);
            log($"docstore listening on {string.Join(", ", app.Urls)}" + (key is null ? "" : " (API key required)") + (review is null ? "" : " (replies reviewed)"));
            if (key is null && app.Urls.FirstOrDefault(u => !IsLoopback(u)) is { } open)
                log($"warning: {open} can be reached from other machines and no API key is set: anyone who reaches it can read, change and delete every document. Set DOCSTORE_API_KEY, or listen on 127.0.0.1 only.");
            return host;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    private static bool IsLoopback(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.IsLoopback) return true;
        return IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    private static bool HasKey(HttpContext context, byte[] expected)
    {
        string? given = context.Request.Query.TryGetValue("key", out var q) ? q.ToString() : null;
        if (string.IsNullOrEmpty(given) && context.Request.Headers.TryGetValue("x-goog-api-key", out var h)) given = h.ToString();
        if (string.IsNullOrEmpty(given)) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), expected);
    }

    /// <summary>The seed folder that travels with the store's assembly, used when the options name none.</summary>
    public static string DefaultSeedDirectory()
    {
        var location = typeof(DocStoreHost).Assembly.Location;
        var dir = string.IsNullOrEmpty(location) ? AppContext.BaseDirectory : Path.GetDirectoryName(location)!;
        return Path.Combine(dir, "seed");
    }

    /// <summary>Stops listening, finishes requests in flight and closes the database.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(grace.Token);
        }
        finally
        {
            await _app.DisposeAsync();
            _store.Dispose();
            _log("docstore stopped");
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}

/// <summary>A host lifetime that leaves the process's signals to the program that started the store.</summary>
internal sealed class CallerOwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
