using Engine.Core;
using Engine.Graphics3D;

namespace Velmora.character;

/// <summary>
/// The character model files of the app, loaded on worker threads at start so the main thread
/// never waits on the disk. A file that fails to load is reported once and its model stays empty.
/// </summary>
public sealed class CharacterLibrary
{
    private readonly Dictionary<string, Task<ModelData>> _loads = new(StringComparer.Ordinal);
    private readonly Workers _workers;

    /// <summary>Where the characters made from these models do their background painting.</summary>
    public Workers Workers => _workers;

    public CharacterLibrary(string folder, Workers workers)
    {
        Folder = folder;
        _workers = workers;
    }

    public string Folder { get; }

    /// <summary>The folder shipped next to the program, else the repository's when run from a build tree.</summary>
    public static string DefaultFolder()
    {
        var local = Path.Combine(AppContext.BaseDirectory, "assets", "characters");
        if (Directory.Exists(local)) return local;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "assets", "characters");
            if (Directory.Exists(p)) return p;
        }
        return local;
    }

    /// <summary>
    /// Loads the models one after another on a worker. Parsed all at once, their file buffers and
    /// decoded pictures were held at the same moment, and the memory stayed with the process; a
    /// model asked for meanwhile starts at once instead of waiting its turn.
    /// </summary>
    public void Preload(IEnumerable<string> names)
    {
        // each load starts the next when it ends; no worker waits for another
        var queue = new Queue<string>(names);
        void Next()
        {
            if (queue.Count > 0) Start(queue.Dequeue()).ContinueWith(_ => Next(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        Next();
    }

    private Task<ModelData> Start(string name)
    {
        lock (_loads)
        {
            if (!_loads.TryGetValue(name, out var t))
            {
                var path = Path.Combine(Folder, name + ".glb");
                _loads[name] = t = _workers.Run(() => LoadShared(path));
            }
            return t;
        }
    }

    // Model data is never changed by its instances, so one parse of a file serves every library in
    // the process until the file changes; a failed load is tried again next time.
    private static readonly Dictionary<string, (DateTime Stamp, ModelData Data)> Parsed = new(StringComparer.Ordinal);

    private static ModelData LoadShared(string path)
    {
        var stamp = File.GetLastWriteTimeUtc(path);
        lock (Parsed)
        {
            if (Parsed.TryGetValue(path, out var kept) && kept.Stamp == stamp) return kept.Data;
        }
        var data = GltfLoader.LoadFile(path);
        lock (Parsed) Parsed[path] = (stamp, data);
        return data;
    }

    /// <summary>The model when it has loaded; null while loading or after a failure (see <see cref="Error"/>).</summary>
    public ModelData? Get(string name)
    {
        var t = Start(name);
        return t.IsCompletedSuccessfully ? t.Result : null;
    }

    public string? Error(string name)
    {
        var t = Start(name);
        return t.IsFaulted ? t.Exception!.InnerException?.Message ?? t.Exception.Message : null;
    }

    public bool IsSettled(string name) => Start(name).IsCompleted;

    /// <summary>The load of a model, started at once if it was not yet; shared by everyone who asks for that file.</summary>
    public Task<ModelData> Load(string name) => Start(name);
}
