using Kiln;

namespace Tools;

/// <summary>One named asset of a bundle to pack: its asset path, its bytes and its kind.</summary>
public sealed record PackAsset(string AssetPath, byte[] Bytes, AssetKind Kind = AssetKind.Bytes);
