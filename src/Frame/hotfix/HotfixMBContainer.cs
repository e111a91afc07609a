using Kiln;

namespace Frame;

/// <summary>
/// Gives a scene object a module behaviour object and forwards its lifecycle to it. Runs after the
/// components of the default order, so the references it hands over are set up by then.
/// </summary>
[ExecutionOrder(80)]
public class HotfixMBContainer : Behaviour
{
    public const string ParentTypeFormat = "Hotfix.Core.THotfixMB`1<{0}>";

    public string mHotfixName = string.Empty;
    public List<KilnObject>? mObjects = new();
    public bool mNeedUpdate;

    protected HotfixObject? mMBHotfixObj;
    protected string mParentType = ParentTypeFormat;

    public HotfixObject? MBHotfixObject => mMBHotfixObj;

    public string HotfixName
    {
        get => mHotfixName;
        set => mHotfixName = value;
    }

    public bool NeedUpdate
    {
        get => mNeedUpdate;
        set => mNeedUpdate = value;
    }

    public List<KilnObject>? Objects
    {
        get => mObjects;
        set => mObjects = value;
    }

    /// <summary>The base-type text the calls are made through; formatted once the object exists.</summary>
    public string ParentType => mParentType;

    /// <summary>Names the behaviour of a container added at run time and creates its module object now.</summary>
    public void Initialize(string rHotfixName, bool bNeedUpdate)
    {
        mHotfixName = rHotfixName;
        mNeedUpdate = bNeedUpdate;
        InitHotfixMB();
    }

    public void InitHotfixMB()
    {
        if (mMBHotfixObj != null || string.IsNullOrEmpty(mHotfixName)) return;
        mParentType = string.Format(ParentTypeFormat, mHotfixName);
        mMBHotfixObj = HotfixManager.Instance.Instantiate(mHotfixName);
        if (mMBHotfixObj == null) return;
        mMBHotfixObj.InvokeParent(mParentType, "Awake_Proxy", SceneObject, mObjects);
    }

    public void UpdateTex()
    {
        mMBHotfixObj?.InvokeParent(mParentType, "On_UpdateTexture");
    }

    public T? Get<T>(string rName) where T : class => KilnObjectLookup.Get<T>(mObjects, rName);

    public override void Awake() => OnCreated();

    public override void Start() => OnFirstFrame();

    public override void Update() => OnFrame();

    public override void OnDestroy() => OnDestroyed();

    public override void OnEnable() => OnEnabled();

    public override void OnDisable() => OnDisabled();

    protected virtual void OnCreated() => InitHotfixMB();

    protected virtual void OnFirstFrame() => mMBHotfixObj?.InvokeParent(mParentType, "Start_Proxy");

    protected virtual void OnFrame()
    {
        if (mNeedUpdate && mMBHotfixObj != null) mMBHotfixObj.InvokeParent(mParentType, "Update_Proxy");
    }

    protected virtual void OnDestroyed()
    {
        if (mMBHotfixObj == null) return;
        try
        {
            mMBHotfixObj.InvokeParent(mParentType, "OnDestroy_Proxy");
        }
        finally
        {
            // Released even when the module's hook fails: the scene object is gone either way.
            mObjects?.Clear();
            mMBHotfixObj = null;
            mObjects = null;
        }
    }

    protected virtual void OnEnabled() => mMBHotfixObj?.InvokeParent(mParentType, "OnEnable_Proxy");

    protected virtual void OnDisabled() => mMBHotfixObj?.InvokeParent(mParentType, "OnDisable_Proxy");
}
