/*
 * Reads a whole ELF file into memory, walks its section headers for symbol tables, and follows
 * each one to its string table to compare names with those asked for. GlfwMouseButtons adds the
 * offsets to the library's load address to reach a function that is not exported. Section and
 * symbol ranges go through Slice, so a table running past the file's end yields fewer names
 * instead of an exception.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Desktop;

/// <summary>Reads the offsets of named functions from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;

    /// <summary>The offsets of the names found (relative to the file's load address); names not in the table are left out.</summary>
    public static Dictionary<string, ulong> Find(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var elf = File.ReadAllBytes(path);
        // The length check covers the header fields read below; the bytes after the magic select
        // 64-bit (2) and little-endian (1), the only layout these offsets fit.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return found;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan(0x28));
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3A));
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < sections; i++)
        {
            var header = Slice(elf, sectionsAt + (ulong)(i * sectionSize), 64);
            if (header.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            ulong at = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]), size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            // The symbol table's link field is the index of the section that holds its names.
            var strings = Slice(elf, sectionsAt + link * (ulong)sectionSize, 64);
            if (strings.IsEmpty) continue;
            ulong stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]), stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]);
            for (ulong s = 0; s + 24 <= size; s += 24)
            {
                var symbol = Slice(elf, at + s, 24);
                if (symbol.IsEmpty) break;
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (name >= stringsSize) continue;
                // At most 64 bytes are read, so a longer symbol name is compared by its first 64
                // characters.
                var text = Slice(elf, stringsAt + name, (int)Math.Min(64, stringsSize - name));
                int end = text.IndexOf((byte)0);
                var symbolName = Encoding.ASCII.GetString(end < 0 ? text : text[..end]);
                if (wanted.Contains(symbolName)) found[symbolName] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(byte[] data, ulong at, int length) =>
        at + (ulong)length <= (ulong)data.Length ? data.AsSpan((int)at, length) : ReadOnlySpan<byte>.Empty;
}
