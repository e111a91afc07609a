namespace Frame;

/// <summary>Where a registered bundle file lives.</summary>
public enum LoaderSpace
{
    /// <summary>The read-only bundles shipped in the package.</summary>
    Streaming = 0,
    /// <summary>The writable cache folder.</summary>
    Persistent = 1,
}
