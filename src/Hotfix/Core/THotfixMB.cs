using Frame;
using Kiln;

namespace Hotfix.Core;

/// <summary>
/// Base of the module's scene-object behaviours. The host's containers call the proxies by name; a
/// behaviour overrides the plain hooks.
/// </summary>
public abstract class THotfixMB<T> where T : THotfixMB<T>
{
    public SceneObject? SceneObject { get; private set; }
    public List<KilnObject>? Objects { get; private set; }

    public void Awake_Proxy(SceneObject rSceneObject, List<KilnObject>? rObjects)
    {
        SceneObject = rSceneObject;
        Objects = rObjects;
        Awake();
    }

    public void Start_Proxy() => Start();
    public void Update_Proxy() => Update();
    public void OnEnable_Proxy() => OnEnable();
    public void OnDisable_Proxy() => OnDisable();
    public void OnDestroy_Proxy() => OnDestroy();
    public void On_UpdateTexture() => UpdateTexture();

    /// <summary>The named reference of the container, if it is a <typeparamref name="TObj"/>.</summary>
    protected TObj? Get<TObj>(string rName) where TObj : class
    {
        if (Objects == null) return null;
        foreach (KilnObject item in Objects)
        {
            if (item.Name == rName) return item.Object as TObj;
        }
        return null;
    }

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void UpdateTexture() { }
}
