using System.Text;

namespace DocStore;

/// <summary>Where a request points: the project it named and the path below "documents".</summary>
internal sealed record ResourcePath(string Project, IReadOnlyList<string> Segments, string? Verb)
{
    public const int MaxIdBytes = 1500;

    // made once: every document of an answer is named with it
    public string DocumentsPrefix { get; } = $"projects/{Project}/databases/(default)/documents";

    public string DocumentName(string collectionPath, string id) => $"{DocumentsPrefix}/{collectionPath}/{id}";

    /// <summary>The collection path and id of a document path (collection/id[/collection/id...]).</summary>
    public (string Collection, string Id) AsDocument()
    {
        if (Segments.Count < 2 || Segments.Count % 2 != 0)
            throw StoreError.InvalidArgument(
                $"Document path \"{Shorten(string.Join('/', Segments))}\" must have an even number of segments: collection/document.");
        return (string.Join('/', Segments.Take(Segments.Count - 1)), Segments[^1]);
    }

    /// <summary>
    /// Splits the raw request target. Segments are decoded one by one after splitting, so an
    /// encoded slash ("%2F") stays inside its segment and is then refused, and dot segments that
    /// the server's own normalisation would have folded away are seen and refused too.
    /// </summary>
    public static ResourcePath Parse(string rawTarget, bool allowVerb)
    {
        var q = rawTarget.IndexOf('?');
        var path = q >= 0 ? rawTarget[..q] : rawTarget;
        var raw = path.Split('/');
        // "", "v1", "projects", p, "databases", d, "documents..." , ...
        if (raw.Length < 7 || raw[0] != "" || raw[1] != "v1" || raw[2] != "projects" || raw[4] != "databases")
            throw StoreError.NotFound("The requested resource was not found.");
        var project = Decode(raw[3]);
        var database = Decode(raw[5]);
        if (project.Length == 0 || project.Contains('/'))
            throw StoreError.InvalidArgument("The project id in the path is empty or invalid.");
        if (database != "(default)")
            throw StoreError.NotFound($"The database {Shorten(database)} does not exist for project {Shorten(project)}.");

        var rest = raw.Skip(6).ToList();
        string? verb = null;
        if (allowVerb)
        {
            var last = rest[^1];
            var colon = last.LastIndexOf(':');
            if (colon >= 0)
            {
                verb = last[(colon + 1)..];
                rest[^1] = last[..colon];
            }
        }
        if (rest[0] != "documents")
            throw StoreError.NotFound("The requested resource was not found.");
        var segments = new List<string>(rest.Count - 1);
        foreach (var r in rest.Skip(1))
        {
            var s = Decode(r);
            CheckSegment(s, "path segment");
            segments.Add(s);
        }
        return new ResourcePath(project, segments, verb);
    }

    /// <summary>The rules for collection and document ids.</summary>
    public static void CheckSegment(string s, string what)
    {
        if (s.Length == 0)
            throw StoreError.InvalidArgument($"Resource path has an empty {what}.");
        if (s.Contains('/'))
            throw StoreError.InvalidArgument($"A {what} must not contain \"/\": \"{Shorten(s)}\".");
        if (s is "." or "..")
            throw StoreError.InvalidArgument($"A {what} must not be \".\" or \"..\".");
        if (Encoding.UTF8.GetByteCount(s) > MaxIdBytes)
            throw StoreError.InvalidArgument($"A {what} must be at most {MaxIdBytes} bytes long.");
        if (s.Length > 4 && s.StartsWith("__", StringComparison.Ordinal) && s.EndsWith("__", StringComparison.Ordinal))
            throw StoreError.InvalidArgument($"A {what} matching __.*__ is reserved: \"{Shorten(s)}\".");
    }

    private static string Decode(string s) => s.Contains('%') ? Uri.UnescapeDataString(s) : s;

    private static string Shorten(string s) => s.Length > 100 ? s[..100] + "..." : s;
}
