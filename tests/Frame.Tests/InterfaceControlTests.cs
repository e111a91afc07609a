/*
 * Drives interface components through a headless engine: each test builds a small scene, mostly
 * with the UiFixture helpers, adds the component, and reads back what it did to transforms,
 * graphics or callbacks. The toast tests start the engine with a fixed step of 0.1 seconds, so the
 * opacity after a given number of frames can be calculated. Positions rely on a 1280 x 720 screen,
 * where the canvas centre is screen point (640, 360). Input state is static and is reset around
 * each test.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;
using static Frame.Tests.UiFixture;

namespace Frame.Tests;

/// <summary>Toasts, click menus, tabs, letterboxing, styles, sprite slots, size following and hit areas.</summary>
public class InterfaceControlTests : IDisposable
{
    public InterfaceControlTests() => Input.ResetState();

    public void Dispose()
    {
        Input.ResetState();
        // Both callbacks are static; left set, they would keep filling the lists of a finished
        // test.
        ImageReplace.OnLoadCb = null;
        ImageReplace.OnUnloadCb = null;
    }

    private static Toast MakeToast(out CanvasGroup group, out Text text)
    {
        RectTransform rt = Box(Canvas().Transform, "toast", Vector2.Zero, new Vector2(200, 40));
        Toast toast = rt.SceneObject.AddComponent<Toast>();
        group = rt.SceneObject.AddComponent<CanvasGroup>();
        text = Box(rt, "text", Vector2.Zero, new Vector2(200, 40)).SceneObject.AddComponent<Text>();
        toast.TipGroup = group;
        toast.TipText = text;
        // Hidden last: the component was added while the object was active, so Toast.Instance is
        // set by then, and Show has to switch the object on itself.
        rt.SceneObject.SetActive(false);
        return toast;
    }

    [Fact]
    public void Toast_FadesLinearlyFromTheFirstFrame_ThenHides()
    {
        using var engine = HeadlessEngine.Start(0.1f);
        Toast toast = MakeToast(out CanvasGroup group, out Text text);
        Assert.Same(toast, Toast.Instance);
        toast.Show("hello", 1f);
        Assert.True(toast.SceneObject.ActiveSelf);
        Assert.Equal("hello", text.text);
        // The first frame shows full opacity; after that each 0.1 s step takes 0.1 off the 1 s
        // fade. Five more frames give 0.5, and another six reach zero and hide the object.
        engine.Step();
        Near(1f, group.Alpha);
        engine.Step(5);
        Near(0.5f, group.Alpha, 1e-3f);
        engine.Step(6);
        Assert.Equal(0f, group.Alpha);
        Assert.False(toast.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Toast_ShownTwice_RestartsAtFullOpacityWithTheSecondText()
    {
        using var engine = HeadlessEngine.Start(0.1f);
        Toast toast = MakeToast(out CanvasGroup group, out Text text);
        toast.Show("first", 1f);
        // Eight frames are one at full opacity plus seven steps of 0.1, hence 0.3.
        engine.Step(8);
        Near(0.3f, group.Alpha, 1e-3f);
        toast.Show("second", 1f);
        Assert.Equal("second", text.text);
        // The new fade starts counting afresh. The old one was three steps from zero, so the six
        // frames run from here are enough for it to interfere if it were still alive.
        engine.Step();
        Near(1f, group.Alpha);
        engine.Step(5);
        // The first animation would have hidden the toast by now.
        Near(0.5f, group.Alpha, 1e-3f);
        Assert.True(toast.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Toast_DestroyedWhileFading_StopsItsFade()
    {
        using var engine = HeadlessEngine.Start(0.1f);
        Toast toast = MakeToast(out CanvasGroup group, out _);
        toast.Show("bye", 1f);
        engine.Step(3);
        // Taken while the fade still runs. Afterwards the count must be exactly one higher, which
        // shows that destroying the toast gave its coroutine slot back to the shared manager.
        int unused = Base.CoroutineManager.Instance.UnusedCount;
        EngineObject.DestroyImmediate(toast.SceneObject);
        // The fade ran on the shared runner: left running it would go on writing to (and holding) the toast.
        float alpha = group.Alpha;
        engine.Step(12);
        Assert.Equal(alpha, group.Alpha);
        Assert.Equal(unused + 1, Base.CoroutineManager.Instance.UnusedCount);
    }

    private static ClickMenu MakeMenu(HeadlessEngine engine)
    {
        Canvas canvas = Canvas();
        ClickMenu menu = new SceneObject("menus").AddComponent<ClickMenu>();
        menu.mCanvas = canvas;
        engine.Step();
        return menu;
    }

    /// <summary>
    /// The last number is the index CheckEdge must return. At x = 600 a menu 200 wide would end at
    /// 800, past 640, so it opens to the left; at y = -300 one 100 high would end at -400, below
    /// -360, so it opens upward. A width of 700 from x = 0 passes 640 on either side, which gives
    /// 4.
    /// </summary>
    public static TheoryData<string, float, float, float, int> EdgeCases => new()
    {
        // Canvas 1280 x 720: local points from (-640, -360) to (640, 360); menus 100 high.
        { "middle: right and down", 0, 0, 200, 2 },
        { "near the right edge, room below: left and down", 600, 0, 200, 3 },
        { "near the bottom right: left and up", 600, -300, 200, 0 },
        { "near the bottom left: right and up", -600, -300, 200, 1 },
        { "wider than either half: no placement fits", 0, 0, 700, 4 },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void ClickMenu_CheckEdge_PicksThePlacementThatFits(string what, float x, float y, float width, int index)
    {
        using var engine = HeadlessEngine.Start();
        ClickMenu menu = MakeMenu(engine);
        menu.mScaleWidth = width;
        menu.mScaleHeight = 100;
        Assert.True(index == menu.CheckEdge(new Vector2(x, y)), what);
        // Index 0 to 3 selects a pivot from mMenus. Pivot (1, 0) is the bottom right corner, so
        // the menu extends left and up from the pointer; (0, 1) is the top left corner, for right
        // and down. Index 4 has no pivot.
        if (index < 4) Assert.Equal(new[] { new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1) }, menu.mMenus);
    }

    [Fact]
    public void ClickMenu_CreateMenu_PlacesTheMenuAtThePointer_AndLeavesItWhenNothingFits()
    {
        using var engine = HeadlessEngine.Start();
        ClickMenu menu = MakeMenu(engine);
        Assert.Same(menu, ClickMenu.Instance);
        var menuObj = new SceneObject("menu", typeof(RectTransform));
        // Pointer at screen (1240, 360): local (600, 0); room below but not to the right.
        Assert.Same(menuObj, menu.CreateMenu(new Vector2(1240, 360), menuObj, 200, 100));
        var rt = (RectTransform)menuObj.Transform;
        Assert.Same(menu.mCanvas!.Transform, rt.Parent);
        // Pivot (1, 1) belongs to index 3, left and down, and that corner sits on the pointer.
        Assert.Equal(new Vector2(1, 1), rt.Pivot);
        Assert.Equal(new Vector2(200, 100), rt.SizeDelta);
        Assert.Equal(new Vector3(600, 0, 0), rt.LocalPosition);
        menu.CloseMenu();
        Assert.False(menuObj.ActiveSelf);
        // A menu too wide for any placement reopens where it was, unchanged.
        menu.CreateMenu(new Vector2(640, 360), menuObj, 700, 100);
        Assert.True(menuObj.ActiveSelf);
        Assert.Equal(new Vector2(1, 1), rt.Pivot);
        Assert.Equal(new Vector3(600, 0, 0), rt.LocalPosition);
    }

    [Fact]
    public void TabView_SettingCurTabIndex_SwitchesTabsContentsAndRaisesTheIndex()
    {
        using var engine = HeadlessEngine.Start();
        Canvas canvas = Canvas();
        RectTransform viewRt = Box(canvas.Transform, "tabs", Vector2.Zero, new Vector2(300, 40));
        TabView view = viewRt.SceneObject.AddComponent<TabView>();
        var pages = new SceneObject[3];
        var raised = new List<int>();
        view.OnTabChangedFunc.AddListener(raised.Add);
        for (int i = 0; i < 3; i++)
        {
            pages[i] = new SceneObject("page" + i);
            // Created inactive, so that index, contents and group are set before the tab first
            // becomes active; the check after the loop expects its page to be hidden by then.
            SceneObject tabObj = Dormant("tab" + i, viewRt, rect: true);
            TabButton tab = tabObj.AddComponent<TabButton>();
            // Differs from the position in the list: CurTabIndex takes and returns the position,
            // while the event reports TabIndex, so selecting position 2 raises 12.
            tab.TabIndex = 10 + i;
            tab.TabContents.Add(pages[i]);
            tab.Group = view;
            view.TabButtons.Add(tab);
            tabObj.SetActive(true);
        }
        // Created off: every page hidden.
        Assert.All(pages, p => Assert.False(p.ActiveSelf));
        Assert.Equal(0, view.CurTabIndex);
        view.CurTabIndex = 2;
        Assert.Equal(new[] { false, false, true }, view.TabButtons.Select(b => b.IsOn));
        Assert.Equal(new[] { false, false, true }, pages.Select(p => p.ActiveSelf));
        Assert.Equal(new[] { 12 }, raised);
        Assert.Same(view.TabButtons[2], view.CurTabBtn);
        Assert.Equal(2, view.CurTabIndex);
        view.CurTabIndex = 0;
        Assert.Equal(new[] { true, false, false }, pages.Select(p => p.ActiveSelf));
        Assert.Equal(new[] { 12, 10 }, raised);
    }

    /// <summary>
    /// Expected rectangles are fractions of the screen. Height over width is kept between 0.56 and
    /// 0.61. 768/1024 = 0.75 is too tall, so the camera height becomes 1024 x 0.61 / 768 = 0.813,
    /// leaving 0.093 above and below. 1080/2340 = 0.46 is too wide, so the camera width becomes
    /// 1080 / 0.56 / 2340 = 0.824, leaving 0.088 on each side. 720/1280 = 0.5625 needs no bars.
    /// </summary>
    public static TheoryData<string, int, int, Rect> Screens => new()
    {
        { "4:3, bars above and below", 1024, 768, new Rect(0, (1 - 1024 * 0.61f / 768) / 2, 1, 1024 * 0.61f / 768) },
        { "16:9, full screen", 1280, 720, new Rect(0, 0, 1, 1) },
        { "19.5:9, bars left and right", 2340, 1080, new Rect((1 - 1080 / 0.56f / 2340) / 2, 0, 1080 / 0.56f / 2340, 1) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void UIScreenAdaptor_LetterboxesTheCamera(string what, int width, int height, Rect expected)
    {
        using var engine = HeadlessEngine.Start(screenWidth: width, screenHeight: height);
        var so = new SceneObject("uicam");
        Camera camera = so.AddComponent<Camera>();
        UIScreenAdaptor adaptor = so.AddComponent<UIScreenAdaptor>();
        engine.Step();
        Rect r = camera.Rect;
        Assert.True(MathF.Abs(r.X - expected.X) < 1e-5f && MathF.Abs(r.Y - expected.Y) < 1e-5f && MathF.Abs(r.Width - expected.Width) < 1e-5f
            && MathF.Abs(r.Height - expected.Height) < 1e-5f, $"{what}: {r}");
        Assert.Equal((float)width, adaptor.screenWidth);
        Assert.Equal((float)height, adaptor.screenHeight);
    }

    private static Text Label(HeadlessEngine engine)
    {
        Text text = Box(Canvas().Transform, "label", Vector2.Zero, new Vector2(200, 40)).SceneObject.AddComponent<Text>();
        text.text = "Styled";
        engine.Step();
        return text;
    }

    [Fact]
    public void ApplyStyle_WithOutlineAndShadow_LeavesTheOutlineAsTheOutlineStepSetIt()
    {
        using var engine = HeadlessEngine.Start();
        Text text = Label(engine);
        TextStyleSelector selector = text.SceneObject.AddComponent<TextStyleSelector>();
        Assert.Same(text, selector.Text);
        // Outline and shadow ask for different colours and offsets, so the assertions can tell
        // which of the two settings ended up on the component.
        var style = new TextStyle
        {
            Color = Color.Red, FontSize = 30, UseGradient = true, TopColor = Color.Yellow, BottomColor = Color.Blue,
            UseOutline = true, OutlineColor = Color.Green, OutlineDistance = new Vector2(2, -2), OutlineGraphicAlpha = false,
            UseShadow = true, ShadowColor = Color.Magenta, ShadowDistance = new Vector2(5, -5),
        };
        selector.ApplyStyle(style);
        Assert.Equal(Color.Red, text.Color);
        Assert.Equal(30, text.FontSize);
        Gradient gradient = text.SceneObject.GetComponent<Gradient>()!;
        Assert.Equal((Color32)Color.Yellow, gradient.TopColor);
        Outline outline = text.SceneObject.GetComponent<Outline>()!;
        Assert.Equal((Color.Green, new Vector2(2, -2), false), (outline.EffectColor, outline.EffectDistance, outline.UseGraphicAlpha));
        // Outline derives from Shadow, so a query for Shadow finds it too. A single result means
        // that no separate shadow was added beside the outline.
        Assert.Single(text.SceneObject.GetComponents<Shadow>());

        // Without gradient, outline and shadow: the gradient and outline go; nothing else is left.
        selector.ApplyStyle(new TextStyle { FontSize = 20 });
        Assert.Null(text.SceneObject.GetComponent<Gradient>());
        Assert.Empty(text.SceneObject.GetComponents<Shadow>());

        // A shadow alone is added and set; removing it later never touches an outline.
        selector.ApplyStyle(new TextStyle { UseShadow = true, ShadowColor = Color.Magenta, ShadowDistance = new Vector2(5, -5) });
        Shadow shadow = text.SceneObject.GetComponent<Shadow>()!;
        Assert.IsNotType<Outline>(shadow);
        Assert.Equal(new Vector2(5, -5), shadow.EffectDistance);
        selector.ApplyStyle(new TextStyle { UseOutline = true });
        Assert.IsType<Outline>(Assert.Single(text.SceneObject.GetComponents<Shadow>()));
    }

    [Fact]
    public void Gradient_GivesTheLowestVerticesTheBottomColourAndTheHighestTheTop()
    {
        using var engine = HeadlessEngine.Start();
        Image image = Box(Canvas().Transform, "g", Vector2.Zero, new Vector2(100, 50)).SceneObject.AddComponent<Image>();
        Gradient gradient = image.SceneObject.AddComponent<Gradient>();
        gradient.TopColor = new Color32(255, 0, 0, 255);
        gradient.BottomColor = new Color32(0, 0, 255, 255);
        engine.Step();
        // The check relies on the box straddling y = 0, so that the sign of Y tells top vertices
        // from bottom ones.
        foreach (UIVertex v in image.Vertices)
            Assert.Equal(v.Position.Y > 0 ? gradient.TopColor : gradient.BottomColor, v.Color);
        // The heights are 0, 10 and 5. The lowest and highest set the range, so the vertex at 5
        // lies halfway and takes the even blend of both colours, wherever it stands in the list.
        var list = new List<UIVertex> { new(new Vector3(0, 0, 0), default, default), new(new Vector3(0, 10, 0), default, default), new(new Vector3(0, 5, 0), default, default) };
        gradient.ApplyGradient(list, 0, 3);
        Assert.Equal(Color32.Lerp(gradient.BottomColor, gradient.TopColor, 0.5f), list[2].Color);
    }

    [Fact]
    public void ImageReplace_SameNameOnlyReactivates_EmptyClearsWithoutLoading_DestroyUnloads()
    {
        using var engine = HeadlessEngine.Start();
        RectTransform rt = Box(Canvas().Transform, "slot", Vector2.Zero, new Vector2(10));
        var sprite = new Sprite("icon", new Texture2D("t", 4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f), 100f, Vector4.Zero);
        // The slot takes its first name from the sprite already on the Image, so the Image is set
        // up before ImageReplace is added.
        rt.SceneObject.AddComponent<Image>().Sprite = sprite;
        ImageReplace slot = rt.SceneObject.AddComponent<ImageReplace>();
        var loads = new List<string>();
        var unloads = new List<string>();
        ImageReplace.OnLoadCb = r => loads.Add(r.SpriteName);
        ImageReplace.OnUnloadCb = unloads.Add;
        Assert.Equal("icon", slot.SpriteName);
        slot.SpriteName = "icon";
        Assert.Empty(loads);
        slot.SpriteName = "";
        Assert.Null(slot.Image!.Sprite);
        Assert.Empty(loads);
        slot.SpriteName = "sword";
        Assert.Equal(new[] { "sword" }, loads);
        EngineObject.DestroyImmediate(rt.SceneObject);
        // The list holds sword alone, so clearing icon earlier raised no unload; the destroyed
        // slot reports the name it held last.
        Assert.Equal(new[] { "sword" }, unloads);
    }

    [Fact]
    public void RectTransformSizeFollow_FollowsTheTargetWithPaddingAndCaps()
    {
        using var engine = HeadlessEngine.Start();
        Canvas canvas = Canvas();
        RectTransform target = Box(canvas.Transform, "target", Vector2.Zero, new Vector2(100, 30));
        RectTransform self = Box(canvas.Transform, "bg", Vector2.Zero, new Vector2(1, 1));
        RectTransformSizeFollow follow = self.SceneObject.AddComponent<RectTransformSizeFollow>();
        follow.FollowTarget = target;
        // The padding's width and height are added to the target's size: 100 + 20 by 30 + 10 gives
        // 120 x 40.
        follow.PaddingRect = new Rect(0, 0, 20, 10);
        follow.LimitMaxWidth = true;
        follow.MaxWidth = 150;
        engine.Step();
        Assert.Equal(new Vector2(120, 40), self.Rect.Size);
        // The width of 300 + 20 exceeds the cap of 150 and is cut to it; no height limit is
        // switched on, so 50 + 10 = 60 stands.
        target.SizeDelta = new Vector2(300, 50);
        engine.Step();
        Assert.Equal(new Vector2(150, 60), self.Rect.Size);
    }

    [Fact]
    public void HitAreas_DrawNothingButAreHit_AndThePolygonDecidesItsHits()
    {
        using var engine = HeadlessEngine.Start();
        Canvas canvas = Canvas();
        EmptyGraphics empty = Box(canvas.Transform, "empty", new Vector2(-300, 0), new Vector2(100)).SceneObject.AddComponent<EmptyGraphics>();
        NoDrawingRayCast none = Box(canvas.Transform, "none", new Vector2(300, 0), new Vector2(100)).SceneObject.AddComponent<NoDrawingRayCast>();
        RectTransform polyRt = Box(canvas.Transform, "poly", Vector2.Zero, new Vector2(100));
        PolygonCollider2D collider = polyRt.SceneObject.AddComponent<PolygonCollider2D>();
        // A triangle over the lower-left half of the rectangle (local coordinates).
        collider.Points = new[] { new Vector2(-50, -50), new Vector2(50, -50), new Vector2(-50, 50) };
        UIPolygon polygon = polyRt.SceneObject.AddComponent<UIPolygon>();
        // Requests a rebuild, so that the empty vertex list is the result of drawing and not of a
        // graphic left untouched.
        empty.SetVerticesDirty();
        engine.Step();
        Assert.Empty(empty.Vertices);
        Assert.Empty(none.Vertices);
        Assert.Empty(polygon.Vertices);
        Assert.Same(collider, polygon.polygon);
        // Relative to the centre these points are (-30, -30), inside the triangle, and (30, 30),
        // beyond its slanted edge but still within the rectangle. A plain rectangle test would
        // accept both.
        Assert.True(polygon.IsRaycastLocationValid(new Vector2(640 - 30, 360 - 30), null));
        Assert.False(polygon.IsRaycastLocationValid(new Vector2(640 + 30, 360 + 30), null));

        var results = new List<RaycastResult>();
        EventSystem es = new SceneObject("es").AddComponent<EventSystem>();
        engine.Step();
        // Points at the middle of the empty box at x = -300; it has no vertices and must still be
        // among the hits.
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(640 - 300, 360) }, results);
        Assert.Contains(results, r => r.GameObject == empty.SceneObject);
    }

    [Fact]
    public void GrayGraphics_PutsTheGrayMaterialOnItsGraphics_AndSwitchesTheKeyword()
    {
        using var engine = HeadlessEngine.Start();
        Canvas canvas = Canvas();
        RectTransform rt = Box(canvas.Transform, "btn", Vector2.Zero, new Vector2(100, 40));
        Image own = rt.SceneObject.AddComponent<Image>();
        Text extra = Box(rt, "label", Vector2.Zero, new Vector2(100, 40)).SceneObject.AddComponent<Text>();
        GrayGraphics gray = rt.SceneObject.AddComponent<GrayGraphics>();
        // The label joins the list after the component was added, so by the time SetGray returns
        // the material must have reached listed graphics as well as the one on the same object.
        gray.WillGrayGraphics.Add(extra);
        Assert.NotNull(gray.GrayMat);
        Assert.Equal("UI/Default_Gray", gray.GrayMat!.Shader.Name);
        gray.SetGray(true);
        Assert.Same(gray.GrayMat, own.Material);
        Assert.Same(gray.GrayMat, extra.Material);
        Assert.True(gray.GrayMat.IsKeywordEnabled("UI_GRAY"));
        // The keyword has to reach the shader variant, not just the flag on the material.
        Assert.Contains("UI_GRAY", gray.GrayMat.GetVariant(0).Keywords);
        gray.SetGray(false);
        Assert.False(gray.GrayMat.IsKeywordEnabled("UI_GRAY"));
        // Kept in a local because the component is about to be destroyed, and its material must be
        // destroyed with it.
        Material mat = gray.GrayMat;
        EngineObject.DestroyImmediate(gray);
        Assert.Null(own.Material);
        Assert.Null(extra.Material);
        Assert.True(mat.IsDestroyed);
    }

    [Fact]
    public void AtlasRecords_CarryTheirData()
    {
        var request = new AtlasRequest("ui/atlas", "icon");
        Assert.Equal(("ui/atlas", "icon"), (request.Path, request.AssetName));
        var atlas = new UIAtlas { Mode = UIAtlasMode.FullBG, ABName = "bg" };
        // Pins the numeric value of FullBG, which reordering the enum would change.
        Assert.Equal(2, (int)atlas.Mode);
        // The lookup goes by name and, as GetMethod does by default, finds the method only while
        // it is public.
        Assert.NotNull(typeof(ScrollRectOnDrag).GetMethod("OnDrag"));
    }

    [Fact]
    public void UIRoot_SetCameraBlur_AddsTheEffectToTheUICameraOnce_AndSwitchesIt()
    {
        using var engine = HeadlessEngine.Start();
        UIRoot root = new SceneObject("UIRoot").AddComponent<UIRoot>();
        root.SetCameraBlur(true);   // no camera yet: nothing to do
        root.UICamera = new SceneObject("UICamera").AddComponent<Camera>();
        root.SetCameraBlur(true);
        RapidBlurEffect blur = Assert.Single(root.UICamera.SceneObject.GetComponents<RapidBlurEffect>());
        Assert.True(blur.Enabled);
        root.SetCameraBlur(false);
        Assert.False(blur.Enabled);
        root.SetCameraBlur(true);
        // Switching the blur on again must reuse the same component; a second one on the camera
        // would make Assert.Single fail.
        Assert.Same(blur, Assert.Single(root.UICamera.SceneObject.GetComponents<RapidBlurEffect>()));
        Assert.True(blur.Enabled);
    }
}
