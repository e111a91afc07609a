namespace Kiln.UI;

/// <summary>
/// Deferred layout: a change that may move children (a child added, a size changed, a text changed) marks the
/// nearest layout group above as dirty; dirty groups are laid out once, before the meshes are rebuilt, parents
/// before their children.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<LayoutGroup> sDirty = new();

    internal static void MarkDirty(LayoutGroup group)
    {
        if (!group.mLayoutQueued)
        {
            group.mLayoutQueued = true;
            sDirty.Add(group);
        }
    }

    /// <summary>Marks the layout group on or above the graphic's parent for rebuild.</summary>
    public static void MarkLayoutForRebuild(Component component)
    {
        if (component.OwnerOrNull == null) return;
        for (Transform? t = component.Transform; t != null; t = t.mParent)
        {
            LayoutGroup? group = t.SceneObject.GetComponent<LayoutGroup>();
            if (group != null && group.IsActiveAndEnabled && t != component.Transform) MarkDirty(group);
            if (group != null && t != component.Transform) return;
        }
    }

    /// <summary>Lays out the group of <paramref name="rect"/> (and the groups inside it) at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        LayoutGroup? group = rect.SceneObject.GetComponent<LayoutGroup>();
        group?.SetLayout();
    }

    internal static void RebuildDirty()
    {
        if (sDirty.Count == 0) return;
        // Shallow groups first so that nested groups see their final size.
        sDirty.Sort(static (a, b) => Depth(a.Transform).CompareTo(Depth(b.Transform)));
        for (int i = 0; i < sDirty.Count; i++)
        {
            LayoutGroup g = sDirty[i];
            g.mLayoutQueued = false;
            if (EngineObject.IsAlive(g) && g.IsActiveAndEnabled) g.SetLayout();
        }
        sDirty.Clear();
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (Transform? p = t.mParent; p != null; p = p.mParent) d++;
        return d;
    }

    internal static void Reset() => sDirty.Clear();
}
