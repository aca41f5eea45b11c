namespace Velmora.Desktop;

/// <summary>
/// Makes sure the app can keep its data in a folder before anything opens a file there. Only
/// writing tells: permissions, read-only mounts and the account the app runs under all play a part.
/// </summary>
public static class DataFolderAccess
{
    /// <summary>Creates the folder when it is missing and writes and removes a file in it; throws when either fails.</summary>
    public static void Check(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (File.Exists(full)) throw new UnusableFolderException(full, "it is a file, not a folder.");
        if (!Directory.Exists(full))
        {
            if (NearestExisting(full) is { } ancestor && File.Exists(ancestor))
                throw new UnusableFolderException(full, $"{ancestor} is a file, so no folder can be made inside it.");
            try { Directory.CreateDirectory(full); }
            catch (UnauthorizedAccessException) { throw new UnusableFolderException(full, "it cannot be created there (permission denied)."); }
            catch (IOException e) { throw new UnusableFolderException(full, "it cannot be created: " + e.Message); }
        }
        var probe = Path.Combine(full, ".velmora-write-test-" + Environment.ProcessId);
        try
        {
            using var _ = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (UnauthorizedAccessException) { throw new UnusableFolderException(full, "it is read-only for this account, so nothing can be saved in it."); }
        catch (IOException e) { throw new UnusableFolderException(full, "nothing can be saved in it: " + e.Message); }
    }

    private static string? NearestExisting(string path)
    {
        for (var p = Path.GetDirectoryName(path); p != null; p = Path.GetDirectoryName(p))
            if (File.Exists(p) || Directory.Exists(p)) return p;
        return null;
    }
}
