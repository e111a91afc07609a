/*
 * Builds the battle's whole widget tree once, in the constructor, and afterwards only toggles,
 * moves and refills it. BattleScreen calls ShowDragBox and ShowScore from its input step each
 * frame, writes the status text itself, and listens to the back button. ShowResult ends that
 * cycle: once the result panel is active, BattleScreen stops reading field input. Rect, Panel and
 * Label are the building helpers, each placing a widget relative to one anchor point of its
 * parent. Dispose destroys the separate root objects made here.
 */
using System.Numerics;
using Hotfix.Core;
using Kiln;
using Kiln.UI;

namespace Hotfix.Battle;

/// <summary>
/// The battle's screen layer over the field: a status line, the help line of the keyboard shortcuts, the
/// score (while Tab is held), the box being dragged, a layer for the screen effects, and the result panel
/// with the way back to the lobby. Every text comes from the module's language table.
/// </summary>
public sealed class BattleHud : IDisposable
{
    /// <summary>Above the lobby's layers.</summary>
    public const int SORTING_ORDER = 50;

    private readonly SceneObject mRoot;
    /// <summary>
    /// Null when an event system already existed; only one created here is destroyed in Dispose.
    /// </summary>
    private readonly SceneObject? mEventSystem;
    private readonly SceneObject mEffectsRoot;
    private readonly Font? mFont;

