using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the window: its rectangle is the screen size divided
/// by <see cref="ScaleFactor"/>, centred, and scaled by it, so world units under it are screen pixels (origin
/// bottom left). Once per frame, before rendering, the canvases lay out and rebuild what changed and list
/// their graphics in hierarchy order; the UI draw pass draws those lists in <see cref="SortingOrder"/>, and
/// the event system hits them topmost first. The geometry is computed headless too.
/// </summary>
public sealed class Canvas : Behaviour
{
    internal static readonly List<Canvas> sActive = new();

    [SerializeField] private RenderMode mRenderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private float mScaleFactor = 1f;
    [SerializeField] private int mSortingOrder;

    internal readonly List<CanvasRenderItem> mItems = new(64);

    public RenderMode RenderMode
    {
        get => mRenderMode;
        set => mRenderMode = value;
    }

    /// <summary>Screen pixels per canvas unit (set by a <see cref="CanvasScaler"/> when there is one).</summary>
    public float ScaleFactor
    {
        get => mScaleFactor;
        set => mScaleFactor = value > 0f ? value : 1f;
    }

    /// <summary>
    /// A nested canvas with this set draws (and is hit) as a layer of its own, placed among the other layers by
    /// its <see cref="SortingOrder"/>, instead of in its parent's drawing order. Root canvases always are layers.
    /// </summary>
    [SerializeField] private bool mOverrideSorting;

    public bool OverrideSorting
    {
        get => mOverrideSorting;
        set => mOverrideSorting = value;
    }

    /// <summary>Canvases with a higher order draw on top and are hit first.</summary>
    public int SortingOrder
    {
        get => mSortingOrder;
        set => mSortingOrder = value;
    }

    /// <summary>
    /// The camera of a screen-space-camera canvas. Such a canvas is placed like an overlay (screen pixels, drawn
    /// after the scene); the camera is carried for code that converts points with it.
    /// </summary>
    [SerializeField] private Camera? mWorldCamera;

    public Camera? WorldCamera
    {
        get => mWorldCamera;
        set => mWorldCamera = value;
    }

    /// <summary>True for a canvas with no canvas above it.</summary>
    public bool IsRootCanvas => Transform.mParent == null || Transform.mParent.SceneObject.GetComponentInParent<Canvas>() == null;

    /// <summary>The canvas's rectangle in screen pixels.</summary>
    public Rect PixelRect => new(0f, 0f, Screen.Width, Screen.Height);

    public RectTransform RectTransform => (RectTransform)Transform;

    public override void Awake()
    {
        if (SceneObject.Transform is not Kiln.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    public override void OnEnable()
    {
        UIRuntime.EnsureRegistered();
        if (!sActive.Contains(this)) sActive.Add(this);
        UpdateRootRect();
    }

    public override void OnDisable() => sActive.Remove(this);

    /// <summary>Lays out, rebuilds and lists every active canvas now (the loop does this before each render).</summary>
    public static void ForceUpdateCanvases() => UIRuntime.UpdateCanvases();

    /// <summary>Fits a root screen-space canvas to the screen.</summary>
    internal void UpdateRootRect()
    {
        if (mRenderMode == RenderMode.WorldSpace || !IsRootCanvas) return;
        GetComponent<CanvasScaler>()?.Apply(this);
        var rt = (RectTransform)Transform;
        float s = mScaleFactor;
        var size = new Vector2(Screen.Width / s, Screen.Height / s);
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        if (rt.AnchoredPosition != centre) rt.AnchoredPosition = centre;
        var scale = new Vector3(s, s, s);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The graphics of this canvas in drawing order, as listed by the last update.</summary>
    public int GraphicCount => mItems.Count;

    public Graphic GetGraphic(int index) => mItems[index].Graphic;
}
