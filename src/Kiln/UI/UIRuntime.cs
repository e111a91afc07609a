namespace Kiln.UI;

/// <summary>
/// The per-frame work of the UI, hooked into the loop once per process: before rendering, every root canvas
/// is fitted to the screen, dirty layouts are rebuilt, dirty meshes are rebuilt and each canvas lists its
/// graphics in hierarchy order with the opacity of their canvas groups and their clip rectangles. The UI
/// draw pass (depth 1000 of the render pipeline) draws those lists.
/// </summary>
internal static class UIRuntime
{
    public const int DrawDepth = 1000;

    private static bool sRegistered;
    private static readonly List<Canvas> sOrder = new();

    public static void EnsureRegistered()
    {
        if (sRegistered) return;
        sRegistered = true;
        Input.EnsureRegistered();
        EngineLoop.AddCallback(LoopPhase.PreRender, UpdateCanvases);
        WindowPasses.Register(DrawDepth, "UI", UIRenderer.Draw);
    }

    /// <summary>Root canvases in drawing order (ascending sorting order, then activation order).</summary>
    public static List<Canvas> Ordered
    {
        get
        {
            sOrder.Clear();
            List<Canvas> active = Canvas.sActive;
            for (int i = 0; i < active.Count; i++)
            {
                Canvas c = active[i];
                if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
                int j = sOrder.Count;
                sOrder.Add(c);
                while (j > 0 && sOrder[j - 1].SortingOrder > c.SortingOrder)
                {
                    sOrder[j] = sOrder[j - 1];
                    j--;
                }
                sOrder[j] = c;
            }
            return sOrder;
        }
    }

    public static void UpdateCanvases()
    {
        List<Canvas> canvases = Ordered;
        for (int i = 0; i < canvases.Count; i++) canvases[i].UpdateRootRect();
        LayoutRebuilder.RebuildDirty();
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            c.mItems.Clear();
            Collect(c, c.Transform, 1f, false, default);
        }
    }

    private static void Collect(Canvas canvas, Transform t, float alpha, bool clipped, Rect clip)
    {
        SceneObject so = t.SceneObject;
        if (!so.mActiveInHierarchy) return;
        List<Component> components = so.mComponents;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is CanvasGroup group && group.IsActiveAndEnabled)
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            else if (c is RectMask2D mask && mask.IsActiveAndEnabled)
            {
                Rect r = mask.ScreenRect;
                clip = clipped ? Intersect(clip, r) : r;
                clipped = true;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                g.RebuildIfDirty();
                canvas.mItems.Add(new CanvasRenderItem { Graphic = g, Alpha = alpha, Clipped = clipped, Clip = clip });
            }
        }
        List<Transform> children = t.mChildren;
        for (int i = 0; i < children.Count; i++) Collect(canvas, children[i], alpha, clipped, clip);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
