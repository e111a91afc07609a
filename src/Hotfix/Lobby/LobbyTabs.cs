using System.Numerics;
using Frame;
using Kiln;
using Kiln.UI;

namespace Hotfix.Lobby;

/// <summary>The lobby's tab bar on the framework's <see cref="TabView"/>: rooms, chat and settings, each tab showing its page while on.</summary>
public sealed class LobbyTabs
{
    public const int ROOMS = 0, CHAT = 1, SETTINGS = 2;
    public static readonly string[] Keys = { "tab_rooms", "tab_chat", "tab_settings" };
    public static readonly Color TabColour = new(0.20f, 0.27f, 0.40f, 1f);
    public static readonly Color MarkColour = new(0.30f, 0.80f, 1.00f, 1f);

    private readonly List<Text> mCaptions = new();

    /// <summary>Builds the tabs in <paramref name="rBar"/> for the pages, in tab order.</summary>
    public LobbyTabs(RectTransform rBar, IReadOnlyList<SceneObject> rPages, Font? rFont)
    {
        View = rBar.SceneObject.AddComponent<TabView>();
        float width = rBar.SizeDelta.X / rPages.Count;
        for (int i = 0; i < rPages.Count; i++)
        {
            RectTransform rt = LobbyWidgets.Rect(rBar, "Tab" + i, new Vector2(-rBar.SizeDelta.X / 2 + width * (i + 0.5f), 0), new Vector2(width - 10, rBar.SizeDelta.Y));
            // Inactive while it is put together: the tab reads its group and pages when it wakes.
            rt.SceneObject.SetActive(false);
            Image back = rt.SceneObject.AddComponent<Image>();
            back.Color = TabColour;
            Image mark = LobbyWidgets.Panel(rt, "On", new Vector2(0, -rBar.SizeDelta.Y / 2 + 4), new Vector2(width - 10, 8), MarkColour);
            mark.RaycastTarget = false;
            mCaptions.Add(LobbyWidgets.Label(rt, "Caption", rFont, 24, Color.White));
            TabButton tab = rt.SceneObject.AddComponent<TabButton>();
            tab.TargetGraphic = back;
            tab.Graphic = mark;
            tab.TabIndex = i;
            tab.TabContents.Add(rPages[i]);
            tab.Group = View;
            View.TabButtons.Add(tab);
            rt.SceneObject.SetActive(true);
        }
        View.CurTabIndex = ROOMS;
    }

    public TabView View { get; }

    public void Relabel()
    {
        for (int i = 0; i < mCaptions.Count; i++) mCaptions[i].text = Hotfix.Core.ModuleText.Get(Keys[i]);
    }
}
