namespace Kiln;

/// <summary>
/// One object (or one class, for its static members) on the Android side of the bridge. Values that
/// cross are texts, numbers, bools, null and other peers; a peer raises <see cref="AndroidException"/>
/// for a member it does not have, as the Android runtime would.
/// </summary>
public interface IAndroidPeer
{
    /// <summary>Name of the peer's class, used in error texts.</summary>
    string ClassName { get; }

    object? Call(string method, object?[] args);

    object? GetField(string field);

    void SetField(string field, object? value);
}
