/*
 * Checks which files the store serves under `/files/` and that requests cannot climb out of the
 * folders behind it. Setup lays out a seed folder, a data folder and a third folder outside both
 * that holds a marked secret, then adds links that lead in and out. The tests send raw request
 * targets and look at the status and the body.
 */
namespace DocStore.Tests;

public sealed class StaticFileTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private string _seed = null!;
    private string _outside = null!;
    /// <summary>
    /// A marker to search for in answers, so a leak is noticed whatever the status says.
    /// </summary>
    private const string Secret = "TOP-SECRET-CONTENT";

    public async Task InitializeAsync()
    {
        _seed = TestServer.NewTempDirectory();
        _outside = TestServer.NewTempDirectory();
        Directory.CreateDirectory(Path.Combine(_seed, "files", "pics"));
        File.WriteAllText(Path.Combine(_seed, "files", "pics", "cat.png"), "seed picture");
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), Secret);
        // The server has to start before the next lines, which write into the data folder's
        // `files` without creating it.
        _server = await TestServer.StartAsync(o => o.SeedDirectory = _seed);
        var files = Path.Combine(_server.DataDirectory, "files");
        File.WriteAllText(Path.Combine(files, "hello.txt"), "data file");
        Directory.CreateDirectory(Path.Combine(files, "sub dir"));
        File.WriteAllText(Path.Combine(files, "sub dir", "a b.mp3"), "tune");
        // Three of these links leave `files`: one to a file, one to a folder, and `up` to the data
        // folder that holds the database. `alias.txt` points to a file inside and must still be
        // served, so refusing links altogether would fail too.
        File.CreateSymbolicLink(Path.Combine(files, "escape.txt"), Path.Combine(_outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(files, "escapedir"), _outside);
        Directory.CreateSymbolicLink(Path.Combine(files, "up"), _server.DataDirectory);
        File.CreateSymbolicLink(Path.Combine(files, "alias.txt"), Path.Combine(files, "hello.txt"));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_seed, true);
        Directory.Delete(_outside, true);
    }

    [Theory]
    [InlineData("/files/hello.txt", "data file")]
    [InlineData("/files/pics/cat.png", "seed picture")]
    [InlineData("/files/sub%20dir/a%20b.mp3", "tune")]
    [InlineData("/files/alias.txt", "data file")]
    public async Task Files_are_served_from_the_data_and_seed_folders(string target, string content)
    {
        var (status, body) = await _server.SendRawAsync("GET", target);
        Assert.Equal(200, status);
        Assert.Equal(content, body);
    }

    /// <summary>
    /// Covers parent steps written plainly and with the dots, slash or backslash percent-encoded,
    /// then the links. The last three are a missing file, a folder and a null character, which have
    /// to be refused without a server error.
    /// </summary>
    [Theory]
    [InlineData("/files/../docstore.db")]
    [InlineData("/files/%2E%2E/docstore.db")]
    [InlineData("/files/..%2Fdocstore.db")]
    [InlineData("/files/..%5Cdocstore.db")]
    [InlineData("/files/pics/../../docstore.db")]
    [InlineData("/files/escape.txt")]
    [InlineData("/files/escapedir/secret.txt")]
    [InlineData("/files/up/docstore.db")]
    [InlineData("/files/missing.txt")]
    [InlineData("/files/pics")]
    [InlineData("/files/%00")]
    public async Task Nothing_outside_the_folders_is_reachable(string target)
    {
        // Sent raw because `HttpClient` would resolve the `..` steps itself and the store would
        // never see them.
        var (status, body) = await _server.SendRawAsync("GET", target);
        Assert.True(status is 400 or 404, $"{target}: {status}");
        Assert.DoesNotContain(Secret, body);
        // An SQLite database file begins with this text, so it gives away a served `docstore.db`.
        Assert.DoesNotContain("SQLite format", body);
    }
}
