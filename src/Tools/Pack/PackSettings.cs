namespace Tools;

/// <summary>Where and how a pack is written.</summary>
public sealed class PackSettings
{
    /// <summary>Root folder of the update server; the pack lands below patch/channel/platform.</summary>
    public required string OutputRoot { get; init; }

    public string Patch { get; init; } = PackDefaults.Patch;

    public string Channel { get; init; } = PackDefaults.Channel;

    /// <summary>Platform folder, lower case.</summary>
    public string Platform { get; init; } = "android";

    /// <summary>Resource pack index.</summary>
    public int PackIndex { get; init; } = 1;

    /// <summary>
    /// Version of every bundle of this build (names the server sub-folder that holds them); null, the
    /// default, lets each bundle keep its version while its bytes stay the same and gives a changed one a
    /// folder no earlier pack in this output used.
    /// </summary>
    public int? BundleVersion { get; init; }

    /// <summary>Resource version of the manifest; null, the default, counts up by one from the last pack in this output whenever the pack changed (1 for the first).</summary>
    public int? ResVersion { get; init; }

    public string GameVersion { get; init; } = string.Empty;

    /// <summary>Private key (PKCS#8 PEM) the manifest is signed with; empty writes no signature.</summary>
    public string PrivateKey { get; init; } = string.Empty;

    /// <summary>Application packages to place under build/ (file name kept, e.g. "1.0.1.apk").</summary>
    public IReadOnlyList<string> Packages { get; init; } = Array.Empty<string>();

    /// <summary>Whether to write the archive of the pack under full/{GameVersion}/{index}.zip.</summary>
    public bool WriteArchive { get; init; } = true;
}
