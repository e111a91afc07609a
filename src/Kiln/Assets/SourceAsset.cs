namespace Kiln;

/// <summary>An asset ready to be stored: kind, lower-case path and payload bytes.</summary>
public sealed record SourceAsset(AssetKind Kind, string Name, byte[] Payload);
