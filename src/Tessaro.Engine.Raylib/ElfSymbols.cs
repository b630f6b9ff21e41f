/*
 * Find loads the whole file, checks its header, walks the section headers and, for each full
 * symbol table, looks up entry names in the string table that section links to. A file that fails
 * the header checks gives an empty result, and a section that fails its own checks is skipped.
 * Errors from reading the file reach the caller.
 */
using System.Text;

namespace Tessaro.Engine.Raylib;

/// <summary>
/// Reads the addresses of named functions from the symbol table of a 64-bit little-endian ELF file,
/// including the local ones a shared library does not export.
/// </summary>
public static class ElfSymbols
{
    /// <summary>
    /// Section type of the full symbol table, which also lists local functions; the exported-only
    /// table has another type and is passed over.
    /// </summary>
    private const int SymbolTable = 2;

    /// <summary>The value (offset from the load address) of each name found; missing names are left out.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var bytes = File.ReadAllBytes(path);
        // A 64-bit ELF header is 64 bytes long; after the four magic bytes, 2 marks the 64-bit
        // class and 1 little-endian data.
        if (bytes.Length < 64 || bytes[0] != 0x7F || bytes[1] != (byte)'E' || bytes[2] != (byte)'L' || bytes[3] != (byte)'F'
            || bytes[4] != 2 || bytes[5] != 1)
            return found;
        var span = bytes.AsSpan();
        var sectionsAt = (long)U64(span, 0x28);
        var entrySize = U16(span, 0x3A);
        var count = U16(span, 0x3C);
        if (entrySize < 64 || sectionsAt <= 0 || sectionsAt + (long)entrySize * count > bytes.Length) return found;

        for (var i = 0; i < count; i++)
        {
            var header = span.Slice((int)(sectionsAt + (long)i * entrySize), entrySize);
            if (U32(header, 4) != SymbolTable) continue;
            var offset = (long)U64(header, 0x18);
            var size = (long)U64(header, 0x20);
            // For a symbol table the link field is the index of the section holding its names.
            var link = (int)U32(header, 0x28);
            var symbolSize = (long)U64(header, 0x38);
            if (link >= count || symbolSize < 24 || offset + size > bytes.Length) continue;
            var strings = span.Slice((int)(sectionsAt + (long)link * entrySize), entrySize);
            var stringsAt = (long)U64(strings, 0x18);
            var stringsSize = (long)U64(strings, 0x20);
            if (stringsAt + stringsSize > bytes.Length) continue;
            var table = span.Slice((int)stringsAt, (int)stringsSize);

            // Steps by the entry size the file declares, though only the 24 standard bytes of each
            // entry are read.
            for (long s = 0; s + symbolSize <= size; s += symbolSize)
            {
                var symbol = span.Slice((int)(offset + s), 24);
                var nameAt = (int)U32(symbol, 0);
                // Name offset 0 means the symbol has no name.
                if (nameAt <= 0 || nameAt >= table.Length) continue;
                var end = table[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(table.Slice(nameAt, end));
                var value = U64(symbol, 8);
                // Undefined symbols, such as imports, have value 0 and would give no usable
                // address. If a name occurs twice, the later entry wins.
                if (value != 0 && names.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    /// <summary>
    /// These helpers read in the machine's own byte order, which matches the file on a
    /// little-endian machine.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> b, int at) => BitConverter.ToUInt16(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => BitConverter.ToUInt32(b[at..]);
    private static ulong U64(ReadOnlySpan<byte> b, int at) => BitConverter.ToUInt64(b[at..]);
}
