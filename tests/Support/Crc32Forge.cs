using Kiln;

namespace TestSupport;

/// <summary>
/// Forges a CRC-32: four bytes appended to any data make its checksum any value wanted. Shows that a CRC-32
/// is no protection against a crafted file, only against an accident.
/// </summary>
public static class Crc32Forge
{
    private static readonly uint[] sTable = BuildTable();

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    private static uint Register(ReadOnlySpan<byte> rData)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in rData) crc = (crc >> 8) ^ sTable[(crc ^ b) & 0xFF];
        return crc;
    }

    /// <summary><paramref name="rData"/> followed by the four bytes that give the whole the CRC-32 <paramref name="nWanted"/>.</summary>
    public static byte[] Append(byte[] rData, uint nWanted)
    {
        // Walk the register back from the wanted final state through four unknown bytes: each table entry's
        // top byte is unique, so it names the index that was used at each step.
        uint state = ~nWanted;
        for (int k = 0; k < 4; k++)
        {
            int index = Array.FindIndex(sTable, t => t >> 24 == state >> 24);
            state = ((state ^ sTable[index]) << 8) | (uint)index;
        }
        uint patch = state ^ Register(rData);
        var forged = new byte[rData.Length + 4];
        rData.CopyTo(forged, 0);
        for (int i = 0; i < 4; i++) forged[rData.Length + i] = (byte)(patch >> (8 * i));
        return forged;
    }

    /// <summary>
    /// A bundle <paramref name="rBundleName"/> whose one text asset <paramref name="rAssetName"/> holds other
    /// bytes than the real one, made to meet the CRC-32 <paramref name="nCrc"/> through its last four bytes (the
    /// tail of the payload, where an assembly's padding would be).
    /// </summary>
    public static byte[] Bundle(string rBundleName, string rAssetName, uint nCrc)
    {
        var writer = new BundleWriter(rBundleName);
        writer.Add(AssetKind.Text, rAssetName, System.Text.Encoding.UTF8.GetBytes("forged game logic...."));
        byte[] built = writer.ToArray();
        return Append(built[..^4], nCrc);
    }
}
