namespace Kiln;

/// <summary>
/// Scenes made in code. Each scene is registered under a build index (scene 0 is the boot scene) and a
/// name with a builder that creates its objects. Loading with <see cref="LoadSceneMode.Single"/> destroys
/// the objects of every open scene except those kept by DontDestroyOnLoad, then opens the new scene and runs
/// its builder. A load requested during a frame happens at the end of that frame; outside a frame, at once.
/// There is always one open scene (an empty "Untitled" scene until the first load). Main-thread only.
/// </summary>
public static class SceneManager
{
    private sealed record BuildEntry(string Name, Action<Scene> Build);

    private const string DefaultSceneName = "Untitled";
    private const string DontDestroyOnLoadName = "DontDestroyOnLoad";

    private static readonly List<BuildEntry?> sBuildList = new();
    private static readonly List<Scene> sLoaded = new();
    private static readonly List<SceneLoadOperation> sPendingLoads = new();
    private static Scene sActive = NewDefaultScene();
    private static Scene sDontDestroyOnLoad = new(DontDestroyOnLoadName, -1) { IsLoaded = true };

    /// <summary>Raised after a scene is opened and its builder has run.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene is closed and its objects destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Raised when the active scene changes: (previous, new).</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Registers a scene at the next free build index and returns the index.</summary>
    public static int AddScene(string name, Action<Scene> build)
    {
        int index = sBuildList.Count;
        RegisterScene(index, name, build);
        return index;
    }

    /// <summary>Registers (or replaces) the scene at <paramref name="buildIndex"/>.</summary>
    public static void RegisterScene(int buildIndex, string name, Action<Scene> build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        while (sBuildList.Count <= buildIndex) sBuildList.Add(null);
        sBuildList[buildIndex] = new BuildEntry(name, build);
    }

    public static int SceneCountInBuildSettings => sBuildList.Count;

    /// <summary>Name registered at <paramref name="buildIndex"/>, or null.</summary>
    public static string? GetSceneNameByBuildIndex(int buildIndex)
        => buildIndex >= 0 && buildIndex < sBuildList.Count ? sBuildList[buildIndex]?.Name : null;

    /// <summary>Number of open scenes (the DontDestroyOnLoad scene is not counted).</summary>
    public static int SceneCount => sLoaded.Count;

    public static Scene GetSceneAt(int index) => sLoaded[index];

    public static Scene GetActiveScene() => sActive;

