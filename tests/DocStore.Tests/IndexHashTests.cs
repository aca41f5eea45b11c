/*
 * Recomputes the index row key independently with SHA-256 and compares it with IndexEntries.Hash,
 * once with a short key and once with a long one per row.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using DocStore.Storage;

namespace DocStore.Tests;

/// <summary>Index rows written by earlier versions must still be found: the row key may never change.</summary>
public sealed class IndexHashTests
{
    [Theory]
    [InlineData("chat", "key", "vshello")]
    [InlineData("", "", "")]
    [InlineData("c/d/sub", "`a.b`.c", "vsñandú 😀")]
    [InlineData("c\uD800", "\uDC00p", "k\uD83D")]
    public void Row_key_is_the_first_eight_bytes_of_the_sha256_of_the_joined_text(string collection, string path, string key)
    {
        // The U+0000 separators keep ("ab", "c") and ("a", "bc") apart. A lone surrogate, as in
        // the last row, is encoded by Encoding.UTF8 as U+FFFD, and the hash must agree.
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(collection + "\u0000" + path + "\u0000" + key));
        Assert.Equal(BinaryPrimitives.ReadInt64LittleEndian(digest), IndexEntries.Hash(collection, path, key));
        var longKey = "vs" + new string('x', 5000);
        digest = SHA256.HashData(Encoding.UTF8.GetBytes(collection + "\u0000" + path + "\u0000" + longKey));
        Assert.Equal(BinaryPrimitives.ReadInt64LittleEndian(digest), IndexEntries.Hash(collection, path, longKey));
    }
}
