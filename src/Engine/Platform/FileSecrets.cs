using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Platform;

/// <summary>
/// Secrets in one JSON file of the data folder that only its owner may read or write (0600). Every
/// change writes a new file beside it, created with those rights from the start, and renames it
/// over the old one, so a crash never leaves half a file nor a moment in which others could read it.
/// </summary>
internal sealed class FileSecrets(string path) : ISecretBackend
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly object _gate = new();

    public string Name => path;

    public IReadOnlyDictionary<string, string> ReadAll()
    {
        lock (_gate) return Read();
    }

    private Dictionary<string, string> Read()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        // a file others may read (copied in, or made by hand) is closed to them before it is used
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
        JsonNode? root;
        try { root = JsonNode.Parse(File.ReadAllText(path)); }
        catch (JsonException ex) { throw new InvalidDataException(path + " is not a JSON object of secrets (" + ex.Message + ")"); }
        if (root is not JsonObject o) throw new InvalidDataException(path + " is not a JSON object of secrets");
        foreach (var (k, v) in o)
            if (v is JsonValue value && value.TryGetValue<string>(out var text)) values[k] = text;
        return values;
    }

    public void Write(string name, string value) => Change(v => v[name] = value);

    public void Delete(string name) => Change(v => v.Remove(name));

    public void Clear()
    {
        lock (_gate) { if (File.Exists(path)) File.Delete(path); }
    }

    private void Change(Action<Dictionary<string, string>> change)
    {
        lock (_gate)
        {
            Dictionary<string, string> values;
            try { values = Read(); }
            catch (InvalidDataException) { values = new Dictionary<string, string>(StringComparer.Ordinal); } // a broken file is replaced, not kept
            change(values);
            var o = new JsonObject();
            foreach (var (k, v) in values) o[k] = v;
            var temp = path + ".new";
            if (File.Exists(temp)) File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(System.Text.Encoding.UTF8.GetBytes(o.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
    }
}
