namespace Frame;

/// <summary>An assembly registered with <see cref="TypeResolveManager"/>; the base one knows no types.</summary>
public class TypeResolveAssembly
{
    public string AssemblyName;
    public bool IsHotfix;

    public TypeResolveAssembly(string rAssemblyName)
    {
        AssemblyName = rAssemblyName;
    }

    public virtual void Load()
    {
    }

    public virtual Type[]? GetAllTypes() => null;

    public virtual object? Instantiate(string rTypeName, params object?[]? rArgs) => null;

    public virtual T? Instantiate<T>(string rTypeName, params object?[]? rArgs) => default;
}
