using System.Globalization;
using Base;

namespace Frame;

/// <summary>The loader registry: every bundle the client may load, by bundle name.</summary>
public sealed class ABLoaderVersion : TSingleton<ABLoaderVersion>
{
    public Dict<string, ABLoadEntry>? Entries;

    private ABLoaderVersion()
    {
    }

    /// <summary>Drops every registration.</summary>
    public void Initialize() => Entries = new Dict<string, ABLoadEntry>();

    /// <summary>Registers one manifest entry; a bundle name registered before is logged and skipped.</summary>
    public void AddEntry(LoaderSpace rLoaderSpace, string rABName, ABVersionEntry rAVEntry)
    {
        Entries ??= new Dict<string, ABLoadEntry>();
        string name = rAVEntry.N ?? throw new InvalidDataException("manifest entry \"" + rABName + "\" has no name");
        if (Entries[name] != null || Entries[rABName] != null)
        {
            Kiln.Debug.LogError("AB重复 : " + name);
            return;
        }
        string fileName = rAVEntry.E ?? throw new InvalidDataException("manifest entry \"" + name + "\" has no file name");
        IUpdateLocations locations = UpdateLocations.Current;
        var entry = new ABLoadEntry
        {
            UrlPath = locations.GetServerUrl(rAVEntry.A) + rAVEntry.V.ToString(CultureInfo.InvariantCulture) + "/" + fileName,
            ABPath = GetABPath_With_Space(rLoaderSpace, fileName),
            EncryptName = fileName,
            ABName = name,
            CRC32 = rAVEntry.C,
            LoadType = rAVEntry.L,
            Param = rAVEntry.P,
            // An entry without dependencies registers with none.
            ABDependNames = rAVEntry.D == null ? Array.Empty<string>() : (string[])rAVEntry.D.Clone(),
            Version = rAVEntry.V,
            SHA256 = ManifestSignature.EntryHash(rAVEntry),
        };
        Entries.Add(rABName, entry);
    }

    public bool TryGetValue(string rABName, out ABLoadEntry? rABLoadEntry)
    {
        rABLoadEntry = Entries?[rABName];
        return rABLoadEntry != null;
    }

    /// <summary>Releases every open bundle nobody uses; called periodically by the module's asset loading.</summary>
    public void OnUpdate()
    {
        if (Entries == null) return;
        foreach (CKeyValuePair<string, ABLoadEntry> pair in Entries) AutoCheckUnloadAsset(pair.Value);
    }

    /// <summary>Closes the bundle with every object loaded from it once its users are gone.</summary>
    public void AutoCheckUnloadAsset(ABLoadEntry rAssetLoadEntry)
    {
        if (rAssetLoadEntry.RefCount != 0 || rAssetLoadEntry.CacheAsset == null) return;
        rAssetLoadEntry.CacheAsset.Unload(true);
        rAssetLoadEntry.CacheAsset = null;
        rAssetLoadEntry.IsLoading = false;
        rAssetLoadEntry.IsLoadCompleted = false;
    }

    public string GetABPath_With_Space(LoaderSpace rLoaderSpace, string rABName) =>
        rLoaderSpace == LoaderSpace.Persistent
            ? UpdateLocations.Current.GetPersistentFile_CurPlatform(rABName)
            : UpdateLocations.Current.GetStreamingFile_CurPlatform(rABName);
}
