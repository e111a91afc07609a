using System.Collections.Concurrent;
using System.Reflection;

namespace Base;

/// <summary>
/// The record types that the dynamic form may create from a type name read off a stream. Only types
/// derived from <see cref="SerializerBinary"/> with a public parameterless constructor can be listed, so
/// a name in a stream can never construct anything else. A later registration under the same full name
/// replaces the earlier one (a reloaded module brings new copies of its types).
/// </summary>
public static class SerializerBinaryTypes
{
    private static readonly ConcurrentDictionary<string, Func<SerializerBinary>> sFactories = new ConcurrentDictionary<string, Func<SerializerBinary>>(StringComparer.Ordinal);

    public static void Register<T>() where T : SerializerBinary, new()
    {
        sFactories[NameOf(typeof(T))] = static () => new T();
    }

    /// <summary>Lists <paramref name="rType"/>; raises when it is not a constructible record type.</summary>
    public static void Register(Type rType)
    {
        ArgumentNullException.ThrowIfNull(rType);
        if (!typeof(SerializerBinary).IsAssignableFrom(rType))
            throw new ArgumentException($"{rType.FullName} does not derive from SerializerBinary", nameof(rType));
        if (rType.IsAbstract || rType.ContainsGenericParameters)
            throw new ArgumentException($"{rType.FullName} cannot be constructed", nameof(rType));
        ConstructorInfo? ctor = rType.GetConstructor(Type.EmptyTypes);
        if (ctor is null)
            throw new ArgumentException($"{rType.FullName} has no public parameterless constructor", nameof(rType));
        sFactories[NameOf(rType)] = () => (SerializerBinary)ctor.Invoke(null);
    }

    /// <summary>Lists every constructible record type of <paramref name="rAssembly"/>.</summary>
    public static int RegisterAssembly(Assembly rAssembly)
    {
        ArgumentNullException.ThrowIfNull(rAssembly);
        int count = 0;
        foreach (Type type in rAssembly.GetTypes())
        {
            if (!typeof(SerializerBinary).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters) continue;
            if (type.GetConstructor(Type.EmptyTypes) is null) continue;
            Register(type);
            count++;
        }
        return count;
    }

    public static bool Unregister(string rFullName) => sFactories.TryRemove(rFullName, out _);

    public static bool IsRegistered(string rFullName) => sFactories.ContainsKey(rFullName);

    internal static bool TryCreate(string rFullName, out SerializerBinary? rRecord)
    {
        if (sFactories.TryGetValue(rFullName, out Func<SerializerBinary>? factory))
        {
            rRecord = factory();
            return true;
        }
        rRecord = null;
        return false;
    }

    internal static string NameOf(Type rType) => rType.FullName ?? rType.Name;
}
