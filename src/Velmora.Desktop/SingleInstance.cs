using System.Net.Sockets;
using System.Text;

namespace Velmora.Desktop;

/// <summary>
/// One running app per data folder. The first launch holds an exclusive lock on a file in the
/// folder and listens on a local socket (see <see cref="InstanceSocketPath"/>); a later launch
/// finds the lock taken and hands its arguments (a deep link) to the running app instead of
/// opening the same data twice.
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

    /// <summary>
    /// Takes the data folder, or returns null when another app already holds it. Throws
    /// <see cref="UnusableFolderException"/> when the folder, or the place of the link socket, cannot be used.
    /// </summary>
    public static SingleInstance? TryAcquire(string dataFolder, string socketPath, Action<string> onMessage)
    {
        DataFolderAccess.Check(dataFolder);
        var lockPath = Path.Combine(Path.GetFullPath(dataFolder), "velmora.lock");
        FileStream lockFile;
        try { lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException e) when (e.HResult == LockHeldByAnother) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UnusableFolderException(Path.GetDirectoryName(lockPath)!, "its lock file velmora.lock cannot be opened: " + e.Message);
        }
        try
        {
            var listener = Listen(socketPath);
            var instance = new SingleInstance(lockFile, listener, socketPath);
            _ = Task.Run(() => instance.AcceptLoop(onMessage));
            return instance;
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    // what taking an exclusive lock that another process holds fails with (EWOULDBLOCK on Linux)
    private const int LockHeldByAnother = 11;

    private static Socket Listen(string socketPath)
    {
        InstanceSocketPath.PrepareFolder(socketPath);
        var folder = Path.GetDirectoryName(socketPath)!;
        var name = Path.GetFileName(socketPath);
        if (Directory.Exists(socketPath))
            throw new UnusableFolderException(folder, $"{name} in it is a folder, where the app makes the socket through which a second launch hands over its link; remove it.");
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            if (File.Exists(socketPath)) File.Delete(socketPath); // left by a run that was killed; we hold the lock now
            listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            listener.Listen(4);
            return listener;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            listener.Dispose();
            throw new UnusableFolderException(folder, $"the socket {name}, through which a second launch hands over its link, cannot be made there: {e.Message}");
        }
    }

    /// <summary>Sends a launch's arguments to the app that holds the folder. False when it does not answer.</summary>
    public static bool HandOver(string socketPath, string message)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(socketPath));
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
