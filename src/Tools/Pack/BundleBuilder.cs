namespace Tools;

/// <summary>Builds the bytes of one bundle file from its name and assets.</summary>
public delegate byte[] BundleBuilder(string rBundleName, IReadOnlyList<PackAsset> rAssets);
