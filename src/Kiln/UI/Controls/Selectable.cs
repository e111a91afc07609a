/*
 * Turns pointer, selection and interactability changes into one visual state and its tint. The
 * pointer and selection handlers record flags and call ApplyState, which reads
 * CurrentSelectionState and passes the matching colour to TintFader. The selection itself is held
 * by the EventSystem: Select and OnPointerDown ask it for a change, and mSelected follows through
 * OnSelect and OnDeselect. Enabled controls register in the static list sAll, which FindSelectable
 * scans when OnMove needs a neighbour.
 */
using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Base of the controls: interactable or not (also through canvas groups above), a colour tint of its target
/// graphic for the normal, highlighted, pressed, selected and disabled states, selection on press, and
/// keyboard navigation to the nearest selectable in the direction of a move.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
    }

    public enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    internal static readonly List<Selectable> sAll = new();

    [SerializeField] private bool mInteractable = true;
    public Transition TransitionMode = Transition.ColorTint;
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color SelectedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Seconds (unscaled) a tint change takes to fade to the new state's colour; 0 switches at once.</summary>
    public float FadeDuration = 0.1f;

    private bool mPointerInside;
    private bool mPointerDown;
    private bool mSelected;

    public bool Interactable
    {
        get => mInteractable;
        set
        {
            if (mInteractable == value) return;
            mInteractable = value;
            // mInteractable is already false here, so a tint applied while the selection is being
            // cleared resolves to Disabled.
            if (!value && mSelected) EventSystem.Current?.SetSelectedGameObject(null);
            ApplyState();
        }
    }

    public Image? Image => TargetGraphic as Image;

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public virtual bool IsInteractable() => mInteractable && CanvasGroup.AllowsInteraction(Transform);

    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order of these tests is the priority of the states: a selected control under the
            // pointer shows SelectedColor, not HighlightedColor, until it is pressed.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (mPointerDown) return SelectionState.Pressed;
            if (mSelected) return SelectionState.Selected;
            if (mPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    public override void OnEnable()
    {
        // The check keeps the list free of duplicates, so the single Remove in OnDisable is
        // enough.
        if (!sAll.Contains(this)) sAll.Add(this);
        ApplyState(instant: true);
    }

    public override void OnDisable()
    {
        sAll.Remove(this);
        // Forgets the pointer, so a control disabled in the middle of a press does not come back
        // as Pressed when enabled again.
        mPointerDown = mPointerInside = false;
        ApplyState(instant: true);
    }

    /// <summary>Tints the target graphic for the current state, fading over <see cref="FadeDuration"/> unless <paramref name="instant"/>.</summary>
    protected void ApplyState(bool instant = false)
    {
        if (TransitionMode != Transition.ColorTint || TargetGraphic == null) return;
        Color target = CurrentSelectionState switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        // A duration of 0 makes TintFader drop a running fade and set the colour at once; inactive
        // controls take that path too.
        TintFader.FadeTo(TargetGraphic, target, instant || !IsActiveAndEnabled ? 0f : FadeDuration);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && EventSystem.Current != null) EventSystem.Current.SetSelectedGameObject(SceneObject, eventData);
        // Set even when not interactable; CurrentSelectionState tests Disabled first, so the press
        // stays invisible.
        mPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        mPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        mPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        mPointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        mSelected = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        mSelected = false;
        ApplyState();
    }

    public virtual void Select()
    {
        EventSystem? es = EventSystem.Current;
        // While the event system reports AlreadySelecting the request is dropped, not queued.
        if (es == null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(SceneObject);
    }

    /// <summary>Moves the selection to the nearest interactable selectable in the direction of the move.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        Vector2 dir = eventData.MoveDir switch
        {
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => Vector2.UnitY,
            MoveDirection.Down => -Vector2.UnitY,
            _ => Vector2.Zero,
        };
        if (dir == Vector2.Zero) return;
        Selectable? next = FindSelectable(dir);
        if (next != null)
        {
            // Used only when a neighbour was found; otherwise the event stays unused.
            eventData.Use();
            next.Select();
        }
    }

    /// <summary>
    /// Scores each candidate by dot / distance squared, which for a unit dir is the cosine of the
    /// angle divided by the distance. With dir (1, 0), an offset of (10, 0) scores 0.1, while (20,
    /// 0) and (10, 10) both score 0.05. Ties go to the earlier entry in sAll, and null means
    /// nothing lies ahead. Only transform X and Y count, not Z or the controls' sizes.
    /// </summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        Vector3 here3 = Transform.Position;
        var here = new Vector2(here3.X, here3.Y);
        float best = float.NegativeInfinity;
        Selectable? found = null;
        for (int i = 0; i < sAll.Count; i++)
        {
            Selectable s = sAll[i];
            if (s == this || !s.IsInteractable() || !s.IsActiveAndEnabled) continue;
            Vector3 p3 = s.Transform.Position;
            Vector2 d = new Vector2(p3.X, p3.Y) - here;
            float dot = Vector2.Dot(dir, d);
            // Rejects what lies behind or exactly sideways, and also a candidate at the same
            // position, which would make the division below 0 / 0.
            if (dot <= 0f) continue;
            // Prefer what lies straight ahead and near: the score falls with the distance squared.
            float score = dot / d.LengthSquared();
            if (score > best)
            {
                best = score;
                found = s;
            }
        }
        return found;
    }
}
