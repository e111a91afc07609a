namespace Base;

/// <summary>
/// The one hook through which the JSON object mapping passes every target type, so that a type named on
/// one side of the hot-update boundary maps to the type to be used in its place. The module may install
/// a handler; without one every type maps to itself.
/// </summary>
public static class ITypeRedirect
{
    public static Func<Type, Type>? GetRedirectTypeHandler;

    public static Type GetRedirectType(Type rSrcType)
    {
        var handler = GetRedirectTypeHandler;
        return handler != null ? handler(rSrcType) : rSrcType;
    }
}
