using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Base of everything a canvas draws: a colour, a mesh built in the rectangle's local space when something
/// changed (then passed through the object's <see cref="IMeshModifier"/>s), and a hit test. Graphics are
/// drawn in hierarchy order under their canvas (later siblings on top) and hit-tested topmost first.
/// </summary>
public abstract class Graphic : Behaviour, IRectChangeListener
{
    private static readonly VertexHelper sVertexHelper = new();
    private static readonly List<IMeshModifier> sModifiers = new();

    [SerializeField] private Color mColor = Color.White;
    [SerializeField] private bool mRaycastTarget = true;
    [SerializeField] private Material? mMaterial;

    internal readonly List<UIVertex> mVertices = new();
    internal readonly List<int> mIndices = new();
    private bool mVerticesDirty = true;
    private Color mTint = Color.White;

    public Color Color
    {
        get => mColor;
        set
        {
            if (mColor == value) return;
            mColor = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// The material the UI draws this graphic with (its shader and keywords); null draws with the default UI
    /// drawing. The UI pass honours the "UI_GRAY" keyword of a material: the graphic is drawn in grey.
    /// </summary>
    public virtual Material? Material
    {
        get => mMaterial;
        set
        {
            if (mMaterial == value) return;
            mMaterial = value;
            SetMaterialDirty();
        }
    }

    /// <summary>Called when the material changed; the default does nothing (materials are read at drawing).</summary>
    public virtual void SetMaterialDirty()
    {
    }

    /// <summary>Whether the event system may hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => mRaycastTarget;
        set => mRaycastTarget = value;
    }

    /// <summary>Colour multiplied in at drawing (the tint transition of selectables), without rebuilding the mesh.</summary>
    public Color Tint
    {
        get => mTint;
        set => mTint = value;
    }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException(Name + " has no RectTransform (UI objects need one)");

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The built mesh: vertices in local space.</summary>
    public IReadOnlyList<UIVertex> Vertices
    {
        get { RebuildIfDirty(); return mVertices; }
    }

    public IReadOnlyList<int> Indices
    {
        get { RebuildIfDirty(); return mIndices; }
    }

    /// <summary>Drawing texture: 0 for plain white.</summary>
    internal virtual uint TextureId => 0;

    public bool IsVerticesDirty => mVerticesDirty;

    /// <summary>Marks the mesh dirty when the texture it was built against changed its layout (font atlases).</summary>
    internal virtual void CheckAtlas()
    {
    }

    public virtual void SetVerticesDirty() => mVerticesDirty = true;

    public virtual void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(this);

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    public override void OnEnable()
    {
        UIRuntime.EnsureRegistered();
        SetAllDirty();
    }

    public override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(this);

    public virtual void OnRectTransformDimensionsChange() => SetVerticesDirty();

    /// <summary>Builds the mesh now when it is out of date (the canvas does this once per frame before drawing).</summary>
    public void RebuildIfDirty()
    {
        CheckAtlas();
        if (!mVerticesDirty) return;
        mVerticesDirty = false;
        // A rectangle built from a template holds its placement only in its serialized values until the
        // layout first runs; place it (and its parents) before the mesh is made and drawn.
        if (Transform is RectTransform rect) rect.EnsureApplied();
        VertexHelper vh = sVertexHelper;
        vh.Clear();
        OnPopulateMesh(vh);
        sModifiers.Clear();
        SceneObject.GetComponents(sModifiers);
        for (int i = 0; i < sModifiers.Count; i++)
        {
            if (sModifiers[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            sModifiers[i].ModifyMesh(vh);
        }
        sModifiers.Clear();
        vh.FillMesh(mVertices, mIndices);
    }

    /// <summary>Fills the mesh; the default is one quad covering the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = GetPixelAdjustedRect();
        Color32 c = mColor;
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0f), c, new Vector2(0f, 0f));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0f), c, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0f), c, new Vector2(1f, 1f));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0f), c, new Vector2(1f, 0f));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>The rectangle the mesh fills, in local space.</summary>
    public Rect GetPixelAdjustedRect() => RectTransform.Rect;

    /// <summary>
    /// Whether a pointer at <paramref name="screenPoint"/> hits this graphic: inside its rectangle, accepted by
    /// the raycast filters of this object and its ancestors (canvas groups that block no raycasts, masks, the
    /// graphic's own alpha test). The rectangle test is done by the raycaster.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, object? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool ignoreGroups = false;
        for (Transform? t = Transform; t != null; t = t.mParent)
        {
            List<Component> components = t.SceneObject.mComponents;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c is Behaviour { IsActiveAndEnabled: false }) continue;
                if (c is CanvasGroup group)
                {
                    if (ignoreGroups) continue;
                    if (!group.BlocksRaycasts) return false;
                    if (group.IgnoreParentGroups) ignoreGroups = true;
                    continue;
                }
                if (c is ICanvasRaycastFilter filter && !filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
        }
        return true;
    }

    /// <summary>The screen point in this rectangle's local space (overlay canvases: the camera is ignored).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint) => RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, null);
}
