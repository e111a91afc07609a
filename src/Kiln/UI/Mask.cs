using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Limits what lies below it to its graphic: pointers hit the children only where the mask's graphic would
/// be hit (its rectangle and its own hit filter, such as an image's alpha threshold), and drawing is clipped to
/// the graphic's shape through the stencil: its mesh, and its texture where that is not transparent. Masks
/// nest: each one below another clips within it (<see cref="StencilDepth"/> counts the masks above, the
/// stencil value inside which its graphic draws). <see cref="ShowMaskGraphic"/> false keeps the shape but
/// hides the mask's own graphic. A mask whose graphic is disabled clips nothing.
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

    /// <summary>Whether it clips: enabled, with an active and enabled graphic.</summary>
    internal bool Clips => IsActiveAndEnabled && Graphic is { IsActiveAndEnabled: true };

    /// <summary>
    /// Number of clipping masks on the objects above this one, up to the nearest canvas drawn as a layer of its
    /// own (masks do not reach into such a layer), at most <see cref="UIRuntime.MaxStencilDepth"/>.
    /// </summary>
    public int StencilDepth
    {
        get
        {
            if (StartsLayer(SceneObject)) return 0;
            int depth = 0;
            for (Transform? t = Transform.mParent; t != null; t = t.mParent)
            {
                if (t.SceneObject.GetComponent<Mask>() is { Clips: true }) depth++;
                if (StartsLayer(t.SceneObject)) break;
            }
            return Math.Min(depth, UIRuntime.MaxStencilDepth);
        }
    }

    private static bool StartsLayer(SceneObject so) => so.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c && (c.OverrideSorting || c.IsRootCanvas);

    public bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera)
    {
        Graphic? g = Graphic;
        if (g == null || !g.IsActiveAndEnabled) return true;
        if (!RectTransformUtility.RectangleContainsScreenPoint(g.RectTransform, screenPoint, eventCamera)) return false;
        return g is not ICanvasRaycastFilter filter || filter.IsRaycastLocationValid(screenPoint, eventCamera);
    }
}
