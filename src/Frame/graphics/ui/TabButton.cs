using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>A tab: a toggle that shows <see cref="TabContents"/> while on and <see cref="DeactiveTabContents"/> while off, and tells its <see cref="TabView"/> when it is switched on.</summary>
public class TabButton : Toggle
{
    public int TabIndex;
    public List<SceneObject?> TabContents = new();
    public List<SceneObject?> DeactiveTabContents = new();

    public override void Awake()
    {
        base.Awake();
        OnValueChanged.AddListener(OnTabValueChanged);
        OnTabValueChanged(IsOn);
    }

    public void OnTabValueChanged(bool bValue)
    {
        for (int i = 0; i < TabContents.Count; i++)
            if (IsAlive(TabContents[i])) TabContents[i]!.SetActive(bValue);
        for (int i = 0; i < DeactiveTabContents.Count; i++)
            if (IsAlive(DeactiveTabContents[i])) DeactiveTabContents[i]!.SetActive(!bValue);
        if (Group is TabView view && bValue) view.OnTabChanged(this);
    }

    public override void OnDestroy()
    {
        OnValueChanged.RemoveAllListeners();
        TabContents.Clear();
        DeactiveTabContents.Clear();
    }
}
