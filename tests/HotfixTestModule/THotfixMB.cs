/*
 * Gives behaviours public proxies that forward to protected virtual hooks with empty bodies, so a
 * subclass overrides only the hooks it needs.
 */
using Frame;
using Kiln;

namespace Hotfix.Core;

/// <summary>Base of the module's scene-object behaviours; the host calls the proxies by name.</summary>
public abstract class THotfixMB<T> where T : THotfixMB<T>
{
    public SceneObject? SceneObject;
    public List<KilnObject>? Objects;

    public void Awake_Proxy(SceneObject rSceneObject, List<KilnObject> rObjects)
    {
        // Both fields are set before Awake runs, so an override can already use them. The list is
        // kept by reference, so later changes by the caller show here.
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

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void UpdateTexture() { }
}
