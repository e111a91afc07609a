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

    public override void Awake()
    {
        if (Instance == null || !IsAlive(Instance)) Instance = this;
    }

    public override void OnDestroy()
    {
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
