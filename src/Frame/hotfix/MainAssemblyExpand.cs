namespace Frame;

/// <summary>Lookup of a framework type by name.</summary>
public static class MainAssemblyExpand
{
    /// <summary>The type of that (optionally assembly-qualified) name among the framework's assemblies, or empty.</summary>
    public static Type? GetType(string rClassName)
    {
        if (string.IsNullOrEmpty(rClassName)) return null;
        Type? type = Type.GetType(rClassName, throwOnError: false);
        if (type != null) return type;
        // A bare full name: the framework's own assemblies, in their dependency order.
        return typeof(Kiln.EngineObject).Assembly.GetType(rClassName, false)
            ?? typeof(ThridLib.Kcp.Kcp).Assembly.GetType(rClassName, false)
            ?? typeof(Base.Debuger).Assembly.GetType(rClassName, false)
            ?? typeof(MainAssemblyExpand).Assembly.GetType(rClassName, false);
    }
}
