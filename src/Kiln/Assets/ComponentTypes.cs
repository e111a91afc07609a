using System.Reflection;

namespace Kiln;

/// <summary>
/// Finds component types by full name in every loaded assembly, including assemblies loaded at run time
/// (the hot-update module); a new assembly clears the cache so names it defines are found.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type?> sCache = new(StringComparer.Ordinal);
    private static bool sHooked;

    /// <summary>The type of that full name ("Frame.LoadingView", "Outer+Inner" for nested types), or null.</summary>
    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        lock (sCache)
        {
            if (!sHooked)
            {
                sHooked = true;
                AppDomain.CurrentDomain.AssemblyLoad += (_, _) => { lock (sCache) sCache.Clear(); };
            }
            if (sCache.TryGetValue(fullName, out Type? hit)) return hit;
        }
        Assembly[] assemblies = AppDomain.CurrentDomain.GetAssemblies();
        Type? found = null;
        // Later assemblies first, so a type of a freshly loaded module wins over an older copy of the same name.
        for (int i = assemblies.Length - 1; i >= 0 && found == null; i--)
        {
            try { found = assemblies[i].GetType(fullName, false); }
            catch (Exception e) when (e is FileLoadException or BadImageFormatException or ArgumentException) { }
        }
        lock (sCache) sCache[fullName] = found;
        return found;
    }
}
