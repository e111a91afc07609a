using System.Diagnostics.CodeAnalysis;
using Base;
using Framework.ZephyrUI;
using Kiln;

namespace Frame;

/// <summary>
/// The development reload: a changed module replaces the running one without a restart. The host must have
/// loaded the module into a collectible context (<see cref="HotfixManager.Collectible"/>, set by a development
/// build). <see cref="Reload"/> tears the module down (the battle's and the main logic's "Close", the scene
/// objects that hold module objects, the debug panel's commands, the frame hooks, the UI event table, the
/// host's caches of module types and methods), unloads its context, loads the new assembly into a new one and
/// starts it as the boot does (the template preload list, then the main logic and the battle).
/// <para>
/// What the old module wants the new one to keep (the open game session above all, as a
/// <see cref="HotfixSessionLink"/>) it hands over in its "Close" while <see cref="InProgress"/> is true, with
/// <see cref="Keep"/>; the new module takes it back in its "Initialize" with <see cref="TryTake{T}"/>. Only
/// framework and runtime objects can be kept: an object of the module would hold the old context alive.
/// </para>
/// </summary>
public static class HotfixReload
{
    private static readonly Dictionary<string, object> sKept = new(StringComparer.Ordinal);

    /// <summary>True from the start of a reload's teardown until the new module has been initialised.</summary>
    public static bool InProgress { get; private set; }

    /// <summary>Reloads done in this process.</summary>
    public static int Count { get; private set; }

    /// <summary>Keeps <paramref name="rValue"/> for the next module under <paramref name="rKey"/>; only during a reload.</summary>
    /// <exception cref="InvalidOperationException">no reload is under way</exception>
    /// <exception cref="ArgumentException">the value is an object of a collectible (module) context</exception>
    public static void Keep(string rKey, object rValue)
    {
        if (!InProgress) throw new InvalidOperationException("HotfixReload.Keep is only for a module being reloaded");
        ArgumentNullException.ThrowIfNull(rValue);
        if (rValue.GetType().Assembly.IsCollectible)
            throw new ArgumentException("\"" + rKey + "\" is a " + rValue.GetType().FullName + ", a module object, which would keep the old module loaded", nameof(rValue));
        sKept[rKey] = rValue;
    }

    /// <summary>Takes what the module before kept under <paramref name="rKey"/>; false when nothing (or another type) was kept.</summary>
    public static bool TryTake<T>(string rKey, [NotNullWhen(true)] out T? rValue) where T : class
    {
        rValue = null;
        if (!sKept.TryGetValue(rKey, out object? kept) || kept is not T typed) return false;
        sKept.Remove(rKey);
        rValue = typed;
        return true;
    }

    /// <summary>
    /// Replaces the running module with the assembly <paramref name="rDllBytes"/> (and its symbols). Returns a
    /// weak reference to the old module's load context: it dies once nothing holds the old module
    /// (<see cref="IsUnloaded"/>). Main thread only, between frames of the engine.
    /// </summary>
    /// <exception cref="InvalidOperationException">no module runs, or it was not loaded collectible</exception>
    public static WeakReference Reload(byte[] rDllBytes, byte[]? rPdbBytes = null)
    {
        HotfixManager manager = HotfixManager.Instance;
        if (manager.App is not HotfixApp_Reflect app || app.Assembly == null)
            throw new InvalidOperationException("no module is loaded");
        if (!app.Assembly.IsCollectible)
            throw new InvalidOperationException("the module was not loaded collectible: reloading needs a development build (HotfixManager.Collectible)");
        HotfixGameMainLogic? main = HotfixGameMainLogic.Instance;
        if (main == null) throw new InvalidOperationException("no HotfixGameMainLogic carries the module");
        // Loaded before the old module goes: a new assembly that does not load leaves the old one running.
        var next = new HotfixApp_Reflect { Collectible = true };
        next.InitApp(rDllBytes, rPdbBytes);

        InProgress = true;
        WeakReference old;
        try
        {
            main.CloseModule();
            ReleaseSceneObjects();
            HotfixEventManager.Instance.Initialize();
            UIItemPoolObj.Instance.poolTemplate.Clear();
            old = app.Unload();

            manager.mApp = next;
            ProtoTypeResolver.Register(next.Assembly!);
            UIItemPoolObj.Instance.Initialize();
            main.Initialize();
        }
        finally
        {
            InProgress = false;
            DropUnclaimed();
        }
        Count++;
        Debuger.Log("module reloaded (" + Count + ")");
        return old;
    }

    /// <summary>
    /// Collects garbage up to <paramref name="nAttempts"/> times until <paramref name="rContext"/> is dead; true
    /// when it is. The engine's deferred destroys must have run (a frame after <see cref="Reload"/>).
    /// </summary>
    public static bool IsUnloaded(WeakReference rContext, int nAttempts = 10)
    {
        for (int i = 0; i < nAttempts && rContext.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return !rContext.IsAlive;
    }

    /// <summary>
    /// Destroys every scene object that holds a module object: view containers and behaviour containers with a
    /// module object, and objects with a component of a module type. The debug panel loses the module's commands
    /// (the new module puts its own there).
    /// </summary>
    private static void ReleaseSceneObjects()
    {
        var doomed = new List<SceneObject>();
        foreach (HotfixMBContainer container in EngineObject.FindObjectsOfType<HotfixMBContainer>(true))
            if (container.MBHotfixObject != null || container is ViewContainer) doomed.Add(container.SceneObject);
        foreach (Component component in EngineObject.FindObjectsOfType<Component>(true))
            if (component.GetType().Assembly.IsCollectible) doomed.Add(component.SceneObject);
        foreach (SceneObject scene in doomed)
            if (EngineObject.IsAlive(scene)) EngineObject.DestroyImmediate(scene);
        foreach (UniDebugPanelUI panel in EngineObject.FindObjectsOfType<UniDebugPanelUI>(true)) panel.SetDisp(null);
    }

    /// <summary>What the new module did not take back is let go; a session nobody adopted is closed.</summary>
    private static void DropUnclaimed()
    {
        foreach (object value in sKept.Values)
        {
            if (value is HotfixSessionLink link && link.IsOpen)
            {
                Debuger.LogWarning("the reloaded module did not adopt the open game session; it is closed");
                NetworkClient.Instance.Dispose();
            }
        }
        sKept.Clear();
    }
}
