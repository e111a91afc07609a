/*
 * Feeds hand-set sizes to the layout: LayoutUtility reads the properties when a group measures
 * this object, and the fields are plain, so a changed value counts from the next layout pass.
 */
namespace Kiln.UI;

/// <summary>Overrides the sizes a layout group reads for its object; a negative value means "not set".</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public bool IgnoreLayout;
    public float MinWidthValue = -1f;
    public float MinHeightValue = -1f;
    public float PreferredWidthValue = -1f;
    public float PreferredHeightValue = -1f;
    public float FlexibleWidthValue = -1f;
    public float FlexibleHeightValue = -1f;

    public float MinWidth => MinWidthValue;
    public float PreferredWidth => PreferredWidthValue;
    public float FlexibleWidth => FlexibleWidthValue;
    public float MinHeight => MinHeightValue;
    public float PreferredHeight => PreferredHeightValue;
    public float FlexibleHeight => FlexibleHeightValue;

    /// <summary>
    /// Marks the nearest group above; a layout group on this same object is passed over.
    /// </summary>
    public override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(Transform);
    public override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(Transform);
}
