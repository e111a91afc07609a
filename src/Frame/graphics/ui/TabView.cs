using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>A group of tabs: one is on at a time; <see cref="OnTabChangedFunc"/> is raised with the tab index of each tab switched on.</summary>
public class TabView : ToggleGroup
{
    public SceneObject? TabTemplateGo;
    public TabButton? CurTabBtn;
    public UIEvent<int> OnTabChangedFunc { get; } = new();
    public List<TabButton> TabButtons = new();

    /// <summary>Position in <see cref="TabButtons"/> of the first tab that is on (0 when none); setting it switches that tab on and the others off.</summary>
    public int CurTabIndex
    {
        get
        {
            for (int i = 0; i < TabButtons.Count; i++)
                if (IsAlive(TabButtons[i]) && TabButtons[i].IsOn) return i;
            return 0;
        }
        set
        {
            for (int i = 0; i < TabButtons.Count; i++)
                if (IsAlive(TabButtons[i])) TabButtons[i].IsOn = i == value;
        }
    }

    public void OnTabChanged(TabButton rTabBtn)
    {
        CurTabBtn = rTabBtn;
        OnTabChangedFunc.Invoke(rTabBtn.TabIndex);
    }
}
