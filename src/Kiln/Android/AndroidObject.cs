namespace Kiln;

/// <summary>
/// Handle to an object on the Android side: call its methods by name with a typed result, read and
/// write its fields. Results cross as text, integers (32 and 64 bits), floats, bools or further handles;
/// a result of another type raises <see cref="AndroidException"/>. Every call first checks that the
/// calling thread is attached to the Android runtime.
/// </summary>
public class AndroidObject : IDisposable
{
    private IAndroidPeer? mPeer;

    public AndroidObject(IAndroidPeer peer) { mPeer = peer; }

    /// <summary>The Android-side object behind this handle; raises once the handle is released.</summary>
    public IAndroidPeer Peer => mPeer ?? throw new AndroidException("java.lang.IllegalStateException: the reference was released");

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T Call<T>(string method, params object?[] args) => Convert<T>(Invoke(method, args), method);

    public T Get<T>(string field)
    {
        AndroidRuntime.CheckThread();
        return Convert<T>(Peer.GetField(field), field);
    }

    public void Set<T>(string field, T value)
    {
        AndroidRuntime.CheckThread();
        Peer.SetField(field, Unwrap(value));
    }

    /// <summary>Releases the reference; later use raises.</summary>
    public void Dispose()
    {
        mPeer = null;
        GC.SuppressFinalize(this);
    }

    private object? Invoke(string method, object?[]? args)
    {
        AndroidRuntime.CheckThread();
        args ??= new object?[] { null };
        var plain = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) plain[i] = Unwrap(args[i]);
        try { return Peer.Call(method, plain); }
        catch (AndroidException) { throw; }
        catch (Exception e) { throw new AndroidException(e.GetType().Name + ": " + e.Message, e); }
    }

    private static object? Unwrap(object? value) => value is AndroidObject handle ? handle.Peer : value;

    private T Convert<T>(object? value, string member)
    {
        if (value == null)
        {
            if (default(T) == null) return default!;
            throw new AndroidException("java.lang.NullPointerException: " + Peer.ClassName + "." + member + " gave null for a " + typeof(T).Name);
        }
        if (value is T same) return same;
        if (value is IAndroidPeer peer && typeof(T).IsAssignableFrom(typeof(AndroidObject)))
            return (T)(object)new AndroidObject(peer);
        // Widening of integers and floats, as the Android runtime allows for primitive results.
        if (typeof(T) == typeof(long) && value is int i) return (T)(object)(long)i;
        if (typeof(T) == typeof(double) && value is float f) return (T)(object)(double)f;
        throw new AndroidException("java.lang.ClassCastException: " + Peer.ClassName + "." + member + " gave a " +
                                   value.GetType().Name + ", not a " + typeof(T).Name);
    }
}
