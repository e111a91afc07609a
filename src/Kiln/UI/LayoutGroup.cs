/*
 * Computes positions and sizes for a run of child rectangles and writes them through their
 * RectTransforms. A change calls SetDirty, which queues the group with LayoutRebuilder; its later
 * pass calls SetLayout, which gathers the children and handles x, then y. SetAxis treats the main
 * axis as a shared run and the other axis child by child. The preferred size properties use the
 * same measuring helpers, so a group above can size this one before it has been laid out. Both
 * routes refill the shared child list before reading it.
 */
using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Places the active children of its object in a row (<see cref="HorizontalLayoutGroup"/>) or a column
/// (<see cref="VerticalLayoutGroup"/>): padding, spacing, alignment of the whole run inside the rectangle,
/// child sizes taken from their preferred sizes (when controlled) and stretched into spare room (when forced
/// to expand). Children are anchored at the top left. Also reports its own preferred size to the group above.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, IRectChangeListener
{
    public RectOffset Padding = new();
    public float Spacing;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;
    public bool ChildControlWidth = true;
    public bool ChildControlHeight = true;
    public bool ChildForceExpandWidth = true;
    public bool ChildForceExpandHeight = true;

    /// <summary>
    /// True while the group waits in LayoutRebuilder's list, which keeps it from being added twice;
    /// cleared just before it is laid out.
    /// </summary>
    internal bool mLayoutQueued;
    private readonly List<RectTransform> mChildren = new();

    /// <summary>0: children in a row, 1: in a column.</summary>
    protected abstract int MainAxis { get; }

    public override void OnEnable() => SetDirty();
    /// <summary>
    /// Marks just the group above, because the rebuild pass skips a group that is no longer
    /// enabled.
    /// </summary>
    public override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(this);

    public void OnRectTransformDimensionsChange()
    {
        // A rectangle change reported while SetLayout is running is ignored, so a pass does not
        // queue itself again.
        if (!mSetting) SetDirty();
    }

    public void SetDirty()
    {
        UIRuntime.EnsureRegistered();
        LayoutRebuilder.MarkDirty(this);
        // This group's preferred size may have changed too, so the group above has to measure it
        // again.
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    private bool mSetting;

    private void GatherChildren()
    {
        mChildren.Clear();
        List<Transform> children = Transform.mChildren;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt && rt.SceneObject.mActiveInHierarchy && !LayoutUtility.IgnoresLayout(rt))
                mChildren.Add(rt);
    }

    // Set once the missing rectangle has been reported, so a misbuilt object warns once, not every frame.
    private bool mWarnedNoRect;

    /// <summary>Lays the children out now. On an object without a rectangle transform there is nothing to lay out in: skipped, with one warning.</summary>
    public void SetLayout()
    {
        if (Transform is not RectTransform)
        {
            if (!mWarnedNoRect)
            {
                mWarnedNoRect = true;
                Debug.LogWarning("layout group " + GetType().Name + " on '" + SceneObject.Name + "' has no rectangle transform; its children are not laid out");
            }
            return;
        }
        mSetting = true;
        try
        {
            GatherChildren();
            // Widths go first, so a preferred height that depends on the width is read after the
            // width is set.
            SetAxis(0);
            SetAxis(1);
        }
        finally { mSetting = false; }
    }

    private void SetAxis(int axis)
    {
        var rt = (RectTransform)Transform;
        float size = axis == 0 ? rt.Size.X : rt.Size.Y;
        float padStart = axis == 0 ? Padding.Left : Padding.Top;
        float padTotal = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        // The anchor is read as a 3 by 3 grid, giving 0, 0.5 or 1 per axis: value 5 gives 5 % 3 =
        // 2, so 1 across, and 5 / 3 = 1 in whole numbers, so 0.5 down.
        float alignment = axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;
        float inner = size - padTotal;

        // Across the run, children do not share space: with 200 inside, a child of 50 and
        // alignment 0.5 starts 75 after the padding.
        if (axis != MainAxis)
        {
            for (int i = 0; i < mChildren.Count; i++)
            {
                RectTransform child = mChildren[i];
                float childSize = ChildSize(child, axis, control, expand, inner);
                float offset = padStart + (inner - childSize) * alignment;
                Place(child, axis, offset, childSize);
            }
            return;
        }

        float total = 0f, flexible = 0f;
        for (int i = 0; i < mChildren.Count; i++)
        {
            total += BaseSize(mChildren[i], axis, control);
            flexible += Flexible(mChildren[i], axis, expand);
        }
        total += Spacing * Math.Max(0, mChildren.Count - 1);
        float spare = inner - total;
        float pos = padStart;
        // Alignment matters only when no child takes up the spare room; a run that is too long
        // starts at the padding and overflows the far end.
        if (flexible <= 0f || spare <= 0f) pos += MathF.Max(0f, spare) * alignment;
        for (int i = 0; i < mChildren.Count; i++)
        {
            RectTransform child = mChildren[i];
            float childSize = BaseSize(child, axis, control);
            // Spare room is split by weight: with 300 inside, sizes 50 and 100, spacing 10 and
            // equal weights, the spare 140 makes them 120 and 170.
            if (flexible > 0f && spare > 0f && control) childSize += spare * Flexible(child, axis, expand) / flexible;
            Place(child, axis, pos, childSize);
            pos += childSize + Spacing;
            // Children that keep their own size get their share as a gap after them instead.
            if (flexible > 0f && spare > 0f && !control) pos += spare * Flexible(child, axis, expand) / flexible;
        }
    }

    private static float BaseSize(RectTransform child, int axis, bool control)
        => control ? LayoutUtility.GetPreferredSize(child, axis) : (axis == 0 ? child.Size.X : child.Size.Y);

    /// <summary>
    /// Forced expansion raises the weight to at least 1; a larger flexible size, such as 3, is
    /// kept.
    /// </summary>
    private static float Flexible(RectTransform child, int axis, bool expand)
        => MathF.Max(LayoutUtility.GetFlexibleSize(child, axis), expand ? 1f : 0f);

    private static float ChildSize(RectTransform child, int axis, bool control, bool expand, float inner)
    {
        if (!control) return axis == 0 ? child.Size.X : child.Size.Y;
        float preferred = LayoutUtility.GetPreferredSize(child, axis);
        // Stretching fills the inner size but does not shrink a child below its preferred size.
        return Flexible(child, axis, expand) > 0f ? MathF.Max(preferred, inner) : preferred;
    }

    private static void Place(RectTransform child, int axis, float inset, float size)
        => child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, inset, size);

    public float MinWidth => 0f;
    public float MinHeight => 0f;
    /// <summary>
    /// Negative means no wish to stretch; LayoutUtility starts from 0, so it reads this as 0.
    /// </summary>
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public float PreferredWidth => Preferred(0);
    public float PreferredHeight => Preferred(1);

    private float Preferred(int axis)
    {
        GatherChildren();
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        float result = 0f;
        for (int i = 0; i < mChildren.Count; i++)
        {
            float s = BaseSize(mChildren[i], axis, control);
            // Sizes add up along the run and the largest counts across it: 30 and 50 with spacing
            // 10 and padding 8 give 98 and 58.
            result = axis == MainAxis ? result + s : MathF.Max(result, s);
        }
        if (axis == MainAxis) result += Spacing * Math.Max(0, mChildren.Count - 1);
        return result + pad;
    }
}
