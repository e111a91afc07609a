using System.Numerics;
using Kiln;

namespace Base;

/// <summary>
/// Pool of copies of one template scene object. Free copies wait, with a reset local transform, under the
/// pool's always-inactive root; a caller re-parents an allocated copy to show it. Main thread only.
/// </summary>
public class SceneObjectPool
{
    private static readonly Vector3 ROOT_POSITION = new Vector3(0f, 1000f, 0f);

    private readonly TObjectPool<SceneObject> mObjectPool;
    private SceneObject? mTemplateGo;
    private SceneObject mRootGo;

    /// <summary>A pool under a new root object named <paramref name="rPoolName"/>, placed at (0, 1000, 0).</summary>
    public SceneObjectPool(string rPoolName, SceneObject rTemplateGo, int rInitCount)
    {
        mObjectPool = new TObjectPool<SceneObject>(OnAlloc, OnFree, OnDestroy);
        mTemplateGo = rTemplateGo;
        mRootGo = new SceneObject(rPoolName);
        mRootGo.SetActive(false);
        mRootGo.Transform.Position = ROOT_POSITION;
        Prefill(rInitCount);
    }

    /// <summary>A pool under an existing root, which is deactivated but not moved.</summary>
    public SceneObjectPool(SceneObject rRootGo, SceneObject rTemplateGo, int rInitCount)
    {
        mObjectPool = new TObjectPool<SceneObject>(OnAlloc, OnFree, OnDestroy);
        mTemplateGo = rTemplateGo;
        mRootGo = rRootGo;
        mRootGo.SetActive(false);
        Prefill(rInitCount);
    }

    public SceneObject RootGo => mRootGo;

    /// <summary>Number of free copies.</summary>
    public int CountInactive => mObjectPool.CountInactive;

    private void Prefill(int count)
    {
        for (int i = 0; i < count; i++) mObjectPool.Free(OnAlloc());
    }

    /// <summary>A free copy (still under the inactive root), or a new copy of the template.</summary>
    public SceneObject? Alloc() => mObjectPool.Alloc();

    /// <summary>Returns a copy to the pool; an empty or destroyed object is ignored.</summary>
    public void Free(SceneObject? rGo)
    {
        if (!EngineObject.IsAlive(rGo)) return;
        mObjectPool.Free(rGo!);
    }

    /// <summary>Destroys the free copies and the root at once (with any copy still under it); the pool is not used again.</summary>
    public void Destroy()
    {
        mTemplateGo = null;
        mObjectPool.Destroy();
        EngineObject.DestroyImmediate(mRootGo);
    }

    protected virtual SceneObject OnAlloc()
    {
        SceneObject template = mTemplateGo ?? throw new InvalidOperationException("the scene object pool was destroyed");
        return EngineObject.Instantiate(template);
    }

    protected virtual void OnFree(SceneObject rGo)
    {
        Transform transform = rGo.Transform;
        transform.SetParent(mRootGo.Transform, true);
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
    }

    protected virtual void OnDestroy(SceneObject rGo) => EngineObject.DestroyImmediate(rGo);
}
