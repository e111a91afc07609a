using Frame;

namespace Framework.ZephyrUI;

/// <summary>
/// Hosts the module object of a UI view. The module drives its views itself, so the container forwards
/// none of the lifecycle: the object is made only by an explicit <see cref="HotfixMBContainer.InitHotfixMB"/>.
/// </summary>
public class ViewContainer : HotfixMBContainer
{
    public enum State
    {
        fixing = 0,
        overlap = 1,
        dispatch = 2,
        popup = 3,
    }

    public string GUID = string.Empty;
    public string ViewName = string.Empty;
    public State CurState = State.fixing;

    protected override void OnCreated()
    {
    }

    protected override void OnFirstFrame()
    {
    }

    protected override void OnDestroyed()
    {
    }

    protected override void OnEnabled()
    {
    }

    protected override void OnDisabled()
    {
    }
}