    /// <summary>Makes an open scene the one new objects go to; false when it is not open.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (scene == null || !scene.IsLoaded || !sLoaded.Contains(scene)) return false;
        SetActive(scene);
        return true;
    }

    public static Scene? GetSceneByName(string name)
    {
        for (int i = 0; i < sLoaded.Count; i++)
            if (sLoaded[i].Name == name) return sLoaded[i];
        return null;
    }

    public static Scene? GetSceneByBuildIndex(int buildIndex)
    {
        for (int i = 0; i < sLoaded.Count; i++)
            if (sLoaded[i].BuildIndex == buildIndex) return sLoaded[i];
        return null;
    }

    /// <summary>Loads the scene at <paramref name="buildIndex"/>; an unknown index is logged as an error and ignored.</summary>
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Lifecycle.CheckMainThread();
        if (!IsRegistered(buildIndex)) return;
        var operation = new SceneLoadOperation(buildIndex, mode);
        if (EngineLoop.InFrame) sPendingLoads.Add(operation);
        else Load(operation);
    }

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(IndexOf(name), mode);

    /// <summary>Loads the scene at the end of the current (or next) frame; the operation is done once it is open.</summary>
    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Lifecycle.CheckMainThread();
        var operation = new SceneLoadOperation(buildIndex, mode);
        if (!IsRegistered(buildIndex)) operation.Finish();
        else sPendingLoads.Add(operation);
        return operation;
    }

    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(IndexOf(name), mode);

    /// <summary>Closes an open scene, destroying its objects. The last open scene cannot be closed.</summary>
    public static bool UnloadScene(Scene scene)
    {
        Lifecycle.CheckMainThread();
        if (scene == null || !sLoaded.Contains(scene)) return false;
        if (sLoaded.Count == 1)
        {
            Debug.LogError("the last open scene cannot be unloaded; load another scene instead");
            return false;
        }
        sLoaded.Remove(scene);
        if (sActive == scene) SetActive(sLoaded[0]);
        Close(scene);
        return true;
    }

    private static int IndexOf(string name)
    {
        for (int i = 0; i < sBuildList.Count; i++)
            if (sBuildList[i]?.Name == name) return i;
        Debug.LogError("scene \"" + name + "\" is not registered");
        return -1;
    }

    private static bool IsRegistered(int buildIndex)
    {
        if (buildIndex >= 0 && buildIndex < sBuildList.Count && sBuildList[buildIndex] != null) return true;
        if (buildIndex >= 0) Debug.LogError("no scene is registered at build index " + buildIndex);
        return false;
    }

    private static void Load(SceneLoadOperation operation)
    {
        BuildEntry entry = sBuildList[operation.BuildIndex]!;
        var scene = new Scene(entry.Name, operation.BuildIndex) { IsLoaded = true };
        if (operation.Mode == LoadSceneMode.Single)
        {
            // The new scene is active first, so objects created by OnDestroy of the old ones land in it.
            Scene[] old = sLoaded.ToArray();
            sLoaded.Clear();
            sLoaded.Add(scene);
            SetActive(scene);
            for (int i = 0; i < old.Length; i++) Close(old[i]);
        }
        else
        {
            sLoaded.Add(scene);
        }
        try { entry.Build(scene); }
        catch (Exception e) { Debug.LogException(e); }
        operation.Finish();
        Raise(SceneLoaded, scene, operation.Mode);
    }

    private static void Close(Scene scene)
    {
        scene.IsLoaded = false;
        for (int pass = 0; pass < 16 && scene.mRoots.Count > 0; pass++)
        {
            SceneObject[] roots = scene.mRoots.ToArray();
            for (int i = 0; i < roots.Length; i++) Lifecycle.DestroyNow(roots[i]);
        }
        scene.mRoots.Clear();
        if (SceneUnloaded != null)
        {
            try { SceneUnloaded(scene); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void SetActive(Scene scene)
    {
        Scene previous = sActive;
        sActive = scene;
        if (previous != scene && ActiveSceneChanged != null)
        {
            try { ActiveSceneChanged(previous, scene); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Raise(Action<Scene, LoadSceneMode>? handler, Scene scene, LoadSceneMode mode)
    {
        if (handler == null) return;
        try { handler(scene, mode); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void RunPendingLoads()
    {
        if (sPendingLoads.Count == 0) return;
        SceneLoadOperation[] pending = sPendingLoads.ToArray();
        sPendingLoads.Clear();
        for (int i = 0; i < pending.Length; i++) Load(pending[i]);
    }

    // ---- roots ----

    internal static void AddRoot(SceneObject so)
    {
        Scene scene = sActive.IsLoaded ? sActive : sLoaded[0];
        so.mScene = scene;
        scene.mRoots.Add(so);
    }

    internal static void AddRootTo(SceneObject so, Scene scene)
    {
        if (!scene.IsLoaded) scene = sActive;
        if (so.mScene != scene) so.SetSceneRecursive(scene);
        scene.mRoots.Add(so);
    }

    internal static void RemoveRoot(SceneObject so) => so.mScene?.mRoots.Remove(so);

    internal static int RootIndex(SceneObject so) => so.mScene?.mRoots.IndexOf(so) ?? -1;

    internal static void MoveRoot(SceneObject so, int index)
    {
        List<SceneObject>? roots = so.mScene?.mRoots;
        if (roots == null || !roots.Remove(so)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), so);
    }

    internal static void MoveToDontDestroyOnLoad(SceneObject so)
    {
        Transform root = so.Transform.Root;
        if (root != so.Transform)
            Debug.LogWarning("DontDestroyOnLoad of " + so.Name + ", which is not a root: its whole tree from " + root.Name + " is kept");
        SceneObject rootObject = root.SceneObject;
        if (rootObject.mScene == sDontDestroyOnLoad) return;
        RemoveRoot(rootObject);
        rootObject.SetSceneRecursive(sDontDestroyOnLoad);
        sDontDestroyOnLoad.mRoots.Add(rootObject);
    }

    // ---- queries ----

    // Queries walk the open scenes in order, then the DontDestroyOnLoad scene.
    private static int SceneListCount => sLoaded.Count + 1;

    private static List<SceneObject> RootsAt(int i) => i < sLoaded.Count ? sLoaded[i].mRoots : sDontDestroyOnLoad.mRoots;

    internal static SceneObject? FindObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            string path = name.StartsWith('/') ? name[1..] : name;
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            for (int s = 0; s < SceneListCount; s++)
            {
                List<SceneObject> roots = RootsAt(s);
                for (int i = 0; i < roots.Count; i++)
                {
                    if (roots[i].Name != rootName) continue;
                    Transform? t = slash < 0 ? roots[i].Transform : roots[i].Transform.Find(path[(slash + 1)..]);
                    if (t != null && t.SceneObject.mActiveInHierarchy) return t.SceneObject;
                }
            }
            return null;
        }
        for (int s = 0; s < SceneListCount; s++)
        {
            List<SceneObject> roots = RootsAt(s);
            for (int i = 0; i < roots.Count; i++)
            {
                SceneObject? found = FindByName(roots[i], name);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject so, string name)
    {
        if (!so.mActiveInHierarchy) return null;
        if (so.Name == name) return so;
        List<Transform> children = so.mTransform.mChildren;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject? found = FindByName(children[i].SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    internal static T? FindFirstComponent<T>(bool includeInactive) where T : class
    {
        for (int s = 0; s < SceneListCount; s++)
        {
            List<SceneObject> roots = RootsAt(s);
            for (int i = 0; i < roots.Count; i++)
            {
                T? found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    internal static void FindAllComponents<T>(List<T> results, bool includeInactive) where T : class
    {
        for (int s = 0; s < SceneListCount; s++)
        {
            List<SceneObject> roots = RootsAt(s);
            for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(results, includeInactive);
        }
    }

    internal static void CollectBehaviours(List<Behaviour> results, int hookMask)
    {
        for (int s = 0; s < SceneListCount; s++)
        {
            List<SceneObject> roots = RootsAt(s);
            for (int i = 0; i < roots.Count; i++) CollectBehaviours(roots[i], results, hookMask);
        }
    }

    private static void CollectBehaviours(SceneObject so, List<Behaviour> results, int hookMask)
    {
        if (!so.mActiveInHierarchy) return;
        List<Component> components = so.mComponents;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && b.mEnabledState && (b.mTypeInfo.Hooks & hookMask) != 0) results.Add(b);
        List<Transform> children = so.mTransform.mChildren;
        for (int i = 0; i < children.Count; i++) CollectBehaviours(children[i].SceneObject, results, hookMask);
    }

    // ---- reset ----

    internal static void DestroyEverything()
    {
        for (int s = 0; s < SceneListCount; s++)
        {
            List<SceneObject> roots = RootsAt(s);
            for (int pass = 0; pass < 16 && roots.Count > 0; pass++)
            {
                SceneObject[] copy = roots.ToArray();
                for (int i = 0; i < copy.Length; i++) Lifecycle.DestroyNow(copy[i]);
            }
            roots.Clear();
        }
    }

    /// <summary>Forgets registrations, open scenes and pending loads, and opens a fresh default scene.</summary>
    internal static void Reset()
    {
        sBuildList.Clear();
        sPendingLoads.Clear();
        foreach (Scene scene in sLoaded) scene.IsLoaded = false;
        sLoaded.Clear();
        sActive = NewDefaultScene();
        sDontDestroyOnLoad = new Scene(DontDestroyOnLoadName, -1) { IsLoaded = true };
    }

    private static Scene NewDefaultScene()
    {
        var scene = new Scene(DefaultSceneName, -1) { IsLoaded = true };
        sLoaded.Add(scene);
        return scene;
    }
}
