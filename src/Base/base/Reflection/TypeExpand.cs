namespace Base;

/// <summary>Walks of a class hierarchy.</summary>
public static class TypeExpand
{
    /// <summary>
    /// Starting at <paramref name="rType"/> and going up its base classes, the first class whose direct base
    /// is <paramref name="rBaseType"/>; null when the chain ends first.
    /// </summary>
    public static Type? SearchBaseTo(this Type rType, Type rBaseType)
    {
        for (Type? t = rType; t != null; t = t.BaseType)
        {
            if (t.BaseType == rBaseType) return t;
        }
        return null;
    }

    public static Type? SearchBaseTo<T>(this Type rType) => SearchBaseTo(rType, typeof(T));
}
