using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Platform;

/// <summary>Opens addresses with xdg-open (Linux), open (macOS) or the shell (Windows); the address is one argument, never parsed by a shell.</summary>
public sealed class ProcessUrlOpener : IUrlOpener
{
    private readonly Func<string?> _searchPath;

    /// <param name="searchPath">The program search path (the PATH variable unless given).</param>
    public ProcessUrlOpener(Func<string?>? searchPath = null) => _searchPath = searchPath ?? (() => Environment.GetEnvironmentVariable("PATH"));

    public static string Program => OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    // Looked up before starting: a missing opener is a fact about the desktop, not a failed attempt.
    public bool HasOpener => OperatingSystem.IsWindows()
        || (_searchPath() ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Any(dir => File.Exists(Path.Combine(dir, Program)));

    public bool Open(string address, out string error)
    {
        error = "";
        if (!HasOpener)
        {
            error = "No program for opening addresses is installed (" + Program + " was not found).";
            return false;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(address) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(Program) { UseShellExecute = false };
                psi.ArgumentList.Add(address);
            }
            using var p = Process.Start(psi);
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }
}
