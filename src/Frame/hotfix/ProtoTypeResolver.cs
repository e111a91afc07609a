using System.Reflection;
using ProtoBuf;
using ProtoBuf.Meta;

namespace Frame;

/// <summary>
/// Tells the protocol-buffers serializer about message types that arrive with the module: every
/// [ProtoContract] type of a registered assembly is added to the default model and can be found by its
/// full name, which is how messages named in data reach their module type.
/// </summary>
public static class ProtoTypeResolver
{
    private static readonly Dictionary<string, Type> sTypes = new(StringComparer.Ordinal);
    private static readonly object sLock = new();

    /// <summary>Registers the message types of <paramref name="rAssembly"/>; a later assembly replaces a name.</summary>
    public static int Register(Assembly rAssembly)
    {
        int count = 0;
        Type[] types;
        try
        {
            types = rAssembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = Array.FindAll(e.Types, t => t != null)!;
        }
        lock (sLock)
        {
            foreach (Type type in types)
            {
                if (type.GetCustomAttribute<ProtoContractAttribute>(false) == null || type.FullName == null) continue;
                if (type.ContainsGenericParameters) continue;
                sTypes[type.FullName] = type;
                if (!RuntimeTypeModel.Default.IsDefined(type))
                    RuntimeTypeModel.Default.Add(type, applyDefaultBehaviour: true);
                count++;
            }
        }
        return count;
    }

    /// <summary>Forgets the message types of <paramref name="rAssembly"/> (a module being unloaded); returns how many.</summary>
    public static int Unregister(Assembly rAssembly)
    {
        lock (sLock)
        {
            var gone = new List<string>();
            foreach (KeyValuePair<string, Type> pair in sTypes)
                if (pair.Value.Assembly == rAssembly) gone.Add(pair.Key);
            foreach (string name in gone) sTypes.Remove(name);
            return gone.Count;
        }
    }

    /// <summary>The registered message type of that full name, or empty.</summary>
    public static Type? GetType(string rFullName)
    {
        lock (sLock)
        {
            return sTypes.TryGetValue(rFullName, out Type? type) ? type : null;
        }
    }

    /// <summary>Reads a message whose type is known only by name; empty for an unknown name.</summary>
    public static object? Deserialize(string rFullName, Stream rStream)
    {
        Type? type = GetType(rFullName);
        return type == null ? null : RuntimeTypeModel.Default.Deserialize(rStream, null, type);
    }
}
