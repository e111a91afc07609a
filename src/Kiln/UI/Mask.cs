using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Limits what lies below it to its graphic: pointers hit the children only where the mask's graphic would
/// be hit (its rectangle and its own hit filter, such as an image's alpha threshold), and drawing is clipped to
/// the graphic's rectangle. Masks nest: each one below another clips within it (<see cref="StencilDepth"/>
/// counts the masks above). <see cref="ShowMaskGraphic"/> false hides the mask's own graphic.
/// </summary>
public sealed class Mask : Behaviour, ICanvasRaycastFilter
{
    [SerializeField] private bool mShowMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => mShowMaskGraphic;
        set => mShowMaskGraphic = value;
    }

    public Graphic? Graphic => GetComponent<Graphic>();

    /// <summary>Number of enabled masks on the objects above this one.</summary>
    public int StencilDepth
    {
        get
        {
            int depth = 0;
            for (Transform? t = Transform.mParent; t != null; t = t.mParent)
                if (t.SceneObject.GetComponent<Mask>() is { IsActiveAndEnabled: true }) depth++;
            return depth;
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera)
    {
        Graphic? g = Graphic;
        if (g == null || !g.IsActiveAndEnabled) return true;
        if (!RectTransformUtility.RectangleContainsScreenPoint(g.RectTransform, screenPoint, eventCamera)) return false;
        return g is not ICanvasRaycastFilter filter || filter.IsRaycastLocationValid(screenPoint, eventCamera);
    }

    /// <summary>Whether the graphics of <paramref name="so"/> draw (not when they are a hidden mask graphic).</summary>
    internal static bool ShowsGraphic(SceneObject so)
    {
        List<Component> components = so.mComponents;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Mask { mShowMaskGraphic: false } m && m.IsActiveAndEnabled) return false;
        return true;
    }
}
