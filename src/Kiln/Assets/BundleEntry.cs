namespace Kiln;

/// <summary>One row of a bundle's table: an asset's kind, lower-case path and where its payload lies.</summary>
public readonly record struct BundleEntry(AssetKind Kind, string Name, long Offset, long Length);
