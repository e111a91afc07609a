/*
 * Builds a bundle in memory from named payloads and can save it to disk. Each Add normalises and
 * checks a name, then queues the payload; nothing is laid out until ToArray, which measures
 * everything first and fills one exactly sized array. The result is a header, the bundle name, a
 * table of entries and then the payloads, in the order added. WriteFile wraps ToArray, and neither
 * clears the queue, so both can be called again.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kiln;

/// <summary>Writes a bundle (layout in <see cref="BundleFormat"/>). Assets are kept in the order added.</summary>
public sealed class BundleWriter
{
    /// <summary>
    /// Holds the caller's payload arrays by reference, so a change made to one before ToArray runs
    /// ends up in the bundle.
    /// </summary>
    private readonly List<(AssetKind Kind, string Name, byte[] Payload)> mAssets = new();
    private readonly HashSet<(AssetKind, string)> mNames = new();

    public BundleWriter(string bundleName)
    {
        BundleName = BundleFormat.NormalizeName(bundleName);
        if (BundleName.Length == 0) throw new ArgumentException("a bundle needs a name", nameof(bundleName));
    }

    public string BundleName { get; }
    public int Count => mAssets.Count;

    /// <summary>Adds an asset; the same path may hold one asset of each kind (a texture and its sprite).</summary>
    public void Add(AssetKind kind, string name, byte[] payload)
    {
        string n = BundleFormat.NormalizeName(name);
        if (n.Length == 0) throw new ArgumentException("an asset needs a name", nameof(name));
        if (Encoding.UTF8.GetByteCount(n) > BundleFormat.MAX_NAME) throw new ArgumentException("asset name is too long: " + n);
        // HashSet.Add both tests and registers the pair. It comes after the other name checks, so
        // a rejected name leaves the set and the list unchanged.
        if (!mNames.Add((kind, n))) throw new ArgumentException("the bundle already holds a " + kind + " named '" + n + "'");
        mAssets.Add((kind, n, payload));
    }

    public void Add(SourceAsset asset) => Add(asset.Kind, asset.Name, asset.Payload);

    public byte[] ToArray()
    {
        byte[] bundleName = Encoding.UTF8.GetBytes(BundleName);
        var names = new byte[mAssets.Count][];
        long header = BundleFormat.FIXED_HEADER + bundleName.Length;
        for (int i = 0; i < mAssets.Count; i++)
        {
            names[i] = Encoding.UTF8.GetBytes(mAssets[i].Name);
            // An entry is 4 bytes of kind, zero and name length, the name, then 8 bytes each for
            // payload position and length; a 5-byte name takes 25 bytes.
            header += 4 + names[i].Length + 16;
        }
        long total = header;
        foreach (var a in mAssets) total += a.Payload.Length;
        // Sums are kept in long and checked before allocating, which keeps the later casts to int
        // and uint in range.
        if (header > int.MaxValue || total > Array.MaxLength) throw new InvalidOperationException("bundle is too large for one file");

        var output = new byte[total];
        Span<byte> o = output;
        BinaryPrimitives.WriteUInt32LittleEndian(o, BundleFormat.MAGIC);
        BinaryPrimitives.WriteUInt16LittleEndian(o[4..], BundleFormat.VERSION);
        BinaryPrimitives.WriteUInt16LittleEndian(o[6..], 0);
        BinaryPrimitives.WriteUInt64LittleEndian(o[8..], (ulong)total);
        BinaryPrimitives.WriteUInt32LittleEndian(o[16..], (uint)header);
        BinaryPrimitives.WriteUInt32LittleEndian(o[20..], (uint)mAssets.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(o[24..], (ushort)bundleName.Length);
        bundleName.CopyTo(o[26..]);
        int at = BundleFormat.FIXED_HEADER + bundleName.Length;
        // Payload positions count from the bundle's first byte, so the first payload starts right
        // where the entry table ends.
        long payloadAt = header;
        for (int i = 0; i < mAssets.Count; i++)
        {
            o[at] = (byte)mAssets[i].Kind;
            o[at + 1] = 0;
            BinaryPrimitives.WriteUInt16LittleEndian(o[(at + 2)..], (ushort)names[i].Length);
            names[i].CopyTo(o[(at + 4)..]);
            at += 4 + names[i].Length;
            BinaryPrimitives.WriteUInt64LittleEndian(o[at..], (ulong)payloadAt);
            BinaryPrimitives.WriteUInt64LittleEndian(o[(at + 8)..], (ulong)mAssets[i].Payload.Length);
            at += 16;
            mAssets[i].Payload.CopyTo(o[(int)payloadAt..]);
            payloadAt += mAssets[i].Payload.Length;
        }
        return output;
    }

    /// <summary>Writes the bundle to a file (folders created) and returns the CRC32 of its bytes.</summary>
    public uint WriteFile(string path)
    {
        // Building comes first, so a bundle that is too large throws before any folder or file is
        // touched.
        byte[] bytes = ToArray();
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
        return Crc32.Compute(bytes);
    }
}
