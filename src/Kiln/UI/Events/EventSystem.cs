namespace Kiln.UI;

/// <summary>
/// Routes input to the UI: each frame its input module turns the pointers (mouse buttons, or touches when
/// there are real ones) and the navigation keys into events for the topmost graphic under the pointer and the
/// selected object. <see cref="Current"/> is the most recently enabled event system; disabling it stops all UI
/// input (the framework does so while a screen is busy).
/// </summary>
[ExecutionOrder(-1000)]
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> sSystems = new();
    private readonly List<RaycastResult> mSort = new();
    private SceneObject? mSelected;
    private bool mSelecting;
    private BaseEventData? mDummyData;

    /// <summary>Pixels a pointer must move after a press before dragging starts.</summary>
    public int PixelDragThreshold = 10;

    public bool SendNavigationEvents = true;

    /// <summary>The object selected when the system starts.</summary>
    public SceneObject? FirstSelectedGameObject;

    public static EventSystem? Current => sSystems.Count > 0 ? sSystems[^1] : null;

    public SceneObject? CurrentSelectedGameObject => EngineObject.IsAlive(mSelected) ? mSelected : null;

    public bool AlreadySelecting => mSelecting;

    public StandaloneInputModule? CurrentInputModule { get; private set; }

    public override void OnEnable()
    {
        UIRuntime.EnsureRegistered();
        sSystems.Remove(this);
        sSystems.Add(this);
    }

    public override void OnDisable()
    {
        sSystems.Remove(this);
        CurrentInputModule?.DeactivateModule();
    }

    public override void Start()
    {
        if (FirstSelectedGameObject != null) SetSelectedGameObject(FirstSelectedGameObject);
    }

    public override void Update()
    {
        if (Current != this) return;
        StandaloneInputModule? module = GetComponent<StandaloneInputModule>();
        if (module == null || !module.IsActiveAndEnabled)
        {
            CurrentInputModule = null;
            return;
        }
        CurrentInputModule = module;
        // Hit-test against this frame's hierarchy, not last frame's drawing lists.
        UIRuntime.UpdateCanvases();
        module.Process();
    }

    public void SetSelectedGameObject(SceneObject? selected) => SetSelectedGameObject(selected, mDummyData ??= new BaseEventData(this));

    /// <summary>Moves the selection: deselect goes to the old object, select to the new one.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData eventData)
    {
        if (mSelecting)
        {
            Debug.LogError("SetSelectedGameObject called while already selecting " + selected?.Name);
            return;
        }
        mSelecting = true;
        try
        {
            if (ReferenceEquals(selected, mSelected)) return;
            SceneObject? old = CurrentSelectedGameObject;
            mSelected = null;
            ExecuteEvents.Execute(old, eventData, ExecuteEvents.DeselectHandler);
            mSelected = selected;
            ExecuteEvents.Execute(selected, eventData, ExecuteEvents.SelectHandler);
        }
        finally { mSelecting = false; }
    }

    /// <summary>Every graphic under the pointer, topmost first (higher sorting orders first, then drawing order reversed).</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        List<Canvas> canvases = UIRuntime.Ordered;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            GraphicRaycaster? raycaster = canvases[i].GetComponent<GraphicRaycaster>();
            if (raycaster != null && raycaster.IsActiveAndEnabled) raycaster.Raycast(eventData, results);
        }
        for (int i = 0; i < results.Count; i++)
        {
            RaycastResult r = results[i];
            r.Index = i;
            results[i] = r;
        }
    }

    /// <summary>Whether the pointer (-1: the mouse's left button; a finger id for touches) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
        => CurrentInputModule != null && CurrentInputModule.IsPointerOverGameObject(pointerId);
}
