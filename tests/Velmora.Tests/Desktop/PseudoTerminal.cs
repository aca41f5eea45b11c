using System.Diagnostics;
using System.Text;

namespace Velmora.Tests.Desktop;

/// <summary>
/// The built program at a real terminal: util-linux's script gives it a pseudo-terminal for its
/// standard input and output, and whatever it writes to either comes back here as the screen.
/// </summary>
public sealed class PseudoTerminal : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _screen = new();

    public static bool Available => File.Exists("/usr/bin/script");

    public PseudoTerminal(params string[] args)
    {
        var command = "dotnet " + Quote(Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll")) + " " + string.Join(" ", args.Select(Quote));
        var psi = new ProcessStartInfo("/usr/bin/script")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "-q", "-f", "-e", "-c", command, "/dev/null" }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        var output = _process.StandardOutput;
        _reader = new Thread(() =>
        {
            var buffer = new char[4096];
            int n;
            try
            {
                while ((n = output.Read(buffer, 0, buffer.Length)) > 0)
                    lock (_screen) _screen.Append(buffer, 0, n);
            }
            // the test is over and the process gone: an exception here would end the whole test run
            catch (ObjectDisposedException) { }
            catch (IOException) { }
        }) { IsBackground = true };
        _reader.Start();
    }

    private readonly Thread _reader;

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    public string Screen { get { lock (_screen) return _screen.ToString(); } }

    /// <summary>Waits until the screen shows something; fails with what it shows.</summary>
    public void WaitFor(Func<string, bool> shown, string what, int seconds = 60)
    {
        if (!SpinWait.SpinUntil(() => shown(Screen), seconds * 1000))
            throw new TimeoutException("the terminal never showed " + what + ":\n" + Screen);
    }

    /// <summary>Types a line and presses Enter, as a person does.</summary>
    public void Type(string line)
    {
        _process.StandardInput.Write(line + "\r");
        _process.StandardInput.Flush();
    }

    /// <summary>Ctrl+D at an empty line: the end of the input.</summary>
    public void EndInput()
    {
        _process.StandardInput.Write("\u0004");
        _process.StandardInput.Flush();
    }

    public int WaitExit(int seconds = 30)
    {
        if (!_process.WaitForExit(seconds * 1000)) throw new TimeoutException("the app did not exit:\n" + Screen);
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        _reader.Join(2000); // its end of the output closes with the process
        _process.Dispose();
    }
}
