using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>
/// The developers' debug panel: a collapsed and an expanded form switched by two buttons, and a list of command
/// buttons that the game logic supplies at run time. The command buttons are copies of <see cref="m_buttonUI"/>,
/// which stays inactive outside the layout container. <see cref="SetVisible"/> only fades the whole panel.
/// </summary>
public sealed class UniDebugPanelUI : Behaviour
{
    public SceneObject? m_closeBaseUI;
    public SceneObject? m_openBaseUI;
    public Button? m_closeButtonUI;
    public Button? m_openButtonUI;
    public LayoutGroup? m_layoutUI;
    public UniDebugButtonUI? m_buttonUI;
    public CanvasGroup? m_canvasGroup;
    public SceneObject? m_root;

    private readonly Action mClose;
    private readonly Action mOpen;

    public UniDebugPanelUI()
    {
        mClose = () => SetState(false);
        mOpen = () => SetState(true);
    }

    /// <summary>True while the expanded form is shown.</summary>
    public bool IsOpen { get; private set; }

    public override void Awake()
    {
        m_closeButtonUI?.OnClick.AddListener(mClose);
        m_openButtonUI?.OnClick.AddListener(mOpen);
    }

    public override void Start()
    {
        m_root?.SetActive(true);
        m_openBaseUI?.SetActive(false);
        m_closeBaseUI?.SetActive(true);
        SetState(false);
    }

    public override void OnDestroy()
    {
        if (IsAlive(m_closeButtonUI)) m_closeButtonUI!.OnClick.RemoveListener(mClose);
        if (IsAlive(m_openButtonUI)) m_openButtonUI!.OnClick.RemoveListener(mOpen);
    }

    /// <summary>Shows the expanded form when <paramref name="isOpen"/>, the collapsed one otherwise; never both.</summary>
    public void SetState(bool isOpen)
    {
        IsOpen = isOpen;
        m_openBaseUI?.SetActive(isOpen);
        m_closeBaseUI?.SetActive(!isOpen);
    }

    /// <summary>Makes the whole panel opaque or fully transparent; which form is open does not change.</summary>
    public void SetVisible(bool isVisible)
    {
        if (m_canvasGroup != null) m_canvasGroup.Alpha = isVisible ? 1f : 0f;
    }

    /// <summary>Replaces the command buttons with one per entry, in list order (an empty or missing list leaves none).</summary>
    public void SetDisp(IList<UDPData>? list)
    {
        if (m_layoutUI == null) return;
        Transform container = m_layoutUI.Transform;
        SceneObject? template = IsAlive(m_buttonUI) ? m_buttonUI!.SceneObject : null;
        for (int i = container.ChildCount - 1; i >= 0; i--)
        {
            SceneObject child = container.GetChild(i).SceneObject;
            // A template misplaced in the container is kept: destroying it would leave nothing to copy from.
            if (child == template) continue;
            // Hidden at once so that the layout and the picture drop it now; removed at the end of the frame,
            // which is also safe when a click on this very button asked for the new list.
            child.SetActive(false);
            Destroy(child);
        }
        if (template == null || list == null || list.Count == 0) return;
        template.SetActive(true);
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                UDPData? data = list[i];
                if (data == null) continue;
                UniDebugButtonUI copy = Instantiate(m_buttonUI!, container);
                copy.SceneObject.Name = template.Name + "_" + i;
                copy.SetDisp(data);
            }
        }
        finally { template.SetActive(false); }
    }
}
