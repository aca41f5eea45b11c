using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Velmora.Desktop;

/// <summary>
/// Where the app that holds a data folder listens for the links of later launches. A socket's
/// path may not pass 107 bytes and a data folder can be anywhere, so the socket lives in the
/// user's runtime folder under a short name made from the data folder's full path: each data
/// folder still has its own, and the path stays short however deep the folder is.
/// </summary>
public static class InstanceSocketPath
{
    /// <summary>The longest path, in bytes, that a local socket address holds.</summary>
    public const int MaxBytes = 107;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The socket of a data folder: in $XDG_RUNTIME_DIR, else in a folder of this user's own in the temp folder.</summary>
    public static string For(string dataFolder, IReadOnlyDictionary<string, string?> environment)
    {
        var name = "velmora-" + ShortHash(Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder))) + ".sock";
        if (environment.TryGetValue("XDG_RUNTIME_DIR", out var runtime) && !string.IsNullOrEmpty(runtime)
            && Path.IsPathFullyQualified(runtime) && Directory.Exists(runtime) && Fits(Path.Combine(runtime, name)))
            return Path.Combine(runtime, name);
        var own = Path.Combine(Path.GetTempPath(), OwnFolderName());
        if (!Fits(Path.Combine(own, name))) own = Path.Combine("/tmp", OwnFolderName()); // a very long $TMPDIR
        return Path.Combine(own, name);
    }

    /// <summary>
    /// Makes the socket's folder ready before the socket is made: the temp folder's own folder is
    /// created for this user alone, and one found there must be a real folder that only this user
    /// can enter, or another account could take the socket's place.
    /// </summary>
    public static void PrepareFolder(string socketPath)
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.GetDirectoryName(socketPath)!;
        // $XDG_RUNTIME_DIR is the session's, made private by the system
        if (folder != Path.Combine(Path.GetTempPath(), OwnFolderName()) && folder != Path.Combine("/tmp", OwnFolderName())) return;
        try
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, OwnerOnly);
            var info = new DirectoryInfo(folder);
            if (info.LinkTarget != null) throw new UnusableFolderException(folder, "it is a link to another place, not a folder of its own.");
            // only the owner can change the mode, so this also tells that the folder is this user's
            if (info.UnixFileMode != OwnerOnly) File.SetUnixFileMode(folder, OwnerOnly);
        }
        catch (UnauthorizedAccessException) { throw new UnusableFolderException(folder, "it belongs to another user; set XDG_RUNTIME_DIR or TMPDIR to a folder of your own."); }
        catch (IOException e) { throw new UnusableFolderException(folder, e.Message); }
    }

    private static bool Fits(string path) => Encoding.UTF8.GetByteCount(path) <= MaxBytes;

    private static string ShortHash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];

    private static string OwnFolderName() => "velmora-" + geteuid().ToString(System.Globalization.CultureInfo.InvariantCulture);

    [DllImport("libc")]
    private static extern uint geteuid();
}
