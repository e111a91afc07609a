namespace Tools;

/// <summary>One named asset of a bundle to pack: its asset path and its bytes.</summary>
public sealed record PackAsset(string AssetPath, byte[] Bytes);
