using Frame;

namespace Tools;

/// <summary>What a pack run wrote.</summary>
public sealed class PackResult
{
    public required ABVersion Manifest { get; init; }

    /// <summary>Server folder of the pack (…/output/res_{n}).</summary>
    public required string PackFolder { get; init; }

    public required string ManifestPath { get; init; }

    public required string DigestPath { get; init; }

    /// <summary>Signature file, or empty when the pack is unsigned.</summary>
    public required string SignaturePath { get; init; }

    /// <summary>The digest text (uppercase MD5 of the manifest file).</summary>
    public required string Digest { get; init; }
}
