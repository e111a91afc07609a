/*
 * Looks up function addresses by name in the bytes of an ELF file. Read checks the file header,
 * walks the section headers for symbol tables, and matches the name of each entry, taken from the
 * string table its section links to, against the wanted set. Section and Slice cut out the byte
 * ranges, and Slice turns a range outside the file into an InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kiln;

/// <summary>Reads the addresses of named functions from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SectionSymbolTable = 2;

    /// <summary>The load-relative address of each wanted name that the file defines (absent names are left out).</summary>
    public static Dictionary<string, ulong> Read(byte[] rFile, params string[] rNames)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        ReadOnlySpan<byte> f = rFile;
        // ELF magic, 64-bit class, little-endian data.
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong sectionOffset = BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        var wanted = new HashSet<string>(rNames, StringComparer.Ordinal);
        for (int i = 0; i < sectionCount; i++)
        {
            ReadOnlySpan<byte> header = Slice(f, sectionOffset + (ulong)(i * sectionSize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SectionSymbolTable) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            // The link field is the index of the section that holds the names: link 5 with 64-byte
            // headers means the header 320 bytes past sectionOffset.
            ReadOnlySpan<byte> names = Section(f, sectionOffset + (ulong)(link * sectionSize));
            // An entry takes 24 bytes and a shorter tail is ignored, so a size of 50 gives entries
            // at 0 and 24.
            for (ulong at = 0; at + 24 <= size; at += 24)
            {
                ReadOnlySpan<byte> symbol = Slice(f, offset + at, 24);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                // Undefined symbols carry value 0, and name offset 0 means no name. An offset too
                // large for an int turns negative and is skipped here too.
                if (value == 0 || nameAt <= 0 || nameAt >= names.Length) continue;
                ReadOnlySpan<byte> name = names[nameAt..];
                int end = name.IndexOf((byte)0);
                string text = Encoding.ASCII.GetString(end < 0 ? name : name[..end]);
                if (wanted.Contains(text)) found[text] = value;
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> f, ulong headerAt)
    {
        ReadOnlySpan<byte> header = Slice(f, headerAt, 64);
        return Slice(f, BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> f, ulong at, ulong length)
    {
        // Comparing length with the room left avoids the wrap-around that at + length could have.
        // In a 120-byte file, at 100 leaves 20, so a length of 64 throws.
        if (at > (ulong)f.Length || length > (ulong)f.Length - at) throw new InvalidDataException("ELF section outside the file");
        return f.Slice((int)at, (int)length);
    }
}
