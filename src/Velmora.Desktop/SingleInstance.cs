using System.Net.Sockets;
using System.Text;

namespace Velmora.Desktop;

/// <summary>
/// One running app per data folder. The first launch holds an exclusive lock on a file in the
/// folder and listens on a local socket there; a later launch finds the lock taken and hands its
/// arguments (a deep link) to the running app instead of opening the same data twice.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    private readonly FileStream _lock;
    private readonly Socket _listener;
    private readonly string _socketPath;
    private readonly CancellationTokenSource _stop = new();

    private SingleInstance(FileStream lockFile, Socket listener, string socketPath)
    {
        _lock = lockFile;
        _listener = listener;
        _socketPath = socketPath;
    }

    /// <summary>Takes the data folder, or returns null when another app already holds it.</summary>
    public static SingleInstance? TryAcquire(string dataFolder, Action<string> onMessage)
    {
        Directory.CreateDirectory(dataFolder);
        FileStream lockFile;
        try { lockFile = new FileStream(Path.Combine(dataFolder, "velmora.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) { return null; }
        var socketPath = Path.Combine(dataFolder, "velmora.sock");
        if (File.Exists(socketPath)) File.Delete(socketPath); // left by a run that was killed; we hold the lock now
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(socketPath));
        listener.Listen(4);
        var instance = new SingleInstance(lockFile, listener, socketPath);
        _ = Task.Run(() => instance.AcceptLoop(onMessage));
        return instance;
    }

    /// <summary>Sends a launch's arguments to the app that holds the folder. False when it does not answer.</summary>
    public static bool HandOver(string dataFolder, string message)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(Path.Combine(dataFolder, "velmora.sock")));
            s.Send(Encoding.UTF8.GetBytes(message.Replace("\n", " ") + "\n"));
            var buffer = new byte[8];
            s.ReceiveTimeout = 3000;
            return s.Receive(buffer) > 0;
        }
        catch (SocketException) { return false; }
    }

    private async Task AcceptLoop(Action<string> onMessage)
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using var client = await _listener.AcceptAsync(_stop.Token);
                var buffer = new byte[8192];
                var sb = new StringBuilder();
                int read;
                while (sb.Length < 8192 && (read = await client.ReceiveAsync(buffer, SocketFlags.None, _stop.Token)) > 0)
                {
                    sb.Append(Encoding.UTF8.GetString(buffer, 0, read));
                    if (sb.ToString().Contains('\n')) break;
                }
                onMessage(sb.ToString().Trim());
                await client.SendAsync(Encoding.UTF8.GetBytes("ok\n"), SocketFlags.None);
            }
            catch (OperationCanceledException) { return; }
            catch (SocketException) { }
            catch (ObjectDisposedException) { return; }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        try { File.Delete(_socketPath); } catch (IOException) { }
        _lock.Dispose();
    }
}
