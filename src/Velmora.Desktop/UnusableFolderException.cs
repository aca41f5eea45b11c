namespace Velmora.Desktop;

/// <summary>A folder the app needs at start cannot be used; the message names the folder and why.</summary>
public sealed class UnusableFolderException(string folder, string problem)
    : Exception($"cannot use the folder {folder}: {problem}")
{
    public string Folder { get; } = folder;
    public string Problem { get; } = problem;
}
