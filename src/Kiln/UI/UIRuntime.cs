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
    private static readonly List<Canvas> sLayers = new();

    public static void EnsureRegistered()
    {
        if (sRegistered) return;
        sRegistered = true;
        Input.EnsureRegistered();
        EngineLoop.AddCallback(LoopPhase.PreRender, UpdateCanvases);
        WindowPasses.Register(DrawDepth, "UI", UIRenderer.Draw);
    }

    /// <summary>
    /// The canvas layers of the last update in drawing order: root canvases and nested canvases that override
    /// sorting, by ascending sorting order (equal orders: roots in activation order, nested ones after their parent).
    /// </summary>
    public static List<Canvas> Ordered => sLayers;

    /// <summary>Root canvases by ascending sorting order, then activation order.</summary>
    private static List<Canvas> Roots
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
        List<Canvas> canvases = Roots;
        for (int i = 0; i < canvases.Count; i++) canvases[i].UpdateRootRect();
        LayoutRebuilder.RebuildDirty();
        sLayers.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            c.mItems.Clear();
            sLayers.Add(c);
            Collect(c, c.Transform, 1f, false, default, 0);
        }
        SortLayers();
    }

    /// <summary>Stable insertion sort of the layers by sorting order.</summary>
    private static void SortLayers()
    {
        for (int i = 1; i < sLayers.Count; i++)
        {
            Canvas c = sLayers[i];
            int j = i;
            while (j > 0 && sLayers[j - 1].SortingOrder > c.SortingOrder)
            {
                sLayers[j] = sLayers[j - 1];
                j--;
            }
            sLayers[j] = c;
        }
    }

    /// <summary>The deepest stencil value masks raise to (the stencil has eight bits); masks deeper than that do not clip.</summary>
    public const int MaxStencilDepth = 255;

    private static void Collect(Canvas canvas, Transform t, float alpha, bool clipped, Rect clip, int depth)
    {
        SceneObject so = t.SceneObject;
        if (!so.mActiveInHierarchy) return;
        List<Component> components = so.mComponents;
        Mask? shape = null;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is Canvas nested && !ReferenceEquals(nested, canvas) && nested.OverrideSorting && nested.IsActiveAndEnabled)
            {
                // A layer of its own: what lies below goes to its list, with the opacity and clipping reached so far.
                // Layers draw one after another, so the masks of the parent's layer do not reach into it.
                nested.mItems.Clear();
                sLayers.Add(nested);
                canvas = nested;
                depth = 0;
            }
            else if (c is CanvasGroup group && group.IsActiveAndEnabled)
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            else if (c is RectMask2D mask && mask.IsActiveAndEnabled)
            {
                Rect r = mask.ScreenRect;
                clip = clipped ? Intersect(clip, r) : r;
                clipped = true;
            }
            else if (c is Mask m && m.Clips && depth < MaxStencilDepth)
                shape = m;
        }
        Graphic? shapeGraphic = shape?.Graphic;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            g.RebuildIfDirty();
            var item = new CanvasRenderItem { Graphic = g, Alpha = alpha, Clipped = clipped, Clip = clip, StencilDepth = depth };
            if (ReferenceEquals(g, shapeGraphic))
            {
                item.Pass = MaskPass.Raise;
                item.Visible = shape!.ShowMaskGraphic;
            }
            canvas.mItems.Add(item);
        }
        List<Transform> children = t.mChildren;
        int inner = shape != null ? depth + 1 : depth;
        for (int i = 0; i < children.Count; i++) Collect(canvas, children[i], alpha, clipped, clip, inner);
        if (shape != null)
            canvas.mItems.Add(new CanvasRenderItem { Graphic = shapeGraphic!, Alpha = alpha, Clipped = clipped, Clip = clip, StencilDepth = depth, Pass = MaskPass.Lower });
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