    public BattleHud(Font? rFont)
    {
        // Must be set before the first Label call, which reads the field.
        mFont = rFont;
        mRoot = new SceneObject("BattleHud", typeof(RectTransform));
        Canvas = mRoot.AddComponent<Canvas>();
        Canvas.SortingOrder = SORTING_ORDER;
        mRoot.AddComponent<GraphicRaycaster>();
        if (EventSystem.Current == null)
        {
            mEventSystem = new SceneObject("BattleEventSystem");
            mEventSystem.AddComponent<EventSystem>();
            mEventSystem.AddComponent<StandaloneInputModule>();
        }
        var screen = (RectTransform)mRoot.Transform;
        // The effects move every frame: on a layer of their own they do not make the texts' layer build again.
        mEffectsRoot = new SceneObject("BattleEffectsLayer", typeof(RectTransform));
        // One below the main canvas, so effects draw under the texts and panels. This object is
        // not a child of mRoot, so Dispose has to destroy it separately.
        mEffectsRoot.AddComponent<Canvas>().SortingOrder = SORTING_ORDER - 1;
        Effects = (RectTransform)mEffectsRoot.Transform;
        // Anchor and pivot are both the parent's lower left corner, which lets ShowDragBox use
        // screen points directly as positions.
        DragBox = Rect(screen, "DragBox", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>();
        DragBox.Color = BattlePalette.DragBox;
        // The box follows the pointer; as a raycast target it would itself make
        // PointerOverControls true.
        DragBox.RaycastTarget = false;
        DragBox.SceneObject.SetActive(false);

        Status = Label(screen, "Status", new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(900, 36), 24, TextAnchor.MiddleCenter);
        // The help line sits on a strip of its own, so the field's colours never run through its letters.
        Rect(screen, "HelpStrip", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(4000, 36)).SceneObject.AddComponent<Image>().Color = BattlePalette.Panel;
        // The label pivots at its centre, so 18 puts it mid-height on the 36-high strip, which
        // pivots at its bottom edge.
        Help = Label(screen, "Help", new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(1240, 28), 18, TextAnchor.MiddleCenter);
        Help.text = ModuleText.Get("battle_help");

        Score = Panel(screen, "Score", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(460, 220));
        ScoreTitle = Label(Score, "Title", new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(420, 40), 30, TextAnchor.MiddleCenter);
        ScoreTitle.text = ModuleText.Get("battle_score_title");
        ScoreLines = Label(Score, "Lines", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(420, 140), 24, TextAnchor.UpperCenter);
        Score.SceneObject.SetActive(false);

        Result = Panel(screen, "Result", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 300));
        ResultTitle = Label(Result, "Title", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(480, 70), 56, TextAnchor.MiddleCenter);
        ResultUnits = Label(Result, "Units", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(480, 40), 26, TextAnchor.MiddleCenter);
        // Pivoting at the bottom, the button covers 60 to 124 above the panel's lower edge; the
        // units line, centred at 150 + 10, starts at 140.
        RectTransform button = Rect(Result, "Back", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(300, 64));
        Image face = button.SceneObject.AddComponent<Image>();
        face.Color = BattlePalette.Button;
        BackButton = button.SceneObject.AddComponent<Button>();
        BackLabel = Label(button, "Label", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 64), 28, TextAnchor.MiddleCenter);
        BackLabel.text = ModuleText.Get("battle_back");
        Result.SceneObject.SetActive(false);
    }

    public Canvas Canvas { get; }
    public RectTransform Effects { get; }
    public Image DragBox { get; }
    public Text Status { get; }
    public Text Help { get; }
    public RectTransform Score { get; }
    public Text ScoreTitle { get; }
    public Text ScoreLines { get; }
    public RectTransform Result { get; }
    public Text ResultTitle { get; }
    public Text ResultUnits { get; }
    public Button BackButton { get; }
    public Text BackLabel { get; }

    /// <summary>
    /// The panel's active flag is the only record that the battle's result is up; no method here
    /// hides the panel again.
    /// </summary>
    public bool ResultShown => Result.SceneObject.ActiveSelf;

    /// <summary>Whether the pointer is over one of the layer's controls (then it does not act on the field).</summary>
    public bool PointerOverControls => ResultShown || (EventSystem.Current?.IsPointerOverGameObject() ?? false);

    /// <summary>Shows the box between two screen points, or hides it for null.</summary>
    public void ShowDragBox(Vector2? vFrom, Vector2 vTo)
    {
        if (vFrom is not Vector2 from)
        {
            if (DragBox.SceneObject.ActiveSelf) DragBox.SceneObject.SetActive(false);
            return;
        }
        DragBox.SceneObject.SetActive(true);
        // Sorting the corners keeps the size non-negative whichever way the drag goes: from (300,
        // 200) to (100, 260) gives position (100, 200) and size (200, 60).
        Vector2 min = Vector2.Min(from, vTo), max = Vector2.Max(from, vTo);
        DragBox.RectTransform.AnchoredPosition = min;
        DragBox.RectTransform.SizeDelta = max - min;
    }

    /// <summary>
    /// Runs every frame, so it writes only on a change. While hidden, sLines is ignored and the old
    /// text stays, so the caller may pass an empty string.
    /// </summary>
    public void ShowScore(bool bShown, string sLines)
    {
        if (Score.SceneObject.ActiveSelf != bShown) Score.SceneObject.SetActive(bShown);
        if (bShown && ScoreLines.text != sLines) ScoreLines.text = sLines;
    }

    /// <summary>
    /// Score and drag box are hidden here because BattleScreen no longer calls their Show methods
    /// once the result is up.
    /// </summary>
    public void ShowResult(string sTitle, Color rColor, string sUnits)
    {
        ResultTitle.text = sTitle;
        ResultTitle.Color = rColor;
        ResultUnits.text = sUnits;
        Result.SceneObject.SetActive(true);
        Score.SceneObject.SetActive(false);
        DragBox.SceneObject.SetActive(false);
    }

    private static RectTransform Rect(Transform rParent, string sName, Vector2 vAnchor, Vector2 vPivot, Vector2 vPosition, Vector2 vSize)
    {
        var so = new SceneObject(sName, typeof(RectTransform));
        var rt = (RectTransform)so.Transform;
        rt.SetParent(rParent, false);
        // With both anchors on one point the rectangle does not stretch with its parent, so vSize
        // is its actual size and vPosition the pivot's offset from that point.
        rt.AnchorMin = rt.AnchorMax = vAnchor;
        rt.Pivot = vPivot;
        rt.AnchoredPosition = vPosition;
        rt.SizeDelta = vSize;
        return rt;
    }

    private static RectTransform Panel(Transform rParent, string sName, Vector2 vAnchor, Vector2 vPosition, Vector2 vSize)
    {
        RectTransform rt = Rect(rParent, sName, vAnchor, new Vector2(0.5f), vPosition, vSize);
        rt.SceneObject.AddComponent<Image>().Color = BattlePalette.Panel;
        return rt;
    }

    private Text Label(Transform rParent, string sName, Vector2 vAnchor, Vector2 vPosition, Vector2 vSize, int nSize, TextAnchor eAlignment)
    {
        Text t = Rect(rParent, sName, vAnchor, new Vector2(0.5f), vPosition, vSize).SceneObject.AddComponent<Text>();
        t.Font = mFont;
        t.FontSize = nSize;
        t.Alignment = eAlignment;
        t.Color = Color.White;
        // Keeps texts from counting as controls over the field, and leaves clicks on the back
        // button's label to the button's image.
        t.RaycastTarget = false;
        return t;
    }

    public void Dispose()
    {
        // The alive checks let this run again, or after the objects were already destroyed.
        if (EngineObject.IsAlive(mRoot)) EngineObject.DestroyImmediate(mRoot);
        if (EngineObject.IsAlive(mEffectsRoot)) EngineObject.DestroyImmediate(mEffectsRoot);
        if (mEventSystem != null && EngineObject.IsAlive(mEventSystem)) EngineObject.DestroyImmediate(mEventSystem);
    }
}
