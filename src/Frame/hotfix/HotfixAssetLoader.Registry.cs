using System.Collections;
using Base;
using Kiln;

namespace Frame;

public sealed partial class HotfixAssetLoader
{
    /// <summary>
    /// Opens bundle <paramref name="ABPath"/> of the loader registry by its storage form, fetching it again
    /// from its server address when the local copy cannot be opened, and hands over its asset
    /// <paramref name="abName"/>. The module is code: the local copy and the fetched one are both held to the
    /// SHA-256 of the entry's signed manifest before they are opened or stored, and always opened with the
    /// checksum; only a developer's override file in the cache folder opens without either.
    /// </summary>
    public IEnumerator HotfixLoader(string ABPath, string abName, Action<Asset?> endCb)
    {
        if (!ABLoaderVersion.Instance.TryGetValue(ABPath, out ABLoadEntry? entry) || entry == null)
        {
            Debuger.LogError("HotfixLoader Fail " + ABPath);
            LoadFailed?.Invoke(new UpdateException(UpdateFailure.BadManifest, "bad manifest: the pack registers no bundle \"" + ABPath + "\""));
            yield break;
        }

        AssetBundle? bundle = OpenLocal(entry);
        if (bundle == null)
        {
            Debuger.LogWarning("HotfixLoader: local bundle unusable, fetching " + entry.UrlPath);
            Task<UpdateRequest> fetch = UpdateRequest.Get(entry.UrlPath, UpdateLocations.Current.RequestTimeout);
            while (!fetch.IsCompleted) yield return null;
            UpdateRequest request = fetch.Result;
            if (!request.IsSuccess)
            {
                Fail(ABPath, request.Refuse("the bundle"));
                yield break;
            }
            byte[] received = request.Bytes;
            // Checked before the bytes are opened or written under the bundle's name.
            if (entry.SHA256 != null && !ManifestSignature.Matches(received, entry.SHA256))
            {
                Fail(ABPath, HotfixUpdater.HashMismatch(entry.UrlPath, entry.SHA256, received));
                yield break;
            }
            bundle = OpenReceived(entry, received);
            if (bundle == null)
            {
                Fail(ABPath, new UpdateException(UpdateFailure.HashMismatch,
                    "checksum mismatch: the downloaded bundle " + entry.UrlPath + " does not open or fails its checksum"));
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

    /// <summary>
    /// Raised when a module bundle cannot be had (not registered, its fetch failed or was refused), with the
    /// cause; the boot shows it with a retry. The routine still ends without its callback.
    /// </summary>
    public event Action<UpdateException>? LoadFailed;

    private void Fail(string rABPath, UpdateException rError)
    {
        UpdateLog.ErrorLine("HotfixLoader Fail " + rABPath + ": " + rError.Message);
        LoadFailed?.Invoke(rError);
    }

    private static bool OverridePresent() =>
        File.Exists(UpdateLocations.Current.GetPersistentFile_CurPlatform(HotfixUpdater.OverrideFileName));

    private static AssetBundle? OpenLocal(ABLoadEntry rEntry)
    {
        if (!File.Exists(rEntry.ABPath)) return null;
        bool isOverride = OverridePresent();
        // A cached copy that is not the one the signed manifest names is never opened; it is fetched again.
        byte[]? bytes = null;
        if (rEntry.SHA256 != null && !isOverride)
        {
            bytes = File.ReadAllBytes(rEntry.ABPath);
            if (!ManifestSignature.Matches(bytes, rEntry.SHA256))
            {
                Debuger.LogWarning("HotfixLoader: " + rEntry.ABPath + " does not match the SHA-256 of its manifest entry; not opened");
                return null;
            }
        }
        switch (rEntry.LoadType)
        {
            case ABStorage.LoadTypeOffsetDecrypt:
                if (rEntry.Param < 0) return null;
                return bytes == null
                    ? AssetBundle.LoadFromFile(rEntry.ABPath, rEntry.CRC32, (ulong)rEntry.Param)
                    : OpenReceived(rEntry, bytes);
            case ABStorage.LoadTypeQuickDecrypt:
                return OpenQuick(bytes ?? File.ReadAllBytes(rEntry.ABPath), rEntry);
            default:
                if (isOverride) return AssetBundle.LoadFromFile(rEntry.ABPath, 0u);
                return bytes == null ? AssetBundle.LoadFromFile(rEntry.ABPath, rEntry.CRC32) : AssetBundle.LoadFromMemory(bytes, rEntry.CRC32);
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
            Debuger.LogWarning("HotfixLoader: could not store " + rPath + ": " + UpdateException.FromWrite(rPath, e).Message);
        }
    }
}
