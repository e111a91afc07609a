namespace Kiln.UI;

/// <summary>
/// Opacity and interaction of a whole subtree: <see cref="Alpha"/> multiplies the opacity of every graphic
/// below; <see cref="Interactable"/> false makes the selectables below non-interactable; <see cref="BlocksRaycasts"/>
/// false lets pointers pass through the graphics below. <see cref="IgnoreParentGroups"/> stops the groups above from applying.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float mAlpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;

    public float Alpha
    {
        get => mAlpha;
        set => mAlpha = Mathf.Clamp01(value);
    }

    /// <summary>Whether groups on <paramref name="t"/> and above allow interaction.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (Transform? p = t; p != null; p = p.mParent)
        {
            CanvasGroup? g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}
