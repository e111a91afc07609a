namespace Kiln;

/// <summary>
/// A peer written in C#: methods and fields are registered by name. Methods are told apart by name and
/// argument count, as an Android-side method is by its signature; a missing one raises.
/// </summary>
public class AndroidPeer : IAndroidPeer
{
    private readonly Dictionary<string, Func<object?[], object?>> mMethods = new();
    private readonly Dictionary<string, object?> mFields = new();

    public AndroidPeer(string className) { ClassName = className; }

    public string ClassName { get; }

    /// <summary>Registers <paramref name="method"/> taking <paramref name="argCount"/> arguments.</summary>
    public AndroidPeer Method(string method, int argCount, Func<object?[], object?> body)
    {
        mMethods[method + "/" + argCount] = body;
        return this;
    }

    public AndroidPeer Field(string field, object? value)
    {
        lock (mFields) mFields[field] = value;
        return this;
    }

    public object? Call(string method, object?[] args)
    {
        if (!mMethods.TryGetValue(method + "/" + args.Length, out var body))
            throw AndroidException.NoSuchMethod(ClassName, method);
        return body(args);
    }

    public object? GetField(string field)
    {
        lock (mFields)
            return mFields.TryGetValue(field, out var value) ? value : throw AndroidException.NoSuchField(ClassName, field);
    }

    public void SetField(string field, object? value)
    {
        lock (mFields)
        {
            if (!mFields.ContainsKey(field)) throw AndroidException.NoSuchField(ClassName, field);
            mFields[field] = value;
        }
    }

    /// <summary>Argument <paramref name="index"/> as a <typeparamref name="T"/>; raises like a signature mismatch otherwise.</summary>
    public static T Arg<T>(object?[] args, int index)
    {
        object? value = args[index];
        if (value is T typed) return typed;
        if (value == null && default(T) == null) return default!;
        throw new AndroidException("java.lang.IllegalArgumentException: argument " + index + " is a " +
                                   (value?.GetType().Name ?? "null") + ", not a " + typeof(T).Name);
    }
}
