using System.Reflection;

namespace Base;

/// <summary>Marker-attribute queries on anything that can carry attributes (types, fields, properties, methods).</summary>
public static class ICustomAttributeProviderExpand
{
    /// <summary>The first attribute of type <typeparamref name="T"/>, or null; several are not an error.</summary>
    public static T? GetCustomAttribute<T>(this ICustomAttributeProvider rProvider, bool bInherit) where T : Attribute
    {
        object[] attrs = rProvider.GetCustomAttributes(typeof(T), bInherit);
        return attrs.Length > 0 ? (T)attrs[0] : null;
    }

    public static T[] GetCustomAttributes<T>(this ICustomAttributeProvider rProvider, bool bInherit) where T : Attribute
    {
        object[] attrs = rProvider.GetCustomAttributes(typeof(T), bInherit);
        var result = new T[attrs.Length];
        for (int i = 0; i < attrs.Length; i++) result[i] = (T)attrs[i];
        return result;
    }

    public static bool IsApplyAttr<T>(this ICustomAttributeProvider rProvider, bool bInherit) where T : Attribute
        => rProvider.IsDefined(typeof(T), bInherit);

    public static bool IsApplyAttr(this ICustomAttributeProvider rProvider, Type rType, bool bInherit)
        => rProvider.IsDefined(rType, bInherit);
}
