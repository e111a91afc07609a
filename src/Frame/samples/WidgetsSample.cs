/*
 * Builds a demo screen in code, from the scene camera up to the menu items, and returns the object
 * whose fields name the parts. Build runs the private builders in a fixed order: the camera comes
 * first because the UI root takes it, and the dialog comes before the tabs and side buttons that
 * are parented to it. The builders pass results to each other only through those fields, and click
 * handlers read them when they fire, so a handler may name a part that is built later. Rect and
 * Place centre a part in its parent, while Label stretches text over its parent.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>
/// A sample screen of the interface widgets: a striped 3D scene blurred behind a dialog that holds a gradient
/// title, three tabs (a masked scroll list, an input field, a page of buttons), a press-scaled button, a grey
/// button, a toast and a click menu opened with the right mouse button. <see cref="Build"/> makes it in the
/// open scene; the returned object names its parts (tests read pixels at their places).
/// </summary>
public sealed class WidgetsSample
{
    /// <summary>
    /// Public so that code comparing pixels can use the same values the builders use.
    /// </summary>
    public static readonly Color DialogColor = new(0.16f, 0.18f, 0.24f, 1f);
    public static readonly Color RowColor = new(0.85f, 0.45f, 0.2f, 1f);
    /// <summary>
    /// The two ends of the title bar's gradient; the title text has its own pair of colours, set in
    /// Build.
    /// </summary>
    public static readonly Color TitleTop = new(1f, 0.9f, 0.1f, 1f);
    public static readonly Color TitleBottom = new(0.9f, 0.1f, 0.1f, 1f);
    /// <summary>
    /// Green, not grey: this is the button's colour before SetGray(true) is applied to it.
    /// </summary>
    public static readonly Color GreyButtonColor = new(0.1f, 0.85f, 0.2f, 1f);

    /// <summary>
    /// The part fields start as null and are filled only by Build, so an instance made with new
    /// alone has none of them.
    /// </summary>
    public Camera SceneCamera = null!;
    public UIRoot Root = null!;
    public Canvas Canvas = null!;
    public RectTransform Dialog = null!;
    public Image TitleBar = null!;
    public Text Title = null!;
    public TabView Tabs = null!;
    public ScrollRect List = null!;
    public RectTransform ListViewport = null!;
    public InputField Input = null!;
    public Button ScaledButton = null!;
    public Image GreyButton = null!;
    public GrayGraphics Gray = null!;
    public Toast Toast = null!;
    public ClickMenu Menu = null!;
    public SceneObject MenuPanel = null!;

    /// <summary>Builds the sample for a screen of <see cref="Screen.Width"/> x <see cref="Screen.Height"/>; <paramref name="font"/> draws the labels (CJK included).</summary>
    public static WidgetsSample Build(Font? font)
    {
        var s = new WidgetsSample();
        // Must run before the UI root is set up, which takes SceneCamera as its UICamera.
        s.BuildScene();
        var rootObj = new SceneObject("WidgetsSample", typeof(RectTransform));
        s.Canvas = rootObj.AddComponent<Canvas>();
        rootObj.AddComponent<GraphicRaycaster>();
        // An event system that is already current is kept, so building here adds no second one.
        if (EventSystem.Current == null)
        {
            var es = new SceneObject("EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
        }
        s.Root = rootObj.AddComponent<UIRoot>();
        s.Root.RootCanvas = s.Canvas;
        s.Root.UICamera = s.SceneCamera;
        s.Root.SetCameraBlur(true);

        s.Dialog = Rect(rootObj.Transform, "Dialog", Vector2.Zero, new Vector2(900, 560));
        s.Dialog.SceneObject.AddComponent<Image>().Color = DialogColor;

        // The dialog is 560 high, so its top edge is at y = 280; a bar 70 high centred at 245
        // spans 210 to 280 and sits flush with that edge.
        s.TitleBar = Rect(s.Dialog, "TitleBar", new Vector2(0, 245), new Vector2(900, 70)).SceneObject.AddComponent<Image>();
        Gradient barGradient = s.TitleBar.SceneObject.AddComponent<Gradient>();
        barGradient.TopColor = TitleTop;
        barGradient.BottomColor = TitleBottom;
        s.Title = Label(s.TitleBar.RectTransform, "Title", "控件 Widgets", font, 40, Color.White);
        Gradient titleGradient = s.Title.SceneObject.AddComponent<Gradient>();
        titleGradient.TopColor = new Color32(255, 255, 255, 255);
        titleGradient.BottomColor = new Color32(40, 40, 160, 255);

        // These two need Dialog. Their handlers use Toast, which the call after them creates; that
        // works because the field is read on the click or submit.
        s.BuildTabs(font);
        s.BuildButtons(font);
        s.BuildToastAndMenu(rootObj.Transform, font);
        // Attached last, so the driver is handed a sample whose parts are all set.
        rootObj.AddComponent<WidgetsSampleDriver>().Sample = s;
        return s;
    }

    private void BuildScene() => SceneCamera = BuildStripedScene();

    /// <summary>A camera at (0, 0, -10) looking at 49 narrow white and blue bars across its whole view: sharp edges for a blur to soften.</summary>
    public static Camera BuildStripedScene()
    {
        var camObj = new SceneObject("SampleCamera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        Camera camera = camObj.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.05f, 0.05f, 0.08f, 1f);
        Shader? unlit = Shader.Find("Kiln/Unlit");
        // Without the shader the scene is the bare camera on its background colour; the caller
        // still gets a usable camera.
        if (unlit == null) return camera;
        var white = new Material(unlit) { Color = Color.White, Name = "stripe white" };
        var blue = new Material(unlit) { Color = new Color(0.1f, 0.3f, 1f, 1f), Name = "stripe blue" };
        Mesh cube = MeshPrimitives.Cube();
        // Positions run from x = -12 to 12 in steps of 0.5. All bars share one mesh and two
        // materials.
        for (int i = -24; i <= 24; i++)
        {
            var bar = new SceneObject("bar" + i);
            bar.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            bar.Transform.LocalScale = new Vector3(0.25f, 20f, 0.1f);
            bar.AddComponent<MeshFilter>().SharedMesh = cube;
            // The low bit tells odd from even for negative numbers too: -3 & 1 is 1, so that bar
            // is blue, and -24 is white.
            bar.AddComponent<MeshRenderer>().SharedMaterial = (i & 1) == 0 ? white : blue;
        }
        return camera;
    }

    private void BuildTabs(Font? font)
    {
        // The bar spans y 150 to 200, below the title bar's lower edge at 210; the pages below
        // span -225 to 145.
        RectTransform bar = Rect(Dialog, "TabBar", new Vector2(0, 175), new Vector2(860, 50));
        Tabs = bar.SceneObject.AddComponent<TabView>();
        RectTransform pages = Rect(Dialog, "Pages", new Vector2(0, -40), new Vector2(860, 370));
        string[] names = { "列表 List", "输入 Input", "按钮 Buttons" };
        var pageObjs = new SceneObject[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            pageObjs[i] = Rect(pages, "Page" + i, Vector2.Zero, new Vector2(860, 370)).SceneObject;
            var tabObj = new SceneObject("Tab" + i, typeof(RectTransform));
            // Kept inactive until the button has its graphics, index, page and group, so that it
            // never goes active half wired.
            tabObj.SetActive(false);
            var rt = (RectTransform)tabObj.Transform;
            rt.SetParent(bar, false);
            // Centres fall at x = -290, 0 and 290; with a width of 280 that leaves gaps of 10 and
            // fills the 860 of the bar exactly. Another tab needs new numbers here.
            Place(rt, new Vector2(-290 + i * 290, 0), new Vector2(280, 50));
            Image back = tabObj.AddComponent<Image>();
            back.Color = new Color(0.3f, 0.33f, 0.42f, 1f);
            // An 8-high strip centred at -21 spans -25 to -17, along the bottom edge of the
            // 50-high tab.
            Image mark = Rect(rt, "On", new Vector2(0, -21), new Vector2(280, 8)).SceneObject.AddComponent<Image>();
            mark.Color = new Color(0.3f, 0.8f, 1f, 1f);
            Label(rt, "Label", names[i], font, 24, Color.White);
            TabButton tab = tabObj.AddComponent<TabButton>();
            tab.TargetGraphic = back;
            tab.Graphic = mark;
            // The index equals the tab's place in both TabButtons and pageObjs, because this loop
            // fills them in the same order.
            tab.TabIndex = i;
            tab.TabContents.Add(pageObjs[i]);
            tab.Group = Tabs;
            Tabs.TabButtons.Add(tab);
            tabObj.SetActive(true);
        }
        BuildList(pageObjs[0].Transform, font);
        BuildInput(pageObjs[1].Transform, font);
        // Set only after all tabs are registered and the pages filled; 0 selects the list page.
        Tabs.CurTabIndex = 0;
    }

    private void BuildList(Transform page, Font? font)
    {
        // Spans x -410 to 110 of the page, which leaves the right side free for the button column
        // from BuildButtons.
        RectTransform scrollRt = Rect(page, "ScrollList", new Vector2(-150, 0), new Vector2(520, 330));
        scrollRt.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.11f, 0.15f, 1f);
        List = scrollRt.SceneObject.AddComponent<ScrollRect>();
        List.Horizontal = false;
        ListViewport = Rect(scrollRt, "Viewport", Vector2.Zero, new Vector2(500, 310));
        ListViewport.SceneObject.AddComponent<Image>().Color = new Color(0.12f, 0.13f, 0.18f, 1f);
        ListViewport.SceneObject.AddComponent<Mask>();
        var contentObj = new SceneObject("Content", typeof(RectTransform));
        var content = (RectTransform)contentObj.Transform;
        content.SetParent(ListViewport, false);
        // Anchored to the viewport's top edge with the pivot on top, so the content hangs down
        // from there and takes the viewport's full width.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        // Row count times row pitch: 720 against a viewport of 310 leaves 410 to scroll. Both
        // numbers must match the loop below.
        content.SizeDelta = new Vector2(0f, 12 * 60f);
        content.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < 12; i++)
        {
            var rowObj = new SceneObject("Row" + i, typeof(RectTransform));
            var row = (RectTransform)rowObj.Transform;
            row.SetParent(content, false);
            row.AnchorMin = new Vector2(0f, 1f);
            row.AnchorMax = new Vector2(1f, 1f);
            row.Pivot = new Vector2(0.5f, 1f);
            // On stretched anchors the size is relative to the parent: 500 - 20 gives a row 480
            // wide, with 10 free on each side.
            row.SizeDelta = new Vector2(-20f, 52f);
            // Row 0 spans -4 to -56 and row 11 spans -664 to -716, so 8 remain between rows and
            // the last one ends inside the 720.
            row.AnchoredPosition = new Vector2(0f, -4f - i * 60f);
            rowObj.AddComponent<Image>().Color = RowColor;
            Label(row, "Label", "第 " + (i + 1) + " 行 Row " + (i + 1), font, 22, Color.White);
            rowObj.AddComponent<ScrollRectOnDrag>().ScrollRect = List;
        }
        List.Viewport = ListViewport;
        List.Content = content;
    }

    private void BuildInput(Transform page, Font? font)
    {
        RectTransform fieldRt = Rect(page, "InputField", new Vector2(-150, 100), new Vector2(500, 56));
        fieldRt.SceneObject.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.97f, 1f);
        Input = fieldRt.SceneObject.AddComponent<InputField>();
        // Label stretches the text over the field; the size of -24 set below then leaves 12 free
        // at each end. The placeholder gets the same rectangle, so typed text starts where the
        // hint stood.
        Text text = Label(fieldRt, "Text", "", font, 26, new Color(0.1f, 0.1f, 0.1f, 1f));
        text.Alignment = TextAnchor.MiddleLeft;
        ((RectTransform)text.Transform).SizeDelta = new Vector2(-24f, 0f);
        Text placeholder = Label(fieldRt, "Placeholder", "在这里输入… Type here", font, 26, new Color(0.5f, 0.5f, 0.5f, 1f));
        placeholder.Alignment = TextAnchor.MiddleLeft;
        ((RectTransform)placeholder.Transform).SizeDelta = new Vector2(-24f, 0f);
        Input.TextComponent = text;
        Input.Placeholder = placeholder;
        // Toast is still null while this handler is being added; it is looked up on each submit.
        Input.OnSubmit.AddListener(t => Toast?.Show("已提交 Submitted: " + t, 2f));
    }

    private void BuildButtons(Font? font)
    {
        // Parented to the dialog and not listed in any tab's contents, so it belongs to no single
        // page.
        RectTransform side = Rect(Dialog, "Side", new Vector2(300, -40), new Vector2(240, 330));
        RectTransform scaled = Rect(side, "ScaledButton", new Vector2(0, 100), new Vector2(220, 70));
        scaled.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.5f, 0.95f, 1f);
        ScaledButton = scaled.SceneObject.AddComponent<Button>();
        scaled.SceneObject.AddComponent<ButtonScale>();
        Label(scaled, "Label", "提示 Toast", font, 26, Color.White);
        ScaledButton.OnClick.AddListener(() => Toast.Show("你好 Hello!", 2f));

        RectTransform grey = Rect(side, "GreyButton", new Vector2(0, 0), new Vector2(220, 70));
        GreyButton = grey.SceneObject.AddComponent<Image>();
        GreyButton.Color = GreyButtonColor;
        Text greyLabel = Label(grey, "Label", "锁定 Locked", font, 26, Color.White);
        Gray = grey.SceneObject.AddComponent<GrayGraphics>();
        // Listed before SetGray is called, so the label is already registered when graying is
        // switched on.
        Gray.WillGrayGraphics.Add(greyLabel);
        Gray.SetGray(true);
    }

    private void BuildToastAndMenu(Transform root, Font? font)
    {
        var toastObj = new SceneObject("Toast", typeof(RectTransform));
        // Inactive while it is put together and left so: unlike the tabs, nothing in this method
        // activates it.
        toastObj.SetActive(false);
        var toastRt = (RectTransform)toastObj.Transform;
        toastRt.SetParent(root, false);
        // Spans y -348 to -292, just under the dialog, whose lower edge is at -280.
        Place(toastRt, new Vector2(0, -320), new Vector2(520, 56));
        Toast = toastObj.AddComponent<Toast>();
        Toast.TipBG = toastObj.AddComponent<Image>();
        Toast.TipBG.Color = new Color(0f, 0f, 0f, 0.75f);
        Toast.TipGroup = toastObj.AddComponent<CanvasGroup>();
        Toast.TipText = Label(toastRt, "Text", "", font, 24, Color.White);

        var menuHost = new SceneObject("ClickMenu");
        menuHost.Transform.SetParent(root, false);
        Menu = menuHost.AddComponent<ClickMenu>();
        Menu.mCanvas = Canvas;
        // Gets no parent, position or size here and stays inactive; other code reaches it through
        // the MenuPanel field.
        MenuPanel = new SceneObject("MenuPanel", typeof(RectTransform));
        MenuPanel.SetActive(false);
        MenuPanel.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.95f, 1f);
        string[] items = { "复制 Copy", "粘贴 Paste", "关闭 Close" };
        for (int i = 0; i < items.Length; i++)
        {
            var itemObj = new SceneObject("Item" + i, typeof(RectTransform));
            var rt = (RectTransform)itemObj.Transform;
            rt.SetParent(MenuPanel.Transform, false);
            // Anchors cut the panel into thirds from the top: item 0 takes 2/3 to 1 and item 2
            // takes 0 to 1/3, whatever size the panel has. The 3 must equal the number of items; a
            // fourth would land below the panel.
            rt.AnchorMin = new Vector2(0f, 1f - (i + 1) / 3f);
            rt.AnchorMax = new Vector2(1f, 1f - i / 3f);
            // Leaves 4 free at each side and 3 above and below, so 6 between neighbouring items.
            rt.SizeDelta = new Vector2(-8f, -6f);
            itemObj.AddComponent<Image>().Color = new Color(0.85f, 0.87f, 0.9f, 1f);
            Label(rt, "Label", items[i], font, 20, new Color(0.1f, 0.1f, 0.1f, 1f));
            // Each item does no more than close the menu.
            itemObj.AddComponent<Button>().OnClick.AddListener(() => Menu.CloseMenu());
        }
    }

    /// <summary>
    /// Creates a child object and parents it before placing it, since position and size are meant
    /// relative to that parent.
    /// </summary>
    private static RectTransform Rect(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)so.Transform;
        rt.SetParent(parent, false);
        Place(rt, position, size);
        return rt;
    }

    private static void Place(RectTransform rt, Vector2 position, Vector2 size)
    {
        // With anchors and pivot all at the centre, position is the offset between the two centres
        // and SizeDelta is the actual size; the coordinates in the builders rely on this.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }

    /// <summary>
    /// Makes a text that covers its whole parent, centred; callers wanting a margin or another
    /// alignment change it afterwards. A null font is passed on as it is.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string text, Font? font, int size, Color color)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)so.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        Text label = so.AddComponent<Text>();
        label.Font = font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        // Text takes no pointer hits, so a click on a caption is left to the button or field under
        // it.
        label.RaycastTarget = false;
        label.text = text;
        return label;
    }
}
