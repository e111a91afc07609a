namespace Base;

/// <summary>
/// How much the archive helpers of <see cref="UtilTool"/> may unpack from one archive, so that a small
/// hostile file cannot fill the disk or the memory. An archive that goes beyond either bound is refused:
/// extraction reports false and removes what it wrote, unpacking in memory raises. Process-wide settings.
/// </summary>
public static class ZipLimits
{
    /// <summary>Default bound on the bytes one extraction to disk may write (1 GiB).</summary>
    public const long DEFAULT_MAX_EXTRACTED_BYTES = 1L << 30;

    /// <summary>Default bound on the bytes one archive may unpack to in memory (64 MiB).</summary>
    public const long DEFAULT_MAX_UNPACKED_BYTES = 64L << 20;

    /// <summary>Default bound on unpacked bytes per archive byte. Real content (text, bundles) stays far below it.</summary>
    public const int DEFAULT_MAX_RATIO = 100;

    /// <summary>Output up to this size is never refused for its ratio: tiny archives of repetitive text compress well.</summary>
    public const long RATIO_FREE_BYTES = 1L << 20;

    private static long sMaxExtractedBytes = DEFAULT_MAX_EXTRACTED_BYTES;
    private static long sMaxUnpackedBytes = DEFAULT_MAX_UNPACKED_BYTES;
    private static int sMaxRatio = DEFAULT_MAX_RATIO;

    /// <summary>Bytes one extraction to disk may write, all entries together.</summary>
    public static long MaxExtractedBytes
    {
        get => Interlocked.Read(ref sMaxExtractedBytes);
        set => Interlocked.Exchange(ref sMaxExtractedBytes, Positive(value));
    }

    /// <summary>Bytes one archive may unpack to in memory (byte and text packing).</summary>
    public static long MaxUnpackedBytes
    {
        get => Interlocked.Read(ref sMaxUnpackedBytes);
        set => Interlocked.Exchange(ref sMaxUnpackedBytes, Positive(value));
    }

    /// <summary>Unpacked bytes allowed per byte of the archive, beyond <see cref="RATIO_FREE_BYTES"/>.</summary>
    public static int MaxRatio
    {
        get => Volatile.Read(ref sMaxRatio);
        set => Volatile.Write(ref sMaxRatio, (int)Positive(value));
    }

    private static long Positive(long value)
        => value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "an archive limit must be positive");

    /// <summary>
    /// Why <paramref name="unpacked"/> bytes out of an archive of <paramref name="archiveBytes"/> bytes
    /// (negative: not known) are too many under <paramref name="maxBytes"/>, or null when they are not.
    /// </summary>
    internal static string? Exceeded(long unpacked, long archiveBytes, long maxBytes)
    {
        if (unpacked > maxBytes) return "unpacks to more than " + maxBytes + " bytes";
        int ratio = MaxRatio;
        if (archiveBytes > 0 && unpacked > RATIO_FREE_BYTES && unpacked / ratio > archiveBytes)
            return "unpacks to more than " + ratio + " times its own " + archiveBytes + " bytes";
        return null;
    }
}
