using System.Collections;
using System.Numerics;
using Kiln;

namespace Base;

/// <summary>
/// Runs routines on pooled carrier scene objects under "___CoroutineRoot" and hands back a
/// <see cref="CoroutineHandler"/> per start. Carriers are reused; only the small handler component is made
/// per start. Main thread only.
/// </summary>
public sealed class CoroutineManager : TSingleton<CoroutineManager>
{
    private const string ROOT_NAME = "___CoroutineRoot";
    private const string CARRIER_NAME = "coroutine";

    private SceneObject? mCoroutineRootObj;
    private readonly Stack<SceneObject> mUnusedObj = new Stack<SceneObject>();

    private CoroutineManager()
    {
    }

    /// <summary>The parent of every carrier (null before <see cref="Initialize"/>).</summary>
    public SceneObject? RootObj => mCoroutineRootObj;

    /// <summary>Number of carriers waiting for reuse.</summary>
    public int UnusedCount
    {
        get { lock (mUnusedObj) return mUnusedObj.Count; }
    }

    /// <summary>Creates the carrier root, kept across scene changes. Again after the root was destroyed, it starts afresh.</summary>
    public void Initialize()
    {
        if (EngineObject.IsAlive(mCoroutineRootObj)) return;
        lock (mUnusedObj) mUnusedObj.Clear();
        var root = new SceneObject(ROOT_NAME);
        root.Transform.Position = Vector3.Zero;
        EngineObject.DontDestroyOnLoad(root);
        mCoroutineRootObj = root;
    }

    /// <summary>Starts <paramref name="rIEnum"/> on a carrier; its first step has run when this returns.</summary>
    public CoroutineHandler StartHandler(IEnumerator rIEnum)
    {
        ArgumentNullException.ThrowIfNull(rIEnum);
        // A start before the boot's Initialize (or after the engine was reset) gets a root instead of failing.
        if (!EngineObject.IsAlive(mCoroutineRootObj)) Initialize();

        SceneObject? carrier = null;
        lock (mUnusedObj)
        {
            if (mUnusedObj.Count > 0) carrier = mUnusedObj.Pop();
        }
        if (carrier == null || carrier.IsDestroyed) carrier = CreateCarrier();
        else carrier.SetActive(true);

        var handler = carrier.AddComponent<CoroutineHandler>();
        handler.StartHandler(rIEnum);
        return handler;
    }

    /// <summary>Starts a routine and returns its engine handle, so that another routine can wait for it.</summary>
    public Coroutine? Start(IEnumerator rIEnum) => StartHandler(rIEnum).Coroutine;

    /// <summary>Stops the handler's routines and returns its carrier to the pool; an empty, destroyed or already stopped handler is ignored.</summary>
    public void Stop(CoroutineHandler? rCoroutineHandler)
    {
        if (!EngineObject.IsAlive(rCoroutineHandler) || rCoroutineHandler!.mReturned) return;
        // Marked first: stopping runs the routine's finally blocks, which must not return the carrier again.
        rCoroutineHandler.mReturned = true;
        rCoroutineHandler.StopAllCoroutines();

        SceneObject carrier = rCoroutineHandler.SceneObject;
        lock (mUnusedObj)
        {
            mUnusedObj.Push(carrier);
            EngineObject.Destroy(rCoroutineHandler);
        }
        carrier.SetActive(false);
        rCoroutineHandler.Coroutine = null;
        rCoroutineHandler.RaiseEnded();
    }

    private SceneObject CreateCarrier()
    {
        var carrier = new SceneObject(CARRIER_NAME);
        Transform transform = carrier.Transform;
        transform.SetParent(mCoroutineRootObj!.Transform, false);
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
        return carrier;
    }
}
