namespace Frame;

/// <summary>The hot-update module, reached through <see cref="HotfixManager"/>.</summary>
public class TypeResolveAssembly_Hotfix : TypeResolveAssembly
{
    public TypeResolveAssembly_Hotfix(string rAssemblyName) : base(rAssemblyName)
    {
        IsHotfix = true;
    }

    public override Type[]? GetAllTypes() => HotfixManager.Instance.GetTypes();

    /// <summary>Yields the <see cref="HotfixObject"/> handle, not the module object.</summary>
    public override object? Instantiate(string rTypeName, params object?[]? rArgs) => HotfixManager.Instance.Instantiate(rTypeName, rArgs);

    /// <summary>Yields the module object itself.</summary>
    public override T? Instantiate<T>(string rTypeName, params object?[]? rArgs) where T : default => HotfixManager.Instance.Instantiate<T>(rTypeName, rArgs);
}
