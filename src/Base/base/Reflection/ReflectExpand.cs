using System.Reflection;

namespace Base;

/// <summary>Construction through the public constructor that matches the run-time types of the arguments.</summary>
public static class ReflectExpand
{
    /// <summary>
    /// Calls the public constructor whose parameter types are exactly the run-time types of <paramref name="param"/>;
    /// no arguments select the public parameterless constructor. A missing constructor raises an error.
    /// </summary>
    public static object Construct(Type rType, params object?[]? param)
    {
        Type[] types = Type.EmptyTypes;
        if (param != null && param.Length > 0)
        {
            types = new Type[param.Length];
            for (int i = 0; i < param.Length; i++)
            {
                object? p = param[i];
                if (p == null)
                    throw new ArgumentNullException(nameof(param), "argument " + i + " for " + rType.FullName + " is null; its type cannot be taken");
                types[i] = p.GetType();
            }
        }
        ConstructorInfo? ctor = rType.GetConstructor(BindingFlags.Public | BindingFlags.Instance, null, types, null);
        if (ctor == null)
            throw new MissingMethodException(rType.FullName, ".ctor(" + string.Join(", ", (object[])types) + ")");
        return ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, types.Length == 0 ? null : param, null);
    }

    public static T Construct<T>(params object?[]? param) => (T)Construct(typeof(T), param);

    /// <summary>Constructs <paramref name="rType"/> and returns it as a <typeparamref name="T"/>; another type raises an invalid-cast error.</summary>
    public static T TConstruct<T>(Type rType, params object?[]? param) => (T)Construct(rType, param);
}
