using Kiln;

namespace Base;

/// <summary>
/// Component base whose engine callbacks are routed to overridable hooks: created → <see cref="AwakeCustom"/>,
/// every frame while playing → <see cref="UpdateCustom"/>, destroyed → <see cref="DestroyCustom"/>.
/// <see cref="OnEditorUpdate"/> drives updates outside play for an editor tool.
/// </summary>
public abstract class TEditorUpdateMB<T> : Behaviour where T : TEditorUpdateMB<T>
{
    public override void Awake() => AwakeCustom();

    public override void Update()
    {
        if (Application.IsPlaying) UpdateCustom();
    }

    public override void OnDestroy() => DestroyCustom();

    /// <summary>Runs <see cref="UpdateCustom"/> only while the application is not playing.</summary>
    public void OnEditorUpdate()
    {
        if (!Application.IsPlaying) UpdateCustom();
    }

    protected virtual void AwakeCustom() { }
    protected virtual void UpdateCustom() { }
    protected virtual void DestroyCustom() { }
}
