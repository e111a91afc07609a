using System.ComponentModel;
using System.Reflection;

namespace Base;

/// <summary>
/// Thin operations over run-time type information: construct by type, read and write members and call
/// methods by name. Errors raised inside a called constructor, member or method reach the caller unwrapped.
/// </summary>
public static class ReflectionAssist
{
    public static readonly BindingFlags flags_common = BindingFlags.Instance | BindingFlags.GetField | BindingFlags.SetField
                                                       | BindingFlags.GetProperty | BindingFlags.SetProperty;
    public static readonly BindingFlags flags_public = flags_common | BindingFlags.Public;
    public static readonly BindingFlags flags_nonpublic = flags_common | BindingFlags.NonPublic;
    public static readonly BindingFlags flags_all = flags_common | BindingFlags.Public | BindingFlags.NonPublic;
    public static readonly BindingFlags flags_method = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.InvokeMethod;
    public static readonly BindingFlags flags_method_inst = flags_method | BindingFlags.Instance;
    public static readonly BindingFlags flags_method_static = flags_method | BindingFlags.Static;
    public static readonly Type[] empty_types = Type.EmptyTypes;

    // The access bits only matter to InvokeMember; member lookups take the visibility and instance bits.
    private const BindingFlags LOOKUP_MASK = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
                                             | BindingFlags.Static | BindingFlags.DeclaredOnly | BindingFlags.FlattenHierarchy
                                             | BindingFlags.IgnoreCase;

    public static ConstructorInfo? GetConstructorInfo(BindingFlags rBindFlags, Type rType, Type[] rTypes)
        => rType.GetConstructor(rBindFlags & LOOKUP_MASK, null, rTypes, null);

    /// <summary>Calls the parameterless constructor found with <paramref name="rBindFlags"/>; none found raises an error.</summary>
    public static object CreateInstance(Type rType, BindingFlags rBindFlags)
    {
        ConstructorInfo? ctor = GetConstructorInfo(rBindFlags, rType, empty_types);
        if (ctor == null) throw new MissingMethodException(rType.FullName, ".ctor()");
        return ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    /// <summary>A new instance through the parameterless constructor, public or not.</summary>
    public static object Construct(Type rType) => CreateInstance(rType, flags_all);

    public static object Construct(Type rType, Type[] rTypes, params object?[] rParams)
    {
        ConstructorInfo? ctor = GetConstructorInfo(flags_all, rType, rTypes);
        if (ctor == null) throw new MissingMethodException(rType.FullName, ".ctor(" + string.Join(", ", (object[])rTypes) + ")");
        return ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, rParams, null);
    }

    /// <summary>The value of field or property <paramref name="rMemberName"/>; null when <paramref name="rObject"/> is null.</summary>
    public static object? GetAttrMember(object? rObject, string rMemberName, BindingFlags rBindFlags)
    {
        if (rObject == null) return null;
        Type type = rObject.GetType();
        FieldInfo? field = type.GetField(rMemberName, rBindFlags & LOOKUP_MASK);
        if (field != null) return field.GetValue(rObject);
        PropertyInfo? prop = type.GetProperty(rMemberName, rBindFlags & LOOKUP_MASK);
        if (prop != null) return prop.GetValue(rObject, BindingFlags.DoNotWrapExceptions, null, null, null);
        throw new MissingMemberException(type.FullName, rMemberName);
    }

    /// <summary>Sets field or property <paramref name="rMemberName"/> to the first value of <paramref name="rParams"/>.</summary>
    public static void SetAttrMember(object? rObject, string rMemberName, BindingFlags rBindFlags, params object?[] rParams)
    {
        if (rObject == null) return;
        object? value = rParams is { Length: > 0 } ? rParams[0] : null;
        Type type = rObject.GetType();
        FieldInfo? field = type.GetField(rMemberName, rBindFlags & LOOKUP_MASK);
        if (field != null)
        {
            field.SetValue(rObject, value);
            return;
        }
        PropertyInfo? prop = type.GetProperty(rMemberName, rBindFlags & LOOKUP_MASK);
        if (prop == null) throw new MissingMemberException(type.FullName, rMemberName);
        prop.SetValue(rObject, value, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    /// <summary>Calls instance method <paramref name="rMemberName"/>; null when <paramref name="rObject"/> is null.</summary>
    public static object? MethodMember(object? rObject, string rMemberName, BindingFlags rBindFlags, params object?[]? rParams)
    {
        if (rObject == null) return null;
        if ((rBindFlags & (BindingFlags.Instance | BindingFlags.Static)) == 0) rBindFlags |= BindingFlags.Instance;
        return rObject.GetType().InvokeMember(rMemberName, rBindFlags | BindingFlags.InvokeMethod | BindingFlags.DoNotWrapExceptions,
                                              null, rObject, rParams);
    }

    /// <summary>Calls static method <paramref name="rMemberName"/> of <paramref name="rType"/>.</summary>
    public static object? MethodMember(Type rType, string rMemberName, BindingFlags rBindFlags, params object?[]? rParams)
    {
        if ((rBindFlags & (BindingFlags.Instance | BindingFlags.Static)) == 0) rBindFlags |= BindingFlags.Static;
        return rType.InvokeMember(rMemberName, rBindFlags | BindingFlags.InvokeMethod | BindingFlags.DoNotWrapExceptions,
                                  null, null, rParams);
    }

    /// <summary>The text converted to <paramref name="rType"/> from its invariant text form (numbers, truth values, enumerations ...).</summary>
    public static object? TypeConvert(Type rType, string rValueStr)
        => TypeDescriptor.GetConverter(rType).ConvertFromInvariantString(rValueStr);
}
