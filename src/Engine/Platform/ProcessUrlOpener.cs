using System.Diagnostics;

namespace Engine.Platform;

/// <summary>Opens addresses with xdg-open (Linux), open (macOS) or the shell (Windows); the address is one argument, never parsed by a shell.</summary>
public sealed class ProcessUrlOpener : IUrlOpener
{
    public bool Open(string address, out string error)
    {
        error = "";
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(address) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(address);
            }
            using var p = Process.Start(psi);
            return true;
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return false;
        }
    }
}
