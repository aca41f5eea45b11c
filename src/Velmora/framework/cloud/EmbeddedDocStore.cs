using System.Security.Cryptography;
using DocStore;

namespace Velmora.framework.cloud;

/// <summary>
/// The document store that runs inside the app when no remote store is configured: started on a
/// worker, with its data in the app's data folder and the seed content loaded at first start.
/// </summary>
public sealed class EmbeddedDocStore : IDisposable
{
    private readonly Task<DocStoreHost> _start;
    private readonly CancellationTokenSource _stop = new();

    public EmbeddedDocStore(string dataFolder, Action<string>? log = null)
    {
        _start = Task.Run(() => DocStoreHost.StartAsync(new DocStoreOptions
        {
            DataDirectory = Path.Combine(dataFolder, "docstore"),
            ApiKey = ApiKey,
            ReviewToken = ReviewToken,
            Log = log,
            SeedProgress = p => Volatile.Write(ref _seedProgress, p),
            DamagedSetAside = copy => Volatile.Write(ref _setAsideAs, copy),
        }, _stop.Token));
    }

    private double _seedProgress;

    /// <summary>
    /// A key made for this run only: the store listens on a loopback port that every account of the
    /// machine can reach, and without a key another account could write replies the app would show.
    /// </summary>
    public string ApiKey { get; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));

    /// <summary>The reviewer's token of this run: only the app, in the developer model, may approve, edit or delete replies.</summary>
    public string ReviewToken { get; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));

    /// <summary>How far loading the seed content has come, 0 to 1; it only moves on a first start.</summary>
    public float SeedProgress => (float)Volatile.Read(ref _seedProgress);

    private string? _setAsideAs;

    /// <summary>Where a damaged database was moved before the store was loaded again from its seed; null when it was sound.</summary>
    public string? SetAsideAs => Volatile.Read(ref _setAsideAs);

    public bool IsFinished => _start.IsCompleted;
    public bool Started => _start.IsCompletedSuccessfully;
    public string Error => _start.Exception?.GetBaseException().Message ?? "";
    public Uri? BaseAddress => Started ? _start.Result.BaseAddress : null;

    public void Dispose()
    {
        if (!_start.IsCompleted)
        {
            // closed during the first start's seed load: the collection being loaded is rolled back
            // (each is one transaction) and the next start loads it again, with nothing left writing
            _stop.Cancel();
            try { _start.Wait(TimeSpan.FromSeconds(10)); }
            catch (AggregateException) { }
        }
        if (!_start.IsCompletedSuccessfully) return;
        try { _start.Result.StopAsync().Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
