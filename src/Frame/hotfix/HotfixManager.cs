using System.Reflection;
using Base;

namespace Frame;

/// <summary>The framework's facade to the module host; everything yields empty until a host exists.</summary>
public sealed class HotfixManager : TSingleton<HotfixManager>
{
    public static string HotfixDebugDllDir = "Temp/Bin/Debug/";
    public static string HotfixDllDir = "Assets/Art/Hotfix/Libs/";
    public static string HotfixPDBDir = "Assets/Art/Hotfix/Pdbs/";

    public HotfixApp? mApp;

    private HotfixManager()
    {
    }

    /// <summary>The host, or empty before <see cref="Initialize"/>.</summary>
    public HotfixApp? App => mApp;

    /// <summary>The loaded module assembly, or empty.</summary>
    public Assembly? Assembly => mApp?.Assembly;

    /// <summary>
    /// Load the module collectible, so that a development build can reload it (<see cref="HotfixReload"/>).
    /// Read by <see cref="Initialize"/>.
    /// </summary>
    public bool Collectible { get; set; }

    public void Initialize()
    {
        mApp = new HotfixApp_Reflect { Collectible = Collectible };
    }

    public void Load(Action? endCb) => mApp?.Load(endCb);

    public void InitApp(byte[]? rDLLBytes, byte[]? rPDBBytes) => mApp?.InitApp(rDLLBytes, rPDBBytes);

    public void InitApp(string? rDLLPath, string? rPDBPath) => mApp?.InitApp(rDLLPath, rPDBPath);

    public void Dispose() => mApp?.Dispose();

    public HotfixObject? Instantiate(string rTypeName, params object?[]? rArgs) => mApp?.Instantiate(rTypeName, rArgs);

    public T? Instantiate<T>(string rTypeName, params object?[]? rArgs) => mApp == null ? default : mApp.Instantiate<T>(rTypeName, rArgs);

    public object? Invoke(HotfixObject? rHotfixObj, string rMethodName, params object?[]? rArgs) => mApp?.Invoke(rHotfixObj, rMethodName, rArgs);

    public object? InvokeParent(HotfixObject? rHotfixObj, string? rParentType, string rMethodName, params object?[]? rArgs) =>
        mApp?.InvokeParent(rHotfixObj, rParentType, rMethodName, rArgs);

    public object? InvokeStatic(string rTypeName, string rMethodName, params object?[]? rArgs) => mApp?.InvokeStatic(rTypeName, rMethodName, rArgs);

    public Type[]? GetTypes() => mApp?.GetTypes();

    public Type? GetType(string rTypeName) => mApp?.GetType(rTypeName);

    public bool IsHotfixDebugMode() => true;

    /// <summary>Drops the host (tests and a restarted boot); a loaded module stays in the process.</summary>
    internal void Reset() => mApp = null;
}
