namespace Kiln;

/// <summary>How a metadata image must relate to the compiled assembly it supplements.</summary>
public enum MetadataImageMode
{
    /// <summary>The image is exactly the compiled assembly.</summary>
    Consistent = 1,
    /// <summary>The image may hold more than the compiled assembly (a full build of the same source).</summary>
    SuperSet = 2,
}
