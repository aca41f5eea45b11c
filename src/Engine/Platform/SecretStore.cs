using Engine.Core;

namespace Engine.Platform;

/// <summary>Where secrets are kept: the desktop keyring when it can be used, else a file only the user can read.</summary>
public enum SecretStoreKind
{
    /// <summary>The desktop keyring when a session bus offers an unlocked one; else the file.</summary>
    Auto,

    /// <summary>Only the desktop keyring; without one, secrets are kept for this run and never written.</summary>
    Keyring,

    /// <summary>secrets.json in the data folder, readable by the user alone.</summary>
    File,
}

/// <summary>
/// Secrets of the app (service keys, tokens) by name. They are read once, on a worker, when the
/// store opens; until then <see cref="IsLoaded"/> is false and reads give nothing. Writes change the
/// values at once and reach the backend on a worker, one after the other. Values never go to a
/// log: a failing backend is reported by what failed, never by what was being written.
/// </summary>
public sealed class SecretStore
{
    // read from the threads that send requests, written on the main thread
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly MainThreadQueue _main;
    private readonly Action<string> _log;
    private readonly List<Action> _whenLoaded = new();
    private ISecretBackend _backend = new MemorySecrets("secrets are not loaded yet");
    // writes wait for the backend the read chose, then reach it one after the other
    private readonly TaskCompletionSource<ISecretBackend> _chosen = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task _chain;
    private readonly object _chainGate = new();

    private SecretStore(MainThreadQueue main, Action<string> log)
    {
        _main = main;
        _log = log;
        _chain = _chosen.Task;
    }

    public bool IsLoaded { get; private set; }

    /// <summary>The store in use, in words ("the desktop keyring (Secret Service)").</summary>
    public string StoreName => _backend.Name;

    /// <summary>False when nothing is written anywhere (the file or keyring could not be used): secrets last as long as the run.</summary>
    public bool IsPersistent => _backend is not MemorySecrets;

    /// <summary>What the store said when it opened (which store it uses, or why none could be used).</summary>
    public string OpeningNote { get; private set; } = "";

    /// <summary>Raised on the main thread when a write did not reach the store, with what failed (never the value).</summary>
    public event Action<string>? WriteFailed;

    /// <summary>
    /// Opens the store of the given kind on a worker. The data folder also tells this folder's
    /// secrets apart from another's in a shared keyring; <paramref name="keyring"/> opens the
    /// desktop's keyring, none where the run has no desktop.
    /// </summary>
    public static SecretStore Open(SecretStoreKind kind, string dataFolder, string application, MainThreadQueue main, Action<string> log, KeyringOpener? keyring)
    {
        var store = new SecretStore(main, log);
        var profile = Path.GetFullPath(dataFolder);
        var file = Path.Combine(profile, "secrets.json");
        _ = Task.Run(() =>
        {
            ISecretBackend backend;
            IReadOnlyDictionary<string, string> values;
            string line;
            try
            {
                (backend, line) = Choose(kind, file, application, profile, keyring);
                values = backend.ReadAll();
            }
            catch (Exception ex)
            {
                backend = new MemorySecrets("kept for this run only");
                values = new Dictionary<string, string>();
                line = "Secrets cannot be read (" + ex.Message + "); they are kept for this run only";
            }
            store._chosen.TrySetResult(backend);
            main.Post(() => store.Loaded(backend, values, line));
        });
        return store;
    }

    private static (ISecretBackend backend, string line) Choose(SecretStoreKind kind, string file, string application, string profile, KeyringOpener? opener)
    {
        if (kind == SecretStoreKind.File) return (new FileSecrets(file), "Secrets are kept in " + file + " (readable by this user only), as the SecretStore setting asks");
        string reason = "this run has no desktop keyring";
        var keyring = opener is null ? null : opener(application, profile, out reason);
        if (keyring != null) return (keyring, "Secrets are kept in " + keyring.Name);
        if (kind == SecretStoreKind.Keyring)
            return (new MemorySecrets("kept for this run only"), "The desktop keyring cannot be used (" + reason + "); as the SecretStore setting asks for the keyring only, secrets are kept for this run and not written anywhere");
        return (new FileSecrets(file), "Secrets are kept in " + file + " (readable by this user only): the desktop keyring cannot be used (" + reason + ")");
    }

    private void Loaded(ISecretBackend backend, IReadOnlyDictionary<string, string> values, string line)
    {
        _backend = backend;
        // a value set before the read finished is the newer one
        foreach (var (k, v) in values) _values.TryAdd(k, v);
        IsLoaded = true;
        OpeningNote = line;
        _log(line);
        foreach (var action in _whenLoaded) action();
        _whenLoaded.Clear();
    }

    /// <summary>Runs the action once the secrets are read (at once when they are).</summary>
    public void WhenLoaded(Action action)
    {
        if (IsLoaded) action(); else _whenLoaded.Add(action);
    }

    /// <summary>The secret under a name; null when it was never written (or is not read yet).</summary>
    public string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;

    public void Set(string name, string value)
    {
        _values[name] = value;
        Queue(b => b.Write(name, value), "keep a secret");
    }

    public void Delete(string name)
    {
        _values.TryRemove(name, out _);
        Queue(b => b.Delete(name), "delete a secret");
    }

    /// <summary>Forgets every secret of this data folder (deleting all data).</summary>
    public void Clear()
    {
        _values.Clear();
        Queue(b => b.Clear(), "delete the secrets");
    }

    /// <summary>Completes once every write asked for so far reached the backend.</summary>
    public Task WhenWritten() { lock (_chainGate) return _chain; }

    private void Queue(Action<ISecretBackend> write, string what)
    {
        lock (_chainGate)
        {
            _chain = _chain.ContinueWith(_ =>
            {
                var backend = _chosen.Task.Result;
                try { write(backend); }
                catch (Exception ex)
                {
                    var line = "Could not " + what + " in " + backend.Name + ": " + ex.Message;
                    _main.Post(() => { _log(line); WriteFailed?.Invoke(line); });
                }
            }, TaskScheduler.Default);
        }
    }
}

/// <summary>Opens the desktop keyring for one application and data folder; null, with the reason, when it cannot be used.</summary>
public delegate ISecretBackend? KeyringOpener(string application, string profile, out string reason);

/// <summary>One place secrets are kept. Its members are called on workers, one at a time.</summary>
public interface ISecretBackend
{
    string Name { get; }
    IReadOnlyDictionary<string, string> ReadAll();
    void Write(string name, string value);
    void Delete(string name);
    void Clear();
}

/// <summary>Secrets that live as long as the run.</summary>
internal sealed class MemorySecrets(string why) : ISecretBackend
{
    public string Name => "memory (" + why + ")";
    public IReadOnlyDictionary<string, string> ReadAll() => new Dictionary<string, string>();
    public void Write(string name, string value) { }
    public void Delete(string name) { }
    public void Clear() { }
}
