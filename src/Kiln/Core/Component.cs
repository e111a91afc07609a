/*
 * Ties a component to its scene object and forwards name, tag and component lookups to it, so
 * components of one object share them. Construction comes before Attach, so members that go
 * through SceneObject throw inside a constructor.
 */
namespace Kiln;

/// <summary>A part of a scene object. Create with <see cref="SceneObject.AddComponent{T}"/>, never with new.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Set only by Attach; destroying the component leaves it in place, so the owner can still be
    /// reached from OnDestroy.
    /// </summary>
    private SceneObject? mSceneObject;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => mSceneObject ?? throw new InvalidOperationException(GetType().Name + " is not attached to a scene object; use AddComponent");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        // Until attached, the component keeps a name of its own; afterwards that one is hidden,
        // and setting Name renames the whole object.
        get => mSceneObject?.Name ?? base.Name;
        set { if (mSceneObject != null) mSceneObject.Name = value; else base.Name = value; }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    internal void Attach(SceneObject owner) => mSceneObject = owner;

    /// <summary>
    /// For callers that must cope with no owner: Behaviour.IsActiveAndEnabled reads false then
    /// instead of throwing.
    /// </summary>
    internal SceneObject? OwnerOrNull => mSceneObject;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
}
