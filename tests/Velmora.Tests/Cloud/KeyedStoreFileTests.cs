using Velmora.framework.core;
using Velmora.Tests.Support;

namespace Velmora.Tests.Cloud;

/// <summary>
/// A store started with an API key serves its files only with the key; the app sends the key it was
/// given on those requests too, and never writes it to the activity log.
/// </summary>
public sealed class KeyedStoreFileTests : IAsyncLifetime
{
    private const string Key = "files-need-this-key";
    private readonly string _storeFolder = Path.Combine(Path.GetTempPath(), "velmora-keyed-" + Guid.NewGuid().ToString("N"));
    private DocStore.DocStoreHost _store = null!;
    private readonly List<string> _requests = new();

    public async Task InitializeAsync()
    {
        TestApp.CopySeededStore(_storeFolder);
        _store = await DocStore.DocStoreHost.StartAsync(new DocStore.DocStoreOptions
        {
            DataDirectory = Path.Combine(_storeFolder, "docstore"),
            ApiKey = Key,
            Log = line => { lock (_requests) _requests.Add(line); },
        });
    }

    public async Task DisposeAsync()
    {
        await _store.StopAsync();
        try { Directory.Delete(_storeFolder, true); } catch (IOException) { }
    }

    // the start finds the keyed store for itself: any HTTP answer, a refusal of the key's absence too, means it is there
    private TestApp Start() => new(o =>
    {
        o.StoreBaseAddress = _store.BaseAddress.ToString().TrimEnd('/');
        o.StoreApiKey = Key;
    });

    private string[] FileRequests()
    {
        lock (_requests) return _requests.Where(l => l.StartsWith("GET /files/", StringComparison.Ordinal)).ToArray();
    }

    [Fact]
    public void Flags_of_the_language_list_are_fetched_with_the_key()
    {
        using var t = Start();
        t.App.Tamsel.show_list_lang();
        Assert.True(t.Runner.RunUntil(() => new[] { "icon_en", "icon_vi", "icon_es" }.All(k => t.App.Platform.Preferences.HasKey(PictureKeys.Of(k))), 15),
            "flags were not kept\n" + string.Join("\n", FileRequests()) + "\n" + t.Log);
        Assert.Contains(FileRequests(), l => l.StartsWith("GET /files/flags/", StringComparison.Ordinal) && l.Contains(" 200 "));
        Assert.DoesNotContain(FileRequests(), l => l.Contains(" 403 "));
        Assert.DoesNotContain(Key, t.Log);
    }

    [Fact]
    public void The_animation_package_is_fetched_with_the_key()
    {
        using var t = Start();
        var called = false;
        t.App.App.action.DownloadAndLoadCaetgoryAndAnimation(() => called = true);
        Assert.True(t.Runner.RunUntil(() => called, 20), "the package did not load\n" + string.Join("\n", FileRequests()) + "\n" + t.Log);
        Assert.NotNull(t.App.App.action.bundle);
        Assert.Contains(FileRequests(), l => l.StartsWith("GET /files/animations/", StringComparison.Ordinal) && l.Contains(" 200 "));
        Assert.DoesNotContain(Key, t.Log);
    }

    [Fact]
    public void A_picture_that_fails_is_logged_without_the_key()
    {
        using var t = Start();
        string? error = null;
        t.App.Tamsel.get_img(t.App.Tamsel.server.resolve_address("files/flags/missing.png"), _ => { }, e => error = e);
        Assert.True(t.Runner.RunUntil(() => error != null, 10));
        Assert.Contains(t.App.Tamsel.list_log, l => l.Contains("files/flags/missing.png?key=***"));
        Assert.DoesNotContain(Key, t.Log);
    }
}
