using System.Collections;
using Base;
using Kiln;

namespace Frame;

public sealed partial class HotfixAssetLoader
{
    /// <summary>
    /// Opens bundle <paramref name="ABPath"/> of the loader registry by its storage form, fetching it again
    /// from its server address when the local copy cannot be opened, and hands over its asset
    /// <paramref name="abName"/>. The module is code: the bundle is always opened with its checksum,
    /// the fetched copy included; only a developer's override file in the cache folder opens without one.
    /// </summary>
    public IEnumerator HotfixLoader(string ABPath, string abName, Action<Asset?> endCb)
    {
        if (!ABLoaderVersion.Instance.TryGetValue(ABPath, out ABLoadEntry? entry) || entry == null)
        {
            Debuger.LogError("HotfixLoader Fail " + ABPath);
            yield break;
        }

        AssetBundle? bundle = OpenLocal(entry);
        if (bundle == null)
        {
            Debuger.LogWarning("HotfixLoader: local bundle unusable, fetching " + entry.UrlPath);
            using WebRequest request = WebRequest.Get(entry.UrlPath);
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success)
            {
                Debuger.LogError("HotfixLoader Fail " + ABPath + ": download of " + entry.UrlPath + " failed: " + request.Error);
                yield break;
            }
            byte[] received = request.DownloadHandler.Data ?? Array.Empty<byte>();
            bundle = OpenReceived(entry, received);
            if (bundle == null)
            {
                Debuger.LogError("HotfixLoader Fail " + ABPath + ": the downloaded bundle does not open or fails its checksum");
                yield break;
            }
            StoreLocal(entry.ABPath, received);
        }

        try
        {
            Asset? asset = bundle.LoadAsset(abName);
            endCb(asset);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private static AssetBundle? OpenLocal(ABLoadEntry rEntry)
    {
        if (!File.Exists(rEntry.ABPath)) return null;
        switch (rEntry.LoadType)
        {
            case ABStorage.LoadTypeOffsetDecrypt:
                return rEntry.Param < 0 ? null : AssetBundle.LoadFromFile(rEntry.ABPath, rEntry.CRC32, (ulong)rEntry.Param);
            case ABStorage.LoadTypeQuickDecrypt:
                return OpenQuick(File.ReadAllBytes(rEntry.ABPath), rEntry);
            default:
                string overridePath = UpdateLocations.Current.GetPersistentFile_CurPlatform(HotfixUpdater.OverrideFileName);
                uint crc = File.Exists(overridePath) ? 0u : rEntry.CRC32;
                return AssetBundle.LoadFromFile(rEntry.ABPath, crc);
        }
    }

    /// <summary>The fetched bytes are opened from memory by the entry's form, checked against its checksum.</summary>
    private static AssetBundle? OpenReceived(ABLoadEntry rEntry, byte[] rReceived)
    {
        switch (rEntry.LoadType)
        {
            case ABStorage.LoadTypeOffsetDecrypt:
                if (rEntry.Param < 0 || rEntry.Param > rReceived.Length) return null;
                return AssetBundle.LoadFromMemory(rReceived.AsSpan(rEntry.Param).ToArray(), rEntry.CRC32);
            case ABStorage.LoadTypeQuickDecrypt:
                return OpenQuick((byte[])rReceived.Clone(), rEntry);
            default:
                return AssetBundle.LoadFromMemory(rReceived, rEntry.CRC32);
        }
    }

    private static AssetBundle? OpenQuick(byte[] rBytes, ABLoadEntry rEntry)
    {
        if (!ABStorage.QuickDecrypt(rBytes, rEntry.Param)) return null;
        AssetBundle? bundle = AssetBundle.LoadFromMemory(rBytes, rEntry.CRC32);
        Array.Clear(rBytes);
        return bundle;
    }

    /// <summary>Replaces the local copy through a temporary file, so a failed write never leaves half a bundle.</summary>
    private static void StoreLocal(string rPath, byte[] rBytes)
    {
        try
        {
            string? folder = Path.GetDirectoryName(rPath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            string temp = rPath + ".tmp";
            File.WriteAllBytes(temp, rBytes);
            File.Move(temp, rPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.LogWarning("HotfixLoader: could not store " + rPath + ": " + e.Message);
        }
    }
}
