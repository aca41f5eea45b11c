namespace Engine.Platform;

/// <summary>The app's persistent data folder. Names given by callers are confined to it.</summary>
public sealed class DataFolder
{
    public DataFolder(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>Resolves a relative name inside the folder; anything that would leave it is refused.</summary>
    public string Resolve(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A file name is required.", nameof(name));
        if (Path.IsPathRooted(name) || name.Contains('\0')) throw new UnauthorizedAccessException($"File name not allowed: {name}");
        var full = Path.GetFullPath(Path.Combine(Root, name));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) throw new UnauthorizedAccessException($"File name not allowed: {name}");
        return full;
    }

    public bool Exists(string name) => File.Exists(Resolve(name));
    public void Delete(string name) { var p = Resolve(name); if (File.Exists(p)) File.Delete(p); }
}
