namespace Frame;

/// <summary>What the locator found of the module: either its bytes or the paths of its files.</summary>
public sealed class HotfixLoaderRequest
{
    public byte[]? DllBytes;
    public byte[]? PdbBytes;
    public string? DLLPath;
    public string? PDBPath;
}
