/*
 * Keeps one entry per assembly name and scans the entries in key order for a type's full name.
 * Instantiate runs that scan, maps the type found back to an entry through its assembly's simple
 * name, and lets that entry create the object. Nothing resolves until AddAssembly has run, and
 * Initialize drops every earlier registration.
 */
using Base;

namespace Frame;

/// <summary>Registry of named assemblies, framework or module, through which types are found and made by full name.</summary>
public sealed class TypeResolveManager : TSingleton<TypeResolveManager>
{
    private IndexedDict<string, TypeResolveAssembly> mAssemblies = new();

    private TypeResolveManager()
    {
    }

    public void Initialize()
    {
        mAssemblies = new IndexedDict<string, TypeResolveAssembly>();
    }

    /// <summary>Registers an assembly by simple name; a name registered before keeps its first entry.</summary>
    public void AddAssembly(string rAssemblyName, bool bIsHotfix = false)
    {
        TypeResolveAssembly entry = bIsHotfix ? new TypeResolveAssembly_Hotfix(rAssemblyName) : new TypeResolveAssembly_Mono(rAssemblyName);
        entry.Load();
        // A repeated name discards the new entry, even when bIsHotfix differs from the first
        // registration.
        if (mAssemblies[rAssemblyName] != null) return;
        mAssemblies.Add(rAssemblyName, entry);
    }

    public TypeResolveAssembly? GetAssembly(Type rType)
    {
        string? name = rType.Assembly.GetName().Name;
        if (name == null) return null;
        return mAssemblies[name];
    }

    public Type? GetType(string rTypeName) => GetType(rTypeName, out _);

    public Type? GetType(string rTypeName, out bool bIsHotfix)
    {
        // Stays false when no type matches, so the flag means something only with a non-null
        // result.
        bIsHotfix = false;
        for (int i = 0; i < mAssemblies.Count; i++)
        {
            TypeResolveAssembly entry = mAssemblies[mAssemblies.Keys[i]];
            Type[]? types = entry.GetAllTypes();
            if (types == null) continue;
            for (int t = 0; t < types.Length; t++)
            {
                if (string.Equals(types[t].FullName, rTypeName, StringComparison.Ordinal))
                {
                    bIsHotfix = entry.IsHotfix;
                    // The first match wins when two entries hold the same full name.
                    return types[t];
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Builds a new list on each call, so a caller may change it without touching the registry.
    /// </summary>
    public List<Type> GetAllTypes(bool bIsHotfix)
    {
        var result = new List<Type>();
        for (int i = 0; i < mAssemblies.Count; i++)
        {
            TypeResolveAssembly entry = mAssemblies[mAssemblies.Keys[i]];
            if (entry.IsHotfix != bIsHotfix) continue;
            Type[]? types = entry.GetAllTypes();
            if (types != null) result.AddRange(types);
        }
        return result;
    }

    public object? Instantiate(string rTypeName, params object?[]? rArgs)
    {
        TypeResolveAssembly? entry = Owner(rTypeName);
        return entry?.Instantiate(rTypeName, rArgs);
    }

    public T? Instantiate<T>(string rTypeName, params object?[]? rArgs)
    {
        TypeResolveAssembly? entry = Owner(rTypeName);
        return entry == null ? default : entry.Instantiate<T>(rTypeName, rArgs);
    }

    /// <summary>
    /// The registered name must equal the assembly's real simple name: a type listed by an entry
    /// registered as "A" but living in assembly "B" is looked up under "B", so Instantiate gives
    /// the default unless "B" is registered.
    /// </summary>
    private TypeResolveAssembly? Owner(string rTypeName)
    {
        Type? type = GetType(rTypeName);
        return type == null ? null : GetAssembly(type);
    }
}
