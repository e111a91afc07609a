namespace Kiln;

/// <summary>Result of <see cref="HotfixRuntime.LoadMetadataForAOTAssembly"/>.</summary>
public enum MetadataLoadError
{
    Ok = 0,
    BadImageFormat = 1,
    NotImplemented = 2,
}
