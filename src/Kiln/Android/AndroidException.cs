namespace Kiln;

/// <summary>
/// An error raised on the Android side of the bridge (the counterpart of an exception thrown by the
/// Android runtime): a missing class, method or field, a wrong result type, or a failure inside the call.
/// </summary>
public sealed class AndroidException : Exception
{
    public AndroidException(string message) : base(message) { }
    public AndroidException(string message, Exception inner) : base(message, inner) { }

    /// <summary>The error an Android side raises for a class it does not have.</summary>
    public static AndroidException ClassNotFound(string className) =>
        new("java.lang.ClassNotFoundException: " + className);

    internal static AndroidException NoSuchMethod(string owner, string method) =>
        new("java.lang.NoSuchMethodError: no method \"" + method + "\" in " + owner);

    internal static AndroidException NoSuchField(string owner, string field) =>
        new("java.lang.NoSuchFieldError: no field \"" + field + "\" in " + owner);
}
