namespace Kiln;

/// <summary>
/// An object of a scene: a name, a <see cref="Transform"/> placing it in the hierarchy, and components.
/// A new object is a root of the active scene and active. Main-thread only.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> mComponents = new(4);
    internal Transform mTransform;
    internal bool mActiveSelf = true;
    internal bool mActiveInHierarchy;
    internal Scene? mScene;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, null, Type.EmptyTypes, false)
    {
    }

    /// <summary>
    /// Creates an active root object with components (added in order; a <see cref="Transform"/> subclass
    /// in the list replaces the plain transform).
    /// </summary>
    public SceneObject(string name, params Type[] components) : this(name, null, components, false)
    {
    }

    internal SceneObject(string name, Type? transformType, Type[] components, bool inactive)
    {
        Lifecycle.CheckMainThread();
        Name = name;
        for (int i = 0; i < components.Length; i++)
            if (typeof(Transform).IsAssignableFrom(components[i])) transformType = components[i];
        mTransform = (Transform)Lifecycle.CreateComponent(transformType ?? typeof(Transform));
        mTransform.Attach(this);
        mComponents.Add(mTransform);
        mActiveSelf = !inactive;
        mActiveInHierarchy = !inactive;
        SceneManager.AddRoot(this);
        for (int i = 0; i < components.Length; i++)
            if (!typeof(Transform).IsAssignableFrom(components[i])) AddComponent(components[i]);
    }

    public Transform Transform => mTransform;

    /// <summary>The object's own active flag; it is active in the hierarchy only when its parents are too.</summary>
    public bool ActiveSelf => mActiveSelf;

    public bool ActiveInHierarchy => mActiveInHierarchy;

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene Scene => mScene!;

    /// <summary>Activates or deactivates the object; activation runs Awake / OnEnable down the tree, deactivation OnDisable.</summary>
    public void SetActive(bool value)
    {
        if (mDestroyed || mActiveSelf == value) return;
        mActiveSelf = value;
        Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component of <paramref name="type"/>. A behaviour on an object active in the hierarchy gets
    /// Awake (and OnEnable) before this returns. Adding a <see cref="Transform"/> subclass replaces the plain transform.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (mDestroyed) throw new InvalidOperationException("cannot add a component to the destroyed object " + Name);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.FullName + " is not a concrete component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (mTransform.GetType() == type) return mTransform;
            if (mTransform.GetType() != typeof(Transform))
                throw new InvalidOperationException(Name + " already has a " + mTransform.GetType().Name);
            return Transform.Replace(this, type);
        }
        Component component = Lifecycle.CreateComponent(type);
        component.Attach(this);
        mComponents.Add(component);
        if (component is Behaviour behaviour) Lifecycle.OnBehaviourAdded(behaviour);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < mComponents.Count; i++)
            if (mComponents[i] is T found) return found;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < mComponents.Count; i++)
            if (type.IsInstanceOfType(mComponents[i])) return mComponents[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found.ToArray();
    }

    /// <summary>Appends this object's components of type T to <paramref name="results"/> (no allocation beyond the list's growth).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < mComponents.Count; i++)
            if (mComponents[i] is T found) results.Add(found);
    }

    /// <summary>The first T on this object or its descendants, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !mActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        List<Transform> children = mTransform.mChildren;
        for (int i = 0; i < children.Count; i++)
        {
            T? found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(found, includeInactive);
        return found.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !mActiveInHierarchy) return;
        GetComponents(results);
        List<Transform> children = mTransform.mChildren;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = mTransform; t != null; t = t.mParent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object by name in every open scene (depth first, scene order). A name with "/"
    /// is a path from a root object ("Root/Child/Leaf"; a leading "/" is allowed).
    /// </summary>
    public static SceneObject? Find(string name) => SceneManager.FindObject(name);

    internal void SetSceneRecursive(Scene scene)
    {
        mScene = scene;
        List<Transform> children = mTransform.mChildren;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetSceneRecursive(scene);
    }
}
