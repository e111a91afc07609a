/*
 * Moves Content by changing its anchored position in answer to drags, the wheel and, in
 * LateUpdate, remaining velocity or a spring back to the edge. A press stops the motion,
 * OnBeginDrag records where pointer and content are, OnDrag places the content from that record,
 * and OnEndDrag leaves the rest to LateUpdate, which measures the velocity during the drag. Limits
 * come from CalculateOffset, which compares both rectangles in the viewport's space. These paths
 * write through SetContentPosition, which holds locked axes still and raises OnValueChanged; the
 * NormalizedPosition setter writes directly.
 */
using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (usually masked) by dragging and
/// by the wheel, horizontally and/or vertically, clamped to the content's bounds or springing back to them
/// (elastic), with inertia after a drag.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType Movement = MovementType.Elastic;
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    public float DecelerationRate = 0.135f;
    public float ScrollSensitivity = 1f;

    private Vector2 mVelocity;
    private bool mDragging;
    private Vector2 mPointerStart;
    private Vector2 mContentStart;
    private Vector2 mPrevPosition;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Units per second. A value set from code is used up by LateUpdate when no drag is on, and is
    /// reset to zero there if Inertia is off.
    /// </summary>
    public Vector2 Velocity { get => mVelocity; set => mVelocity = value; }

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>0..1 per axis: 0 shows the left / bottom end of the content, 1 the right / top end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            GetBounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 min, out Vector2 max);
            float x = Norm(viewMin.X, viewMax.X, min.X, max.X);
            float y = Norm(viewMin.Y, viewMax.Y, min.Y, max.Y);
            return new Vector2(x, y);
        }
        set
        {
            if (Content == null) return;
            GetBounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 min, out Vector2 max);
            float hidX = (max.X - min.X) - (viewMax.X - viewMin.X), hidY = (max.Y - min.Y) - (viewMax.Y - viewMin.Y);
            Vector2 shift = Vector2.Zero;
            // Norm solved for the content's lower edge. With a view from 0 to 100 and content from
            // -50 to 150, 100 is hidden; 0.25 wants the edge at -25, a shift of 25. An axis with
            // nothing hidden stays put.
            if (hidX > 0f) shift.X = (viewMin.X - value.X * hidX) - min.X;
            if (hidY > 0f) shift.Y = (viewMin.Y - value.Y * hidY) - min.Y;
            Content.AnchoredPosition += shift;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y); }
    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = new Vector2(NormalizedPosition.X, value); }

    private static float Norm(float viewMin, float viewMax, float min, float max)
    {
        float hidden = (max - min) - (viewMax - viewMin);
        // Nothing is hidden, so the division below would be by zero or a negative size; the answer
        // is one end or the other.
        if (hidden <= 0f) return viewMin > min ? 1f : 0f;
        return Mathf.Clamp01((viewMin - min) / hidden);
    }

    /// <summary>The viewport's and the content's rectangles in the viewport's local space.</summary>
    private void GetBounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 min, out Vector2 max)
    {
        RectTransform view = ViewRect;
        Rect vr = view.Rect;
        viewMin = vr.Min;
        viewMax = vr.Max;
        Rect cr = Content!.Rect;
        // Row-vector order: content to world first, then world to viewport. The minimum and
        // maximum taken below keep the result ordered when a negative scale swaps the corners.
        Matrix4x4 toView = Content.LocalToWorldMatrix * view.WorldToLocalMatrix;
        Vector3 a = Vector3.Transform(new Vector3(cr.XMin, cr.YMin, 0f), toView);
        Vector3 b = Vector3.Transform(new Vector3(cr.XMax, cr.YMax, 0f), toView);
        min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>How far the content must move to be back within bounds.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Movement == MovementType.Unrestricted || Content == null) return Vector2.Zero;
        GetBounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 min, out Vector2 max);
        min += delta;
        max += delta;
        Vector2 offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(viewMin.X, viewMax.X, min.X, max.X);
        if (Vertical) offset.Y = AxisOffset(viewMin.Y, viewMax.Y, min.Y, max.Y);
        return offset;
    }

    /// <summary>
    /// Gives the signed move that closes a gap at an edge. For a view from 0 to 100, content from
    /// 20 to 220 gives -20, content from -150 to 50 gives 50, and content from -50 to 150 covers
    /// the view and gives 0.
    /// </summary>
    private static float AxisOffset(float viewMin, float viewMax, float min, float max)
    {
        if (max - min <= viewMax - viewMin)
        {
            // Content smaller than the view: keep it at the top / left edge.
            return viewMax - max;
        }
        if (min > viewMin) return viewMin - min;
        if (max < viewMax) return viewMax - max;
        return 0f;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        Vector2 current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        Content.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => mVelocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || Content == null) return;
        // Measured in the viewport's space, which stays still while the content moves under the
        // pointer.
        mPointerStart = RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, null);
        mContentStart = Content.AnchoredPosition;
        mDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!mDragging || Content == null) return;
        Vector2 local = RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, null);
        Vector2 position = mContentStart + (local - mPointerStart);
        Vector2 offset = CalculateOffset(position - Content.AnchoredPosition);
        // Puts the content exactly at the edge. Clamped stops there, while Elastic adds back a
        // damped part of the overshoot; offset points inwards, hence the subtraction.
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // Dragging past the edge moves less and less the further it goes.
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, ViewRect.Rect.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, ViewRect.Rect.Height);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// Grows ever more slowly and stays below viewSize: with a view of 100, pulling 50 too far
    /// shows about 21.6. The sign follows the argument.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left) mDragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null) return;
        Vector2 delta = eventData.ScrollDelta;
        delta.Y *= -1f; // the wheel moved away from the user shows what is above
        // A view that scrolls along one axis also takes the wheel's other axis when that one moved
        // further.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
        Vector2 position = Content.AnchoredPosition + new Vector2(delta.X, delta.Y) * ScrollSensitivity * 20f;
        // Elastic may overshoot here, as LateUpdate pulls it back.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    public override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!mDragging && (offset != Vector2.Zero || mVelocity != Vector2.Zero))
        {
            Vector2 position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? mVelocity.X : mVelocity.Y;
                float pos = axis == 0 ? position.X : position.Y;
                if (Movement == MovementType.Elastic && off != 0f)
                {
                    float target = pos + off;
                    // The share of the remaining distance covered this frame: at 0.016 s and an
                    // elasticity of 0.1 it is 0.16. The lower bound keeps an elasticity of zero
                    // from dividing by zero, and the half-unit snap below ends the approach.
                    float step = Mathf.Clamp01(dt / MathF.Max(Elasticity, 1e-4f));
                    pos = MathF.Abs(off) < 0.5f ? target : Mathf.Lerp(pos, target, step);
                    vel = 0f;
                }
                else if (Inertia)
                {
                    // A power of the elapsed time makes the decay independent of the frame rate:
                    // at 0.135, a speed of 1000 is down to 135 after one second. Below 1 it is cut
                    // to zero so that the motion ends.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0f;
                    pos += vel * dt;
                }
                else vel = 0f;
                if (axis == 0) { position.X = pos; mVelocity.X = vel; }
                else { position.Y = pos; mVelocity.Y = vel; }
            }
            if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (mDragging && Inertia && dt > 0f)
        {
            Vector2 v = (Content.AnchoredPosition - mPrevPosition) / dt;
            // Blends in each frame's speed, at 0.016 s with a weight of 0.16, to even out jitter.
            // Holding the pointer still feeds in zeros, so a release after a pause does not fling
            // the content.
            mVelocity = Vector2.Lerp(mVelocity, v, MathF.Min(1f, dt * 10f));
        }
        // Kept up outside drags too, so that the first sample of a drag spans one frame only.
        mPrevPosition = Content.AnchoredPosition;
    }
}
