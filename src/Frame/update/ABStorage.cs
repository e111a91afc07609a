using Base;

namespace Frame;

/// <summary>
/// The storage forms of a bundle file (the entry's <c>L</c>): plain, <see cref="QuickDecrypt"/> (the first
/// 220 bytes XORed with the four little-endian bytes of <c>P</c>), <see cref="OffsetDecrypt"/> (<c>P</c>
/// bytes of filler before the bundle).
/// </summary>
public static class ABStorage
{
    public const int LoadTypeNone = (int)ABPlatform.ABEncryptionType.None;
    public const int LoadTypeQuickDecrypt = (int)ABPlatform.ABEncryptionType.QuickDecrypt;
    public const int LoadTypeOffsetDecrypt = (int)ABPlatform.ABEncryptionType.OffsetDecrypt;

    /// <summary>Bytes covered by the XOR of the quick form.</summary>
    public const int QuickDecryptLength = 220;

    /// <summary>
    /// XORs the first 220 bytes in place with the code's bytes (byte i with code byte i mod 4). Its own
    /// inverse. A shorter buffer is refused: false, an error logged, the bytes unchanged.
    /// </summary>
    public static bool QuickDecrypt(byte[] rBytes, int nCode)
    {
        if (rBytes.Length < QuickDecryptLength)
        {
            Debuger.LogError("QuickDecrypt: bundle of {0} bytes is shorter than {1}", rBytes.Length, QuickDecryptLength);
            return false;
        }
        uint code = unchecked((uint)nCode);
        for (int i = 0; i < QuickDecryptLength; i++)
            rBytes[i] ^= (byte)(code >> (8 * (i & 3)));
        return true;
    }

    /// <summary>The stored form of a built bundle: <paramref name="nParam"/> filler bytes, then the bundle.</summary>
    public static byte[] OffsetEncrypt(byte[] rBundle, int nParam, byte[] rFiller)
    {
        if (nParam < 0) throw new ArgumentOutOfRangeException(nameof(nParam), "offset must not be negative");
        var stored = new byte[nParam + rBundle.Length];
        for (int i = 0; i < nParam; i++) stored[i] = rFiller.Length == 0 ? (byte)0 : rFiller[i % rFiller.Length];
        Buffer.BlockCopy(rBundle, 0, stored, nParam, rBundle.Length);
        return stored;
    }

    /// <summary>The bundle inside a file of the offset form.</summary>
    public static ReadOnlyMemory<byte> OffsetDecrypt(byte[] rStored, int nParam)
    {
        if (nParam < 0 || nParam > rStored.Length)
            throw new InvalidDataException("bundle offset " + nParam + " lies outside a file of " + rStored.Length + " bytes");
        return rStored.AsMemory(nParam);
    }

    /// <summary>The stored bytes of a built bundle for storage form <paramref name="nLoadType"/>.</summary>
    public static byte[] Encode(byte[] rBundle, int nLoadType, int nParam)
    {
        switch (nLoadType)
        {
            case LoadTypeNone:
                return rBundle;
            case LoadTypeQuickDecrypt:
                var copy = (byte[])rBundle.Clone();
                if (!QuickDecrypt(copy, nParam)) throw new InvalidDataException("bundle too short for the quick form");
                return copy;
            case LoadTypeOffsetDecrypt:
                return OffsetEncrypt(rBundle, nParam, Array.Empty<byte>());
            default:
                throw new ArgumentOutOfRangeException(nameof(nLoadType), "unknown storage form " + nLoadType);
        }
    }

    /// <summary>The built bundle inside stored bytes of storage form <paramref name="nLoadType"/>.</summary>
    public static byte[] Decode(byte[] rStored, int nLoadType, int nParam)
    {
        switch (nLoadType)
        {
            case LoadTypeNone:
                return rStored;
            case LoadTypeQuickDecrypt:
                var copy = (byte[])rStored.Clone();
                if (!QuickDecrypt(copy, nParam)) throw new InvalidDataException("bundle too short for the quick form");
                return copy;
            case LoadTypeOffsetDecrypt:
                return OffsetDecrypt(rStored, nParam).ToArray();
            default:
                throw new ArgumentOutOfRangeException(nameof(nLoadType), "unknown storage form " + nLoadType);
        }
    }
}
