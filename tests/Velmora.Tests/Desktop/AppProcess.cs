/*
 * Starts the desktop program with dotnet, feeds its standard input and collects its output and
 * error lines on background threads while a test waits for a line or for the exit. The constructor
 * starts the process at once, and Dispose kills it if it is still running. A test that reads the
 * collected lines as a whole should call WaitExit first.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Velmora.Tests.Desktop;

/// <summary>The built desktop program run as a separate process, as a user or a script runs it.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    public BlockingCollection<string> Lines { get; } = new();
    public ConcurrentQueue<string> Errors { get; } = new();

    public AppProcess(params string[] args) : this(new Dictionary<string, string?>(), args) { }

    /// <summary>Runs the program with some environment variables changed; a null value removes the variable.</summary>
    public AppProcess(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // The environment starts as a copy of the test's own, so a variable set there reaches the
        // program unless it is removed here.
        foreach (var (name, value) in environment)
            if (value is null) psi.Environment.Remove(name); else psi.Environment[name] = value;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        // A null Data marks the end of the stream. Both handlers are attached before reading
        // begins, so no line is missed.
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) Errors.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public void Send(string line) { _process.StandardInput.WriteLine(line); _process.StandardInput.Flush(); }
    public void CloseInput() => _process.StandardInput.Close();

    public string NextLine(int seconds = 30) =>
        Lines.TryTake(out var line, TimeSpan.FromSeconds(seconds)) ? line : throw new TimeoutException("no output; stderr:\n" + string.Join("\n", Errors.TakeLast(20)));

    /// <summary>Sends SIGTERM, as a session ending or a service manager does.</summary>
    public void Terminate()
    {
        // Process.Kill would end the app with no chance to handle a signal. This waits for the
        // kill command only, not for the app.
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public int WaitExit(int seconds = 30)
    {
        if (!_process.WaitForExit(seconds * 1000)) throw new TimeoutException("the app did not exit");
        // The timed wait can return before the last output is handled; this one also waits for
        // both streams to end, so Lines and Errors are complete.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.Dispose();
    }

    public static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "velmora-proc-" + Guid.NewGuid().ToString("N"));
}
