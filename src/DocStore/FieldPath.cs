/*
 * Takes the text of a field path apart into segments and builds one canonical spelling back from
 * them. Parse reads what clients send, while Of takes segments that are already separate and
 * checks nothing. Equality and hashing rest on the canonical text alone, and the query planner
 * names index fields by it, so a change in quoting changes both. Instances are not altered after
 * construction.
 */
using System.Text;

namespace DocStore;

/// <summary>
/// A path to a field, written with dots between segments ("user.name"); a segment that
/// holds a dot or a backtick is quoted with backticks ("`a.b`", "`x\`y`").
/// </summary>
internal sealed class FieldPath : IEquatable<FieldPath>
{
    public const string NameField = "__name__";

    public IReadOnlyList<string> Segments { get; }
    public string Canonical { get; }

    private FieldPath(IReadOnlyList<string> segments)
    {
        Segments = segments;
        // Quoting keeps different paths apart: the single segment "a.b" becomes `a.b` in
        // backticks, while the segments "a" and "b" become a.b without them.
        Canonical = segments.Count == 1 ? Quote(segments[0]) : string.Join('.', segments.Select(Quote));
    }

    public static FieldPath Of(params string[] segments) => new(segments);

    /// <summary>
    /// Only a lone segment counts; in a.__name__ it is an ordinary nested field.
    /// </summary>
    public bool IsDocumentName => Segments.Count == 1 && Segments[0] == NameField;

    /// <summary>
    /// Compares whole segments, so user is a prefix of user.name but not of username. A path is
    /// also a prefix of itself.
    /// </summary>
    public bool IsPrefixOf(FieldPath other)
    {
        if (Segments.Count > other.Segments.Count) return false;
        for (var i = 0; i < Segments.Count; i++)
            if (Segments[i] != other.Segments[i]) return false;
        return true;
    }

    /// <summary>Parses a field path; throws an INVALID_ARGUMENT error on empty segments or broken quoting.</summary>
    public static FieldPath Parse(string text)
    {
        if (string.IsNullOrEmpty(text))
            throw StoreError.InvalidArgument("Field path must not be empty.");
        // the usual plain name: one segment, nothing to take apart
        if (text.AsSpan().IndexOfAny('.', '`') < 0)
        {
            // The limit counts UTF-8 bytes, not characters: 800 two-byte letters make 1600 bytes
            // and are refused.
            if (Encoding.UTF8.GetByteCount(text) > 1500)
                throw StoreError.InvalidArgument($"Field path segment is longer than 1500 bytes: \"{Trim(text)}\".");
            return new FieldPath([text]);
        }
        var segments = new List<string>();
        var current = new StringBuilder();
        var i = 0;
        // The loop runs one step past the last character, so that the end of the text closes the
        // last segment as a dot would. For `a.b`.c the quoted branch adds "a.b" and steps over the
        // dot, then c is gathered and added when i equals the length.
        while (i <= text.Length)
        {
            if (i < text.Length && text[i] == '`')
            {
                // A quote may only open a segment, so a`b` is refused.
                if (current.Length > 0) throw BadPath(text);
                i++;
                var closed = false;
                while (i < text.Length)
                {
                    var c = text[i];
                    // A backslash makes the next character literal, whichever it is, so an escaped
                    // backtick does not close the quote.
                    if (c == '\\' && i + 1 < text.Length) { current.Append(text[i + 1]); i += 2; continue; }
                    if (c == '`') { closed = true; i++; break; }
                    current.Append(c);
                    i++;
                }
                // After the closing backtick only a dot or the end may follow; `a`b is refused.
                if (!closed || current.Length == 0 || (i < text.Length && text[i] != '.')) throw BadPath(text);
                segments.Add(current.ToString());
                current.Clear();
                if (i == text.Length) break;
                i++; // the dot
                if (i == text.Length) throw BadPath(text);
                continue;
            }
            if (i == text.Length || text[i] == '.')
            {
                if (current.Length == 0) throw BadPath(text);
                segments.Add(current.ToString());
                current.Clear();
                if (i == text.Length) break;
                i++;
                if (i == text.Length) throw BadPath(text);
                continue;
            }
            current.Append(text[i]);
            i++;
        }
        foreach (var s in segments)
            if (Encoding.UTF8.GetByteCount(s) > 1500)
                throw StoreError.InvalidArgument($"Field path segment is longer than 1500 bytes: \"{Trim(text)}\".");
        return new FieldPath(segments);
    }

    private static StoreException BadPath(string text) =>
        StoreError.InvalidArgument($"Invalid field path \"{Trim(text)}\": empty segment or unbalanced backticks.");

    private static string Trim(string s) => s.Length > 100 ? s[..100] + "..." : s;

    private static string Quote(string segment)
    {
        // Names that Parse takes bare may still be quoted here: 9a starts with a digit, so its
        // canonical form has backticks, and both spellings parse to equal paths.
        var simple = segment.Length > 0 && !char.IsAsciiDigit(segment[0])
            && segment.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
        if (simple) return segment;
        // Backslashes are doubled first; the other way round, the ones added before backticks
        // would be doubled too.
        return "`" + segment.Replace("\\", "\\\\").Replace("`", "\\`") + "`";
    }

    public bool Equals(FieldPath? other) => other is not null && Canonical == other.Canonical;
    public override bool Equals(object? obj) => Equals(obj as FieldPath);
    public override int GetHashCode() => Canonical.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => Canonical;
}
