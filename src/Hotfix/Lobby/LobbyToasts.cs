using System.Numerics;
using Frame;
using Kiln;
using Kiln.UI;

namespace Hotfix.Lobby;

/// <summary>
/// The lobby's toasts on the framework's <see cref="Toast"/>: events that come together are shown one after the
/// other (each for <see cref="SECONDS"/>) instead of cutting each other short; the queue is bounded, the oldest
/// waiting toast makes room.
/// </summary>
public sealed class LobbyToasts
{
    public const float SECONDS = 2.5f;
    public const int MAX_WAITING = 4;
    /// <summary>Toasts kept in <see cref="Shown"/>.</summary>
    public const int MAX_KEPT = 64;

    private readonly Queue<string> mWaiting = new();
    private double mFreeAt = double.NegativeInfinity;

    public LobbyToasts(Transform rParent, Font? rFont, Vector2 vPosition)
    {
        RectTransform rt = LobbyWidgets.Rect(rParent, "Toast", vPosition, new Vector2(600, 50));
        rt.SceneObject.SetActive(false);
        Toast = rt.SceneObject.AddComponent<Toast>();
        Toast.TipBG = rt.SceneObject.AddComponent<Image>();
        Toast.TipBG.Color = new Color(0f, 0f, 0f, 0.8f);
        Toast.TipBG.RaycastTarget = false;
        Toast.TipGroup = rt.SceneObject.AddComponent<CanvasGroup>();
        Toast.TipGroup.BlocksRaycasts = false;
        Toast.TipText = LobbyWidgets.Label(rt, "Text", rFont, 22, Color.White);
    }

    public Toast Toast { get; }
    /// <summary>Every toast shown so far, in order (for the screen's tests and the debug panel).</summary>
    public List<string> Shown { get; } = new();

    public void Add(string rText)
    {
        if (mWaiting.Count >= MAX_WAITING) mWaiting.Dequeue();
        mWaiting.Enqueue(rText);
    }

    /// <summary>Shows the next waiting toast once the one showing has had its time.</summary>
    public void Update(double dNow)
    {
        if (mWaiting.Count == 0 || dNow < mFreeAt) return;
        string text = mWaiting.Dequeue();
        Shown.Add(text);
        if (Shown.Count > MAX_KEPT) Shown.RemoveAt(0);
        mFreeAt = dNow + SECONDS;
        Toast.Show(text, SECONDS);
    }
}
