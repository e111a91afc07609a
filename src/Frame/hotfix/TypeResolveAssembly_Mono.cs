/*
 * Finds a loaded assembly by its exact simple name and creates its types by reflection. Load has
 * to run first: until it finds a match, the type list is empty and Instantiate returns null.
 */
using System.Reflection;

namespace Frame;

/// <summary>An ordinary assembly already loaded in the process.</summary>
public class TypeResolveAssembly_Mono : TypeResolveAssembly
{
    public Assembly? mAssembly;

    public TypeResolveAssembly_Mono(string rAssemblyName) : base(rAssemblyName)
    {
        IsHotfix = false;
    }

    public override void Load()
    {
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (string.Equals(assembly.GetName().Name, AssemblyName, StringComparison.Ordinal))
            {
                mAssembly = assembly;
                return;
            }
        }
    }

    public override Type[]? GetAllTypes() => mAssembly == null ? Type.EmptyTypes : mAssembly.GetTypes();

    public override object? Instantiate(string rTypeName, params object?[]? rArgs)
    {
        Type? type = mAssembly?.GetType(rTypeName, throwOnError: false);
        if (type == null) return null;
        // Non-public constructors are accepted too, and DoNotWrapExceptions lets a constructor's
        // own exception reach the caller instead of a TargetInvocationException.
        return Activator.CreateInstance(type, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DoNotWrapExceptions,
            null, rArgs ?? Array.Empty<object?>(), null);
    }

    public override T? Instantiate<T>(string rTypeName, params object?[]? rArgs) where T : default => (T?)Instantiate(rTypeName, rArgs);
}
