using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>
/// The root of the interface: the canvas with its layer roots (from the head-up layer to the debug layer),
/// the UI camera and the event system. The boot activates the layers; screens are placed under them by layer.
/// The first instance created becomes <see cref="Instance"/>.
/// </summary>
public sealed class UIRoot : Behaviour
{
    public static UIRoot? Instance { get; private set; }

    public Canvas? RootCanvas;
    public SceneObject? HeadRoot;
    public SceneObject? DynamicRoot;
    public SceneObject? GlobalsRoot;
    public SceneObject? PopupLowRoot;
    public SceneObject? PopupNormalRoot;
    public SceneObject? PopupHightRoot;
    public SceneObject? DebugerRoot;

    /// <summary>The UI camera (the screen blur goes on its object). The screen-space canvas draws over the window without it.</summary>
    public Camera? UICamera;

    public EventSystem? UIEventSystem;

    private readonly Action<int, int> mOnResized;
    private bool mAskedActivity;

    public UIRoot() => mOnResized = (_, _) => ApplySafeArea();

    /// <summary>The part of the screen the layers were last placed in, in pixels from the bottom-left corner.</summary>
    public Rect SafeArea { get; private set; }

    public override void Awake()
    {
        if (Instance == null || !IsAlive(Instance)) Instance = this;
    }

    public override void OnDestroy()
    {
        Screen.Resized -= mOnResized;
        if (Instance == this) Instance = null;
    }

    /// <summary>Activates the layer roots from the head-up layer to the high pop-up layer; the debug layer stays as the scene has it.</summary>
    public void Initialize()
    {
        HeadRoot?.SetActive(true);
        DynamicRoot?.SetActive(true);
        GlobalsRoot?.SetActive(true);
        PopupLowRoot?.SetActive(true);
        PopupNormalRoot?.SetActive(true);
        PopupHightRoot?.SetActive(true);
        ApplySafeArea();
        // A turned or resized screen moves the cut-out: place the layers again.
        Screen.Resized -= mOnResized;
        Screen.Resized += mOnResized;
    }

    /// <summary>
    /// Fits every layer root to the safe area: the one the SDK bridge reports on Android (cut-out margins
    /// included), the engine's elsewhere. What lies outside stays uncovered by the interface.
    /// </summary>
    public void ApplySafeArea()
    {
        float width = Screen.Width, height = Screen.Height;
        if (width <= 0f || height <= 0f) return;
        Rect area = ReadSafeArea();
        float xMin = Math.Clamp(area.XMin, 0f, width), xMax = Math.Clamp(area.XMax, 0f, width);
        float yMin = Math.Clamp(area.YMin, 0f, height), yMax = Math.Clamp(area.YMax, 0f, height);
        // An empty or inverted report would hide the whole interface: keep the full screen instead.
        if (xMax - xMin < 1f || yMax - yMin < 1f) (xMin, xMax, yMin, yMax) = (0f, width, 0f, height);
        SafeArea = Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        var anchorMin = new Vector2(xMin / width, yMin / height);
        var anchorMax = new Vector2(xMax / width, yMax / height);
        foreach (SceneObject? layer in new[] { HeadRoot, DynamicRoot, GlobalsRoot, PopupLowRoot, PopupNormalRoot, PopupHightRoot, DebugerRoot })
        {
            if (layer == null || layer.Transform is not RectTransform rect) continue;
            rect.AnchorMin = anchorMin;
            rect.AnchorMax = anchorMax;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
    }

    private Rect ReadSafeArea()
    {
        if (Application.Platform != RuntimePlatform.Android) return Screen.SafeArea;
        if (NotchHelper.activity == null && !mAskedActivity)
        {
            // Once: without an Android side the bridge logs its warning and answers the engine's safe area.
            mAskedActivity = true;
            NotchHelper.Init();
        }
        return NotchHelper.GetSafeArea();
    }

    /// <summary>Switches the blur of the UI camera's image (what lies behind the interface), adding the effect to the camera's object first when it is missing.</summary>
    public void SetCameraBlur(bool bEnabled)
    {
        if (UICamera == null || !IsAlive(UICamera)) return;
        RapidBlurEffect blur = UICamera.SceneObject.GetComponent<RapidBlurEffect>() ?? UICamera.SceneObject.AddComponent<RapidBlurEffect>();
        blur.Enabled = bEnabled;
    }

    /// <summary>Turns all interface input on or off.</summary>
    public void SetEventSystemEnable(bool bEnabled)
    {
        if (UIEventSystem != null) UIEventSystem.Enabled = bEnabled;
    }
}
