namespace Kiln;

/// <summary>An asset load from an open bundle, for code that waits on an operation; it is done when returned.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest(Asset? asset, Asset[] all)
    {
        Asset = asset;
        AllAssets = all;
        Complete();
    }

    /// <summary>The loaded asset, or null.</summary>
    public Asset? Asset { get; }

    /// <summary>Every asset loaded by a load-all request (empty for a single load).</summary>
    public Asset[] AllAssets { get; }
}
