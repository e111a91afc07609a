namespace Kiln;

/// <summary>CRC-32 of the zip/PNG family (reflected polynomial 0xEDB88320), the checksum bundles are verified with.</summary>
public static class Crc32
{
    private static readonly uint[] sTable = BuildTable();

    private static uint[] BuildTable()
    {
        var table = new uint[256 * 8];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        // Slicing-by-8 tables: eight bytes per step keeps a check of a large bundle cheap.
        for (int i = 0; i < 256; i++)
            for (int s = 1; s < 8; s++)
                table[s * 256 + i] = (table[(s - 1) * 256 + i] >> 8) ^ table[table[(s - 1) * 256 + i] & 0xFF];
        return table;
    }

    /// <summary>The checksum of <paramref name="data"/>, computed with the vectorised implementation.</summary>
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>Continues a running (not yet inverted) value; start at 0xFFFFFFFF and invert at the end.</summary>
    public static uint Append(uint state, ReadOnlySpan<byte> data)
    {
        uint[] t = sTable;
        uint c = state;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            uint lo = c ^ (uint)(data[i] | data[i + 1] << 8 | data[i + 2] << 16 | data[i + 3] << 24);
            uint hi = (uint)(data[i + 4] | data[i + 5] << 8 | data[i + 6] << 16 | data[i + 7] << 24);
            c = t[7 * 256 + (lo & 0xFF)] ^ t[6 * 256 + ((lo >> 8) & 0xFF)] ^ t[5 * 256 + ((lo >> 16) & 0xFF)] ^ t[4 * 256 + (lo >> 24)]
              ^ t[3 * 256 + (hi & 0xFF)] ^ t[2 * 256 + ((hi >> 8) & 0xFF)] ^ t[256 + ((hi >> 16) & 0xFF)] ^ t[hi >> 24];
        }
        for (; i < data.Length; i++) c = t[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        return c;
    }
}
