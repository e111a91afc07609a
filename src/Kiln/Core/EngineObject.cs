namespace Kiln;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. An object stays usable
/// until it is destroyed; afterwards <see cref="IsDestroyed"/> is true and <see cref="IsAlive"/> false.
/// All members are main-thread only.
/// </summary>
public abstract class EngineObject
{
    private static int sNextInstanceId;

    private readonly int mInstanceId;
    private string mName = string.Empty;
    internal bool mDestroyed;
    internal bool mDestroyQueued;

    protected EngineObject()
    {
        mInstanceId = Interlocked.Increment(ref sNextInstanceId);
    }

    /// <summary>The object's name; a component reads and writes its scene object's name.</summary>
    public virtual string Name
    {
        get => mName;
        set => mName = value ?? string.Empty;
    }

    /// <summary>A number unique to this object for the life of the process, increasing with creation order.</summary>
    public int GetInstanceID() => mInstanceId;

    public bool IsDestroyed => mDestroyed;

    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.mDestroyed;

    /// <summary>Destroys the object at the end of the current frame (a scene object with its children and components).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        Lifecycle.QueueDestroy(obj!, 0f);
    }

    /// <summary>Destroys the object at the end of the first frame that ends at least <paramref name="delaySeconds"/> of scaled time from now.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (!IsAlive(obj)) return;
        Lifecycle.QueueDestroy(obj!, delaySeconds);
    }

    /// <summary>Destroys the object now: disabled and destroyed hooks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        Lifecycle.DestroyNow(obj!);
    }

    /// <summary>Keeps the object's whole tree (from its root) alive when a scene load replaces the open scenes.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        SceneObject? so = obj as SceneObject ?? (obj as Component)?.SceneObject;
        if (so == null) return;
        SceneManager.MoveToDontDestroyOnLoad(so);
    }

    /// <summary>Copies an object tree: every object, the serialized fields of every component, references within the tree pointing at the copies.</summary>
    public static SceneObject Instantiate(SceneObject original) => ObjectCloner.Clone(original, null, false, null);

    /// <summary>Copies an object tree under <paramref name="parent"/>; with <paramref name="worldPositionStays"/> the copy keeps the original's world placement.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays = false)
        => ObjectCloner.Clone(original, parent, worldPositionStays, null);

    /// <summary>Copies an object tree and places the copy's root at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => ObjectCloner.Clone(original, parent, false, (position, rotation));

    /// <summary>Copies the tree of the component's object and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        SceneObject copy = ObjectCloner.Clone(original.SceneObject, null, false, null);
        return (T)ObjectCloner.Counterpart(original, copy);
    }

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        SceneObject copy = ObjectCloner.Clone(original.SceneObject, parent, worldPositionStays, null);
        return (T)ObjectCloner.Counterpart(original, copy);
    }

    /// <summary>The first component of type T on an object active in the hierarchy, in scene and hierarchy order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => SceneManager.FindFirstComponent<T>(includeInactive);

    /// <summary>Every component of type T on objects active in the hierarchy, in scene and hierarchy order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        SceneManager.FindAllComponents(found, includeInactive);
        return found.ToArray();
    }

    /// <summary>Called once when a non-scene object (an asset) is destroyed, to release what it holds.</summary>
    protected internal virtual void OnObjectDestroyed()
    {
    }

    public override string ToString() => mName + " (" + GetType().Name + ")";
}
