using Engine.Platform;

namespace Velmora.Desktop;

/// <summary>
/// Where links go without a window: into the transcript, beside the reply that carried them,
/// instead of a browser or mail program starting on a desktop nobody may be looking at.
/// </summary>
public sealed class HeadlessLinks : IUrlOpener
{
    private readonly List<string> _opened = new();

    public bool Open(string address, out string error)
    {
        error = "";
        _opened.Add(address);
        return true;
    }

    /// <summary>The links opened since the last call, oldest first.</summary>
    public IReadOnlyList<string> Take()
    {
        if (_opened.Count == 0) return Array.Empty<string>();
        var taken = _opened.ToArray();
        _opened.Clear();
        return taken;
    }
}
