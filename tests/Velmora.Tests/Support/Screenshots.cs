namespace Velmora.Tests.Support;

/// <summary>
/// Where the window tests save their pictures: the folder named by VELMORA_SCREENSHOTS when it is
/// set, else artifacts/screenshots of the repository the tests run in (ignored by git, so a test
/// run leaves the checkout clean), else a temporary folder. The pictures the documents show are
/// copied into docs/screenshots by scripts/refresh-screenshots.sh, never by a test run.
/// </summary>
public static class Screenshots
{
    public static string Folder(string subfolder = "")
    {
        var folder = Path.Combine(Root(), subfolder);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static string PathOf(string picture) => Path.Combine(Folder(), picture);

    private static string Root()
    {
        var chosen = Environment.GetEnvironmentVariable("VELMORA_SCREENSHOTS");
        if (!string.IsNullOrWhiteSpace(chosen)) return Path.GetFullPath(chosen);
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velmora.sln"))) return Path.Combine(d.FullName, "artifacts", "screenshots");
        return Path.Combine(Path.GetTempPath(), "velmora-screenshots");
    }
}
