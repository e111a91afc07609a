using System.Reflection;
using System.Runtime.CompilerServices;

namespace Base;

/// <summary>
/// Base of every framework service. <c>T.Instance</c> makes the service on first use through its
/// non-public parameterless constructor, once per type and safely from any thread; afterwards reading it
/// is one static field load.
/// </summary>
public abstract class TSingleton<T> where T : TSingleton<T>
{
    private static readonly object SyncRoot = new object();
    private static readonly Type[] EmptyTypes = Type.EmptyTypes;
    private static T? instance;

    // Set while the lock holder runs the constructor; the lock is re-entrant, so a constructor that
    // reaches its own Instance would otherwise recurse until the stack runs out.
    private static bool sCreating;

    protected TSingleton()
    {
    }

    public static T Instance
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            T? value = instance;
            return value ?? Create();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T Create()
    {
        lock (SyncRoot)
        {
            T? value = instance;
            if (value != null) return value;
            if (sCreating)
                throw new InvalidOperationException("the constructor of " + typeof(T).Name + " reached its own Instance");

            ConstructorInfo? constructor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, null, EmptyTypes, null);
            if (constructor == null)
                throw new InvalidOperationException("class must contain a private constructor");

            sCreating = true;
            try
            {
                value = (T)constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
            }
            finally
            {
                sCreating = false;
            }
            // Published only once fully built; readers outside the lock see either nothing or the whole object.
            Volatile.Write(ref instance, value);
            return value;
        }
    }
}
