/*
 * Reads a whole ELF file into memory and looks up symbol values by name. Find checks the file
 * header, walks the section headers to each full symbol table, follows that table's link to its
 * string section, and compares every entry's name with the wanted set. An unreadable or unsuitable
 * file gives an empty result rather than an exception, so callers must check which names came
 * back.
 */
using System.Buffers.Binary;
using System.Text;

namespace Inkmire.Engine;

/// <summary>
/// The values of named symbols in a 64-bit little-endian ELF file's full symbol table, local ones
/// included: how the window host finds functions the window library keeps to itself.
/// </summary>
internal static class ElfSymbols
{
    const int SymbolTable = 2;

    static ReadOnlySpan<byte> Magic => [0x7F, (byte)'E', (byte)'L', (byte)'F'];

    /// <summary>The value of each of <paramref name="names"/> found; none for a file that is not such an ELF file or has no symbol table.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] elf;
        try
        {
            elf = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        ReadOnlySpan<byte> f = elf;
        // 64 bytes is the ELF64 header's size, so the fixed-offset reads below stay inside the
        // file; byte 4 is the class (2 for 64-bit), byte 5 the byte order (1 for little-endian).
        if (f.Length < 64 || !f[..4].SequenceEqual(Magic) || f[4] != 2 || f[5] != 1) return found;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int entry = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]), count = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        if (entry < 64 || sectionsAt + (ulong)entry * (ulong)count > (ulong)f.Length) return found;
        // Repeated names collapse here, so the found count can reach the wanted count and end the
        // section loop early.
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < count && found.Count < wanted.Count; i++)
        {
            var section = f.Slice((int)sectionsAt + i * entry, entry);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            ulong at = BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), size = BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            ulong stride = BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            // The link is the section index of the table's names; 24 bytes is one ELF64 symbol,
            // and a longer stride is stepped over whole.
            if (link >= count || stride < 24 || at + size > (ulong)f.Length) continue;
            var strings = f.Slice((int)sectionsAt + (int)link * entry, entry);
            ulong textAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]), textSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (textAt + textSize > (ulong)f.Length) continue;
            var text = f.Slice((int)textAt, (int)textSize);
            // A size of 72 with stride 24 visits 0, 24 and 48; a trailing partial entry is left
            // out.
            for (ulong s = 0; s + stride <= size; s += stride)
            {
                var symbol = f.Slice((int)(at + s), (int)stride);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= text.Length) continue;
                var rest = text[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                // Skips an empty name (0) and one with no terminator (-1).
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(rest[..end]);
                // The first entry of a name wins; later duplicates do not replace its value.
                if (wanted.Contains(name) && !found.ContainsKey(name))
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }
}
