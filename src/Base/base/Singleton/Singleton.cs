namespace Base;

/// <summary>
/// Holder of one lazily made instance of any class with a public parameterless constructor, for the game
/// module; the class does not derive from it. Safe from any thread.
/// </summary>
public sealed class Singleton<T> where T : class, new()
{
    private static readonly object __lock = new object();
    private static T? __instance;
    private static bool sCreating;

    private Singleton()
    {
    }

    public static T GetInstance()
    {
        T? value = __instance;
        return value ?? Create();
    }

    private static T Create()
    {
        lock (__lock)
        {
            T? value = __instance;
            if (value != null) return value;
            if (sCreating)
                throw new InvalidOperationException("the constructor of " + typeof(T).Name + " reached its own instance");
            sCreating = true;
            try
            {
                value = (T)Activator.CreateInstance(typeof(T), System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DoNotWrapExceptions, null, null, null)!;
            }
            finally
            {
                sCreating = false;
            }
            Volatile.Write(ref __instance, value);
            return value;
        }
    }
}
