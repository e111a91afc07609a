using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// The transform of a UI object: a rectangle placed in its parent's rectangle by two anchors (fractions of
/// the parent's size), a pivot (fraction of its own size, the point the position and rotation refer to),
/// the position of the pivot relative to the anchors' reference point and the size difference to the
/// anchors' span. The transform's local position is kept in step: changing an anchor, the pivot, the size
/// or the parent's rectangle moves it, and moving it (or re-parenting) changes the anchored position.
/// Units are canvas units (screen pixels divided by the canvas's scale factor); y grows upwards.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    [SerializeField] private Vector2 mAnchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 mAnchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 mAnchoredPosition;
    [SerializeField] private Vector2 mSizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 mPivot = new(0.5f, 0.5f);

    // What the layout last wrote into the local position, and under which parent: a difference means the
    // position was set directly or the object moved, and the anchored position is read back from it.
    private Vector3 mWrittenLocal;
    private Transform? mWrittenParent;
    private bool mApplied;

    /// <summary>Raised after this rectangle's size or placement changed (also when a parent's change moved it).</summary>
    internal int Version { get; private set; }

    public Vector2 AnchorMin
    {
        get => mAnchorMin;
        set { Sync(); mAnchorMin = value; Apply(); }
    }

    public Vector2 AnchorMax
    {
        get => mAnchorMax;
        set { Sync(); mAnchorMax = value; Apply(); }
    }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return mAnchoredPosition; }
        set { Sync(); mAnchoredPosition = value; Apply(); }
    }

    public Vector3 AnchoredPosition3D
    {
        get { Sync(); return new Vector3(mAnchoredPosition, LocalPosition.Z); }
        set
        {
            Sync();
            mAnchoredPosition = new Vector2(value.X, value.Y);
            Vector3 local = LocalPosition;
            LocalPosition = new Vector3(local.X, local.Y, value.Z);
            mWrittenLocal = LocalPosition;
            Apply();
        }
    }

    public Vector2 SizeDelta
    {
        get => mSizeDelta;
        set { Sync(); mSizeDelta = value; Apply(); }
    }

    /// <summary>Setting the pivot keeps the anchored position (so the rectangle moves around the new pivot).</summary>
    public Vector2 Pivot
    {
        get => mPivot;
        set { Sync(); mPivot = value; Apply(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return mAnchoredPosition - mSizeDelta * mPivot; }
        set
        {
            Sync();
            Vector2 offset = value - (mAnchoredPosition - mSizeDelta * mPivot);
            mSizeDelta -= offset;
            mAnchoredPosition += offset * (Vector2.One - mPivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return mAnchoredPosition + mSizeDelta * (Vector2.One - mPivot); }
        set
        {
            Sync();
            Vector2 offset = value - (mAnchoredPosition + mSizeDelta * (Vector2.One - mPivot));
            mSizeDelta += offset;
            mAnchoredPosition += offset * mPivot;
            Apply();
        }
    }

    /// <summary>The rectangle in local space: its lower-left corner relative to the pivot and its size.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-mPivot * size, size);
        }
    }

    /// <summary>Width and height: the anchors' span of the parent's size plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size => ParentSize() * (mAnchorMax - mAnchorMin) + mSizeDelta;

    /// <summary>Makes the size along one axis <paramref name="size"/> without changing the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Sync();
        int i = (int)axis;
        float parent = i == 0 ? ParentSize().X : ParentSize().Y;
        float span = i == 0 ? mAnchorMax.X - mAnchorMin.X : mAnchorMax.Y - mAnchorMin.Y;
        if (i == 0) mSizeDelta.X = size - parent * span;
        else mSizeDelta.Y = size - parent * span;
        Apply();
    }

    /// <summary>Places the rectangle against one edge of the parent, <paramref name="inset"/> from it, with <paramref name="size"/>.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        Sync();
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        if (axis == 0) { mAnchorMin.X = anchor; mAnchorMax.X = anchor; mSizeDelta.X = size; }
        else { mAnchorMin.Y = anchor; mAnchorMax.Y = anchor; mSizeDelta.Y = size; }
        float pivot = axis == 0 ? mPivot.X : mPivot.Y;
        float position = end ? -inset - size * (1f - pivot) : inset + size * pivot;
        if (axis == 0) mAnchoredPosition.X = position;
        else mAnchoredPosition.Y = position;
        Apply();
    }

    /// <summary>The four corners in local space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        Rect r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>The four corners in world space (for a screen-space canvas: screen pixels), same order as the local ones.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        Matrix4x4 m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    private Vector2 ParentSize()
    {
        if (mParent is RectTransform p) return p.Size;
        return Vector2.Zero;
    }

    /// <summary>Where the anchored position is measured from, in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        if (mParent is not RectTransform p) return Vector2.Zero;
        Rect pr = p.Rect;
        Vector2 anchor = mAnchorMin + (mAnchorMax - mAnchorMin) * mPivot;
        return pr.Position + pr.Size * anchor;
    }

    /// <summary>Reads the anchored position back when the local position or the parent changed behind the layout's back.</summary>
    private void Sync()
    {
        // Until the layout first ran, the serialized values (a new object's defaults, a template's or a copy's
        // values) are the truth and the local position follows them.
        if (!mApplied) { Apply(); return; }
        Vector3 local = LocalPosition;
        if (local == mWrittenLocal)
        {
            // Re-parented keeping the local values: the anchored values stay and the position follows the new parent.
            if (mParent != mWrittenParent) Apply();
            return;
        }
        mAnchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
        mWrittenLocal = local;
        mWrittenParent = mParent;
    }

    /// <summary>Writes the local position from the anchored position and re-places the children.</summary>
    private void Apply()
    {
        mApplied = true;
        Vector2 xy = AnchorReference() + mAnchoredPosition;
        Vector3 local = LocalPosition;
        if (local.X != xy.X || local.Y != xy.Y) LocalPosition = new Vector3(xy, local.Z);
        mWrittenLocal = LocalPosition;
        mWrittenParent = mParent;
        Version++;
        OnRectChanged();
        List<Transform> children = mChildren;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) child.OnParentRectChanged();
    }

    private void OnParentRectChanged()
    {
        // A child keeps its anchored position and size delta when the parent's rectangle changes.
        if (mApplied && LocalPosition != mWrittenLocal) Sync();
        Apply();
    }

    /// <summary>Places this rectangle and its parents from their serialized values if the layout never ran for them.</summary>
    internal void EnsureApplied()
    {
        if (mParent is RectTransform parent) parent.EnsureApplied();
        if (!mApplied) Apply();
    }

    /// <summary>Brings the local position in line with the anchored values now (after values were set behind the layout's back).</summary>
    public void ForceUpdateRectTransforms()
    {
        Sync();
        Apply();
    }

    /// <summary>Called after the rectangle changed; graphics and layout listen through their own components.</summary>
    private void OnRectChanged()
    {
        List<Component> components = SceneObject.mComponents;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IRectChangeListener listener) listener.OnRectTransformDimensionsChange();
    }
}
