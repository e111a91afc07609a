using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// The root of a UI tree. An overlay canvas covers the window: its rectangle is the screen size divided
/// by <see cref="ScaleFactor"/>, centred, and scaled by it, so world units under it are screen pixels (origin
/// bottom left). A screen-space-camera canvas has the same rectangle, stood on its camera's plane (see
/// <see cref="WorldCamera"/>). Once per frame, before rendering, the canvases lay out and rebuild what changed and list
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
    /// The camera of a screen-space-camera canvas. Such a canvas stands <see cref="PlaneDistance"/> in front of
    /// its camera, facing it, sized to fill its view there: it covers the camera's viewport (a letterboxed camera
    /// letterboxes its interface too), and what is tilted or moved out of its plane is seen in the camera's
    /// perspective. Its graphics are projected through the camera and drawn after the scene; pointers are cast
    /// through the camera onto them.
    /// </summary>
    [SerializeField] private Camera? mWorldCamera;

    public Camera? WorldCamera
    {
        get => mWorldCamera;
        set => mWorldCamera = value;
    }

    [SerializeField] private float mPlaneDistance = 100f;

    /// <summary>How far in front of its camera a screen-space-camera canvas stands (kept between the camera's clip planes when drawn).</summary>
    public float PlaneDistance
    {
        get => mPlaneDistance;
        set => mPlaneDistance = float.IsFinite(value) && value > 0f ? value : mPlaneDistance;
    }

    /// <summary>The camera this canvas is placed by and seen through: its root's camera when that is a screen-space-camera canvas with one, else null.</summary>
    internal Camera? PlacingCamera
    {
        get
        {
            Canvas root = Root;
            Camera? camera = root.mWorldCamera;
            if (root.mRenderMode != RenderMode.ScreenSpaceCamera || camera == null || !IsAlive(camera) || camera.TargetTexture != null) return null;
            return camera;
        }
    }

    /// <summary>World to screen pixels (homogeneous, depth dropped) for this canvas's graphics: identity unless a camera places it.</summary>
    internal Matrix4x4 WorldToScreen
    {
        get
        {
            Camera? camera = PlacingCamera;
            if (camera == null) return Matrix4x4.Identity;
            Rect r = camera.PixelRect;
            var toPixels = new Matrix4x4(
                r.Width * 0.5f, 0f, 0f, 0f,
                0f, r.Height * 0.5f, 0f, 0f,
                0f, 0f, 0f, 0f,
                r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, 0f, 1f);
            return camera.ViewProjectionMatrix * toPixels;
        }
    }

    /// <summary>The topmost canvas of this one's tree (itself for a root).</summary>
    internal Canvas Root
    {
        get
        {
            Canvas root = this;
            for (Transform? t = Transform.mParent; t != null; t = t.mParent)
                if (t.SceneObject.GetComponent<Canvas>() is { } above) root = above;
            return root;
        }
    }

    /// <summary>True for a canvas with no canvas above it.</summary>
    public bool IsRootCanvas => Transform.mParent == null || Transform.mParent.SceneObject.GetComponentInParent<Canvas>() == null;

    /// <summary>The canvas's rectangle in screen pixels: its camera's viewport for a screen-space-camera canvas, else the screen.</summary>
    public Rect PixelRect
    {
        get
        {
            if (mRenderMode == RenderMode.ScreenSpaceCamera && mWorldCamera != null && IsAlive(mWorldCamera) && mWorldCamera.TargetTexture == null)
                return mWorldCamera.PixelRect;
            return new Rect(0f, 0f, Screen.Width, Screen.Height);
        }
    }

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

    /// <summary>Fits a root screen-space canvas to its pixel rectangle (the screen, or its camera's viewport).</summary>
    internal void UpdateRootRect()
    {
        if (mRenderMode == RenderMode.WorldSpace || !IsRootCanvas) return;
        Rect pixels = PixelRect;
        GetComponent<CanvasScaler>()?.Apply(this, pixels.Width, pixels.Height);
        var rt = (RectTransform)Transform;
        float s = mScaleFactor;
        var size = new Vector2(pixels.Width / s, pixels.Height / s);
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (mRenderMode == RenderMode.ScreenSpaceCamera && PlacingCamera is { } camera)
        {
            PlaceOnPlane(rt, camera, size.Y);
            return;
        }
        Vector2 centre = pixels.Center;
        if (rt.AnchoredPosition != centre) rt.AnchoredPosition = centre;
        var scale = new Vector3(s, s, s);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Stands the canvas on its camera's plane: centred on the camera's axis (the viewport's centre), turned as
    /// the camera is, and scaled so that its <paramref name="height"/> units span the view's height there.
    /// </summary>
    private void PlaceOnPlane(RectTransform rt, Camera camera, float height)
    {
        // Between the clip planes, or the camera would not see it.
        float d = Math.Clamp(mPlaneDistance, camera.NearClipPlane, camera.FarClipPlane);
        float viewHeight = camera.Orthographic
            ? 2f * camera.OrthographicSize
            : 2f * d * MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float k = height > 0f ? viewHeight / height : 1f;
        Transform c = camera.Transform;
        Quaternion rotation = c.Rotation;
        Vector3 position = c.Position + Vector3.Transform(Vector3.UnitZ, rotation) * d;
        if (rt.Rotation != rotation) rt.Rotation = rotation;
        if (rt.Position != position) rt.Position = position;
        var scale = new Vector3(k, k, k);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
    }

    /// <summary>The graphics of this canvas in drawing order, as listed by the last update.</summary>
    public int GraphicCount => mItems.Count;

    public Graphic GetGraphic(int index) => mItems[index].Graphic;
}
