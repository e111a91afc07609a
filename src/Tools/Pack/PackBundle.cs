namespace Tools;

/// <summary>One bundle of a pack: its name, assets, dependencies and storage form.</summary>
public sealed class PackBundle
{
    public PackBundle(string rName, IReadOnlyList<PackAsset> rAssets)
    {
        Name = rName;
        Assets = rAssets;
    }

    /// <summary>Bundle name (the manifest's N and key), e.g. "assets/hotfix/hotfix_release.ab".</summary>
    public string Name { get; }

    public IReadOnlyList<PackAsset> Assets { get; }

    public string[] Dependencies { get; init; } = Array.Empty<string>();

    /// <summary>Storage form: 0 plain, 1 quick (XOR of the first 220 bytes), 2 offset.</summary>
    public int LoadType { get; init; }

    /// <summary>The XOR code of the quick form, or the byte offset of the offset form.</summary>
    public int Param { get; init; }
}
