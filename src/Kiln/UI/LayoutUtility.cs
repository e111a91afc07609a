/*
 * Measures one object for the layout groups by scanning its components, skipping disabled
 * behaviours, and never returns less than 0.
 */
namespace Kiln.UI;

/// <summary>Reads the layout sizes of an object: the largest value among its layout elements; a <see cref="LayoutElement"/>'s set values win.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, 0);
    /// <summary>
    /// The minimum is a floor: minimum 100 with preferred 80 gives 100.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => MathF.Max(Get(rect, axis, 0), Get(rect, axis, 1));
    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis, 2);

    private static float Get(RectTransform rect, int axis, int kind)
    {
        List<Component> components = rect.SceneObject.mComponents;
        float best = 0f;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e) continue;
            if (components[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            float v = kind switch
            {
                0 => axis == 0 ? e.MinWidth : e.MinHeight,
                1 => axis == 0 ? e.PreferredWidth : e.PreferredHeight,
                _ => axis == 0 ? e.FlexibleWidth : e.FlexibleHeight,
            };
            // A set value ends the search even if a larger one was already found: 80 here beats
            // 120 from another component. Zero counts as set; a negative value falls through to
            // the other components.
            if (e is LayoutElement && v >= 0f) return v;
            if (v > best) best = v;
        }
        return best;
    }

    internal static bool IgnoresLayout(RectTransform rect)
    {
        LayoutElement? e = rect.SceneObject.GetComponent<LayoutElement>();
        // A disabled element no longer keeps its object out of the layout.
        return e != null && e.IsActiveAndEnabled && e.IgnoreLayout;
    }
}
