namespace Base;

/// <summary>
/// Checks a count read from a stream before anything is allocated for it: a count is never trusted
/// beyond the bytes the stream still holds.
/// </summary>
internal static class SerializerLimits
{
    /// <summary>Bytes left in a seekable stream, or -1 when the stream cannot tell.</summary>
    public static long Remaining(BinaryReader rReader)
    {
        Stream stream = rReader.BaseStream;
        return stream.CanSeek ? stream.Length - stream.Position : -1;
    }

    /// <summary>
    /// Raises when <paramref name="count"/> elements of at least <paramref name="minBytesEach"/> bytes
    /// cannot fit in what is left. Returns whether the count was checked (false for a stream that
    /// cannot tell its length, whose reader must then grow its result as data arrives).
    /// </summary>
    public static bool CheckCount(BinaryReader rReader, int count, int minBytesEach, string what)
    {
        if (count < 0)
            throw new InvalidDataException($"binary stream: {what} count {count} is negative");
        long left = Remaining(rReader);
        if (left < 0) return false;
        if ((long)count * minBytesEach > left)
            throw new InvalidDataException($"binary stream: {what} count {count} exceeds the {left} bytes left");
        return true;
    }
}
