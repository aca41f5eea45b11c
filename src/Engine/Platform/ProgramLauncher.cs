using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Starts installed programs with a list of arguments, each passed as it is: no shell ever reads
/// them, so nothing in an argument can run anything else. A program is found on the search path
/// before it is started, so "not installed" is an answer and not a failed attempt.
/// </summary>
public sealed class ProgramLauncher
{
    private readonly Func<string?> _searchPath;

    /// <param name="searchPath">The program search path (the PATH variable unless given).</param>
    public ProgramLauncher(Func<string?>? searchPath = null) => _searchPath = searchPath ?? (() => Environment.GetEnvironmentVariable("PATH"));

    /// <summary>The full path of a program on the search path, or null. A name with a directory in it is never looked up.</summary>
    public string? Find(string program)
    {
        if (program.Length == 0 || program.IndexOfAny(['/', '\\']) >= 0 || program is "." or "..") return null;
        foreach (var dir in (_searchPath() ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, program);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public bool IsInstalled(string program) => Find(program) is not null;

    /// <summary>Starts the program and does not wait for it; false with a reason when it could not be started.</summary>
    public bool Start(string program, IReadOnlyList<string> arguments, out string error)
    {
        error = "";
        var path = Find(program);
        if (path is null)
        {
            error = program + " is not installed";
            return false;
        }
        try
        {
            // the program's output is not ours: in the terminal mode standard output is the chat itself
            var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in arguments) psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            if (p is null) { error = program + " did not start"; return false; }
            p.StandardInput.Close();
            // drained until it ends, so a talkative program never blocks on a full pipe
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.Exited += (_, _) => p.Dispose();
            p.EnableRaisingEvents = true;
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }
}
