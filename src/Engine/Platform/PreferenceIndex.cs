using System.Text.RegularExpressions;

namespace Engine.Platform;

/// <summary>
/// What to index of the preferences whose keys start with a prefix: a table of columns drawn from
/// each key and its text value, kept in the preferences file and written in the same transaction
/// as the value it comes from, so it can never disagree with the values after a crash.
/// </summary>
public sealed partial class PreferenceIndex
{
    /// <param name="name">The table's name: lower-case letters, digits and underscores.</param>
    /// <param name="keyPrefix">Only keys that start with this are offered to <paramref name="row"/>.</param>
    /// <param name="columns">The columns <paramref name="row"/> fills, in its order.</param>
    /// <param name="lookups">The column lists the table is indexed by, each one comma-separated.</param>
    /// <param name="row">The columns for a key and its text value, or null when the value is not to be indexed.</param>
    /// <param name="version">Changed when <paramref name="row"/> changes what it gives: the table is then built again.</param>
    public PreferenceIndex(string name, string keyPrefix, IReadOnlyList<string> columns, IReadOnlyList<string> lookups, Func<string, string, object?[]?> row, int version = 1)
    {
        if (!Identifier().IsMatch(name)) throw new ArgumentException("An index name is made of lower-case letters, digits and underscores: " + name, nameof(name));
        foreach (var c in columns)
            if (!Identifier().IsMatch(c) || c == "pref_key") throw new ArgumentException("Not a column name: " + c, nameof(columns));
        foreach (var l in lookups)
            if (l.Split(',').Any(c => !columns.Contains(c.Trim()))) throw new ArgumentException("A lookup names a column the index does not have: " + l, nameof(lookups));
        if (keyPrefix.Length == 0) throw new ArgumentException("An index covers the keys of one prefix.", nameof(keyPrefix));
        Name = name;
        KeyPrefix = keyPrefix;
        Columns = columns;
        Lookups = lookups;
        Row = row;
        Version = version;
    }

    public string Name { get; }
    public string KeyPrefix { get; }
    public IReadOnlyList<string> Columns { get; }
    public IReadOnlyList<string> Lookups { get; }
    public Func<string, string, object?[]?> Row { get; }
    public int Version { get; }

    /// <summary>
    /// An index missing from the file (one written before it existed) is built when it is added:
    /// at once up to this many keys, which takes a moment, and beyond it on a worker, with lookups
    /// told to read the values themselves until it is done.
    /// </summary>
    public int BuildAtOnceUpTo { get; init; } = 20_000;

    /// <summary>The first text after every key of the prefix, so the keys are one range of the table's key order.</summary>
    internal string KeyPrefixEnd => KeyPrefix[..^1] + (char)(KeyPrefix[^1] + 1);

    [GeneratedRegex("^[a-z][a-z0-9_]*$")]
    private static partial Regex Identifier();
}
