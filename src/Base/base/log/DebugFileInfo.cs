namespace Base;

/// <summary>One read-back request and, once served, its result; handed to the caller's callback on the main thread.</summary>
public sealed class DebugFileInfo
{
    /// <summary>0 = read; 1 = reading failed; 1901 = file not found.</summary>
    public int errCode;
    public string filePath = string.Empty;
    /// <summary>Number of bytes in <see cref="content"/> on success, 0 on failure.</summary>
    public int size;
    /// <summary>The file's bytes (gzip-compressed when <see cref="shouldCompressZip"/>); a single 0 byte on failure.</summary>
    public byte[] content = Array.Empty<byte>();
    public string? errorDes;
    public bool shouldCompressZip = true;
    public Action<DebugFileInfo>? callback;
}
