namespace Frame;

/// <summary>One registered bundle: its local file, server address and load parameters.</summary>
public sealed class ABLoadEntry
{
    public string ABName = string.Empty;
    public string ABPath = string.Empty;
    public string UrlPath = string.Empty;
    public string EncryptName = string.Empty;
    public string[] ABDependNames = Array.Empty<string>();
    public uint CRC32;
    public int LoadType;
    public int Param;
    public bool IsLoading;
    public bool IsLoadCompleted;
    public Kiln.AssetBundle? CacheAsset;
    public int RefCount;
    public int Version;

    /// <summary>
    /// The SHA-256 of the stored file from the entry's signed manifest ("sha256:" + hex), or null for an
    /// entry that carries none. Every copy fetched from the server or opened from the cache is held to it.
    /// </summary>
    public string? SHA256;
}
