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
            ForgetSerializerCaches(rAssembly);
            return gone.Count;
        }
    }

    /// <summary>
    /// The serializer remembers every type it has met: a model of types with their compiled serializers, and
    /// tables in static fields keyed by type, module or assembly. An entry for a module type keeps an unloaded
    /// module's context alive, so the entries that name <paramref name="rAssembly"/> go, and the default model is
    /// started afresh (it learns the types still registered again).
    /// </summary>
    private static void ForgetSerializerCaches(Assembly rAssembly)
    {
        foreach (Assembly serializer in new[] { typeof(TypeModel).Assembly, typeof(RuntimeTypeModel).Assembly }.Distinct())
        {
            Type[] types;
            try { types = serializer.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t != null)!; }
            foreach (Type type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (FieldInfo field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (typeof(System.Collections.IDictionary).IsAssignableFrom(field.FieldType) && field.GetValue(null) is System.Collections.IDictionary table)
                        ForgetKeys(table, rAssembly);
            }
        }
        // The model keeps its types in lists of its own: a new default model is the one way to drop them.
        MethodInfo? reset = typeof(TypeModel).GetMethod("ResetDefaultModel", BindingFlags.Static | BindingFlags.NonPublic);
        if (reset == null) return;
        reset.Invoke(null, null);
        foreach (Type type in sTypes.Values)
            if (!RuntimeTypeModel.Default.IsDefined(type)) RuntimeTypeModel.Default.Add(type, applyDefaultBehaviour: true);
    }

    private static void ForgetKeys(System.Collections.IDictionary rTable, Assembly rAssembly)
    {
        lock (rTable)
        {
            var gone = new List<object>();
            foreach (object key in rTable.Keys)
            {
                if (key is Type type ? Names(type, rAssembly) : key is Module module ? module.Assembly == rAssembly : key is Assembly assembly && assembly == rAssembly)
                    gone.Add(key);
            }
            foreach (object key in gone) rTable.Remove(key);
        }
    }

    /// <summary>Whether <paramref name="rType"/> is a type of <paramref name="rAssembly"/> or is made of one (an array, a generic).</summary>
    private static bool Names(Type rType, Assembly rAssembly)
    {
        if (rType.Assembly == rAssembly) return true;
        if (rType.HasElementType) return Names(rType.GetElementType()!, rAssembly);
        if (!rType.IsGenericType) return false;
        foreach (Type argument in rType.GetGenericArguments())
            if (Names(argument, rAssembly)) return true;
        return false;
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
