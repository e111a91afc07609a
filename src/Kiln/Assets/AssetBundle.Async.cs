namespace Kiln;

public sealed partial class AssetBundle
{
    /// <summary>Opens a bundle file on a worker; the request completes on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
        => AssetBundleCreateRequest.Start(() => LoadFromFile(path, crc, offset));

    /// <summary>Opens a bundle held in memory on a worker (the bytes are copied at once).</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        byte[] copy = (byte[])bytes.Clone();
        return AssetBundleCreateRequest.Start(() =>
        {
            try { return Open(new BundleSource.Memory(copy), crc); }
            catch (BundleFormatException e)
            {
                Debug.LogError("Unable to open bundle from memory: " + e.Message);
                return null;
            }
        });
    }

    public AssetBundleRequest LoadAssetAsync(string name, Type type) => new(LoadAsset(name, type), []);

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Asset => new(LoadAsset(name, typeof(T)), []);

    public AssetBundleRequest LoadAllAssetsAsync(Type type) => new(null, LoadAllAssets(type));
}
