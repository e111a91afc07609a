using System.Reflection;

namespace Frame;

/// <summary>
/// A module host. The base host has no module: every operation does nothing and yields empty, so the
/// framework can call into the module before one is loaded.
/// </summary>
public class HotfixApp
{
    public virtual void Load(Action? endCb)
    {
    }

    public virtual void InitApp(string? rDLLPath, string? rPDBPath)
    {
    }

    public virtual void InitApp(byte[]? rDLLBytes, byte[]? rPDBBytes)
    {
    }

    public virtual void Dispose()
    {
    }

    public virtual HotfixObject? Instantiate(string rTypeName, params object?[]? rArgs) => null;

    public virtual T? Instantiate<T>(string rTypeName, params object?[]? rArgs) => default;

    public virtual object? Invoke(HotfixObject? rHotfixObj, string rMethodName, params object?[]? rArgs) => null;

    public virtual object? InvokeParent(HotfixObject? rHotfixObj, string? rParentType, string rMethodName, params object?[]? rArgs) => null;

    public virtual object? InvokeStatic(string rTypeName, string rMethodName, params object?[]? rArgs) => null;

    public virtual Type[]? GetTypes() => null;

    public virtual Type? GetType(string rTypeName) => null;

    /// <summary>The loaded module assembly, or empty.</summary>
    public virtual Assembly? Assembly => null;
}
