using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DocStore.Storage;

/// <summary>
/// What a seed file was when it was last loaded: its size and write time, which let a start skip a
/// file without reading it, and the hash of its content, which tells a copied or touched file from
/// new content. A store seeded before stamps were kept has a stamp with no hash.
/// </summary>
internal sealed record SeedStamp(long Length, long WriteTicks, string Hash)
{
    public static SeedStamp Of(FileInfo file, byte[] content) =>
        new(file.Length, file.LastWriteTimeUtc.Ticks, Convert.ToHexStringLower(SHA256.HashData(content)));

    public bool Matches(FileInfo file) => Hash.Length > 0 && Length == file.Length && WriteTicks == file.LastWriteTimeUtc.Ticks;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Length} {WriteTicks} {Hash}");

    public static SeedStamp Parse(string text)
    {
        var parts = text.Split(' ');
        if (parts.Length == 3
            && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var length)
            && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks))
            return new(length, ticks, parts[2]);
        return new(-1, -1, ""); // the load time that older stores wrote
    }

    /// <summary>The hash by which one seeded document is recognised later.</summary>
    public static string HashOf(string fieldsJson) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(fieldsJson)))[..32];
}
