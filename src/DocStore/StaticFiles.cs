using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;

namespace DocStore;

/// <summary>
/// Serves GET /files/{path} from the data folder's "files" folder, then the seed folder's. A request
/// can only reach files inside those folders: dot segments, encoded slashes and backslashes are
/// refused, and symbolic links are resolved before the containment check, so a link that points
/// outside is answered as missing.
/// </summary>
internal sealed class StaticFiles(IReadOnlyList<string> roots)
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public Task Serve(HttpContext context)
    {
        var real = Find(context, "/files/");
        if (!ContentTypes.TryGetContentType(real, out var type)) type = "application/octet-stream";
        return Results.File(real, type, enableRangeProcessing: true).ExecuteAsync(context);
    }

    /// <summary>The real path of the file the request names after prefix, inside one of the roots; refused or missing ones throw the store's errors.</summary>
    internal string Find(HttpContext context, string prefix)
    {
        var raw = DocumentApi.RawTarget(context);
        var q = raw.IndexOf('?');
        if (q >= 0) raw = raw[..q];
        if (!raw.StartsWith(prefix, StringComparison.Ordinal))
            throw StoreError.NotFound("File not found.");
        var segments = new List<string>();
        foreach (var part in raw[prefix.Length..].Split('/'))
        {
            var s = Uri.UnescapeDataString(part);
            if (s.Length == 0 || s is "." or ".." || s.IndexOfAny(['/', '\\', '\0']) >= 0)
                throw StoreError.InvalidArgument("Invalid file path.");
            segments.Add(s);
        }

        foreach (var root in roots)
        {
            var realRoot = RealPath(root);
            if (realRoot is null || !Directory.Exists(realRoot)) continue;
            var real = RealPath(Path.Combine([root, .. segments]));
            if (real is null || !real.StartsWith(realRoot.TrimEnd('/') + "/", StringComparison.Ordinal)) continue;
            if (!File.Exists(real)) continue;
            return real;
        }
        throw StoreError.NotFound("File not found.");
    }

    /// <summary>The path with every symbolic link along it resolved; null on a link loop.</summary>
    internal static string? RealPath(string path, int hops = 0)
    {
        var full = Path.GetFullPath(path);
        var parts = full.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var current = "/";
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
            if (target is not null)
            {
                if (hops >= 40) return null;
                var resolved = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
                return RealPath(Path.Combine([resolved, .. parts[(i + 1)..]]), hops + 1);
            }
            current = next;
        }
        return current;
    }
}
