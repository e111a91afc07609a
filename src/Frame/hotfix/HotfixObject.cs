namespace Frame;

/// <summary>The framework's handle to one module object.</summary>
public sealed class HotfixObject
{
    public string TypeName;
    public HotfixApp App;
    public object? Object;

    public HotfixObject(HotfixApp rApp, string rTypeName)
    {
        App = rApp;
        TypeName = rTypeName;
    }

    public object? Invoke(string rMethodName, params object?[]? rArgs)
    {
        if (App == null || Object == null) return null;
        return App.Invoke(this, rMethodName, rArgs);
    }

    public object? InvokeParent(string? rParentType, string rMethodName, params object?[]? rArgs)
    {
        if (App == null || Object == null) return null;
        return App.InvokeParent(this, rParentType, rMethodName, rArgs);
    }

    /// <summary>Calls a static method of this object's type with two arguments: empty, then <paramref name="rArgs"/>.</summary>
    public object? InvokeStatic(string rMethodName, params object?[]? rArgs)
    {
        if (App == null) return null;
        return App.InvokeStatic(TypeName, rMethodName, new object?[] { null, rArgs });
    }
}
