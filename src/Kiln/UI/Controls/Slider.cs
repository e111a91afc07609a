/*
 * Keeps one number in range and mirrors it in the anchors of the fill and handle rectangles.
 * Pointer presses and drags go through UpdateDrag, which turns a screen position into a 0..1
 * fraction, and navigation moves go through OnMove; both end in the Value setter. Set then clamps,
 * stores, redraws and notifies, in that order. Changes to the bounds or to WholeNumbers re-clamp
 * the value without raising OnValueChanged.
 */
using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default), always kept within
/// them, shown by stretching <see cref="FillRect"/> and placing <see cref="HandleRect"/>; the pointer sets it by
/// pressing and dragging inside the fill area, and navigation moves it by a tenth.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public Direction SliderDirection = Direction.LeftToRight;
    [SerializeField] private float mMinValue;
    [SerializeField] private float mMaxValue = 1f;
    [SerializeField] private bool mWholeNumbers;
    [SerializeField] private float mValue;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// UpdateVisuals is called explicitly because Set returns early when the value itself is
    /// unchanged, although its place in the range has moved: 5 in 0..10 sits at 0.5, but in 0..20
    /// at 0.25.
    /// </summary>
    public float MinValue { get => mMinValue; set { mMinValue = value; Set(mValue, false); UpdateVisuals(); } }
    public float MaxValue { get => mMaxValue; set { mMaxValue = value; Set(mValue, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => mWholeNumbers; set { mWholeNumbers = value; Set(mValue, false); UpdateVisuals(); } }

    public float Value
    {
        get => mWholeNumbers ? MathF.Round(mValue) : mValue;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal bounds leave no range to divide by, so the position is 0.
        get => mMinValue == mMaxValue ? 0f : Mathf.InverseLerp(mMinValue, mMaxValue, Value);
        set => Value = Mathf.Lerp(mMinValue, mMaxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        // Sorting the bounds lets the clamp work when MinValue is larger than MaxValue.
        float lo = MathF.Min(mMinValue, mMaxValue), hi = MathF.Max(mMinValue, mMaxValue);
        v = Mathf.Clamp(v, lo, hi);
        return mWholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // Compares after clamping, so pushing past an end already reached neither redraws nor
        // notifies.
        if (mValue == v) return;
        mValue = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        // Brings the serialized value into range without an event; the redraw below runs even if
        // nothing changed.
        mValue = Clamp(mValue);
        UpdateVisuals();
    }

    private int Axis => SliderDirection is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => SliderDirection is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // The fill starts as the full area and one edge is pulled in: at n = 0.25 it spans
            // 0..0.25, or 0.75..1 when reversed.
            if (Reversed) SetAxis(ref min, axis, 1f - n);
            else SetAxis(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float p = Reversed ? 1f - n : n;
            // Both anchors get the same coordinate, pinning the handle to a point along the axis
            // while it spans the full cross axis.
            SetAxis(ref min, axis, p);
            SetAxis(ref max, axis, p);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    /// <summary>
    /// The parent is measured because UpdateVisuals moves the handle and fill themselves. The
    /// handle's parent wins; with neither, dragging does nothing.
    /// </summary>
    private RectTransform? ClickRect => (HandleRect?.Parent as RectTransform) ?? (FillRect?.Parent as RectTransform);

    private void UpdateDrag(PointerEventData eventData)
    {
        RectTransform? area = ClickRect;
        if (area == null) return;
        Vector2 local = RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, null);
        Rect r = area.Rect;
        float size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0f) return;
        float f = Axis == 0 ? (local.X - r.XMin) / size : (local.Y - r.YMin) / size;
        // Positions outside the area stick to the nearest end. With XMin -50 and width 200, local
        // X 0 gives 0.25, which becomes 0.75 when reversed.
        f = Mathf.Clamp01(f);
        NormalizedValue = Reversed ? 1f - f : f;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call selects the control and shows the press before the value jumps to the
        // pointer.
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left && IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left && IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        float step = mWholeNumbers ? 1f : (mMaxValue - mMinValue) * 0.1f;
        bool horizontal = Axis == 0;
        int sign = eventData.MoveDir switch
        {
            MoveDirection.Right when horizontal => 1,
            MoveDirection.Left when horizontal => -1,
            MoveDirection.Up when !horizontal => 1,
            MoveDirection.Down when !horizontal => -1,
            _ => 0,
        };
        // Moves across the slider's axis navigate to another control instead.
        if (sign == 0)
        {
            base.OnMove(eventData);
            return;
        }
        if (Reversed) sign = -sign;
        // The setter clamps the result. The event is used even at an end of the range, so the
        // selection stays on the slider.
        Value = Value + sign * step;
        eventData.Use();
    }
}
