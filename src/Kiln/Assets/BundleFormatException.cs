namespace Kiln;

/// <summary>A bundle that cannot be opened: malformed, truncated, failing its checksum, or already open.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
    public BundleFormatException(string message, Exception inner) : base(message, inner) { }
}
