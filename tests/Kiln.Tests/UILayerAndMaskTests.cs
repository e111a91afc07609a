using System.Numerics;
using Kiln.UI;
using static Kiln.Tests.UITestKit;

namespace Kiln.Tests;

public class UILayerAndMaskTests : IDisposable
{
    public UILayerAndMaskTests() => Input.ResetState();

    public void Dispose() => Input.ResetState();

    [Fact]
    public void NestedCanvasWithOverrideSorting_IsALayerOfItsOwnSortedByItsOrder_AndIsHitFirstWhenOnTop()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        EventSystem es = EventSystem();
        Canvas low = Canvas("Low", sortingOrder: 0);
        Canvas high = Canvas("High", sortingOrder: 5);
        Image lowBack = Add<Image>(Box(low.Transform, "LowBack", Vector2.Zero, new Vector2(200)));
        Image highBack = Add<Image>(Box(high.Transform, "HighBack", Vector2.Zero, new Vector2(200)));
        // A popup under the low canvas that must draw above the high one; the group's opacity reaches it.
        RectTransform popupRt = Box(low.Transform, "Popup", Vector2.Zero, new Vector2(100));
        Add<CanvasGroup>(popupRt).Alpha = 0.5f;
        Canvas popup = Add<Canvas>(popupRt);
        popup.OverrideSorting = true;
        popup.SortingOrder = 10;
        Add<GraphicRaycaster>(popupRt);
        Image popupImage = Add<Image>(Box(popupRt, "PopupImage", Vector2.Zero, new Vector2(100)));
        Image sibling = Add<Image>(Box(low.Transform, "AfterPopup", new Vector2(300, 0), new Vector2(50)));
        engine.Step();

        Assert.Equal(new[] { "Low", "High", "Popup" }, UIRuntime.Ordered.Select(c => c.Name));
        Assert.Equal(new[] { lowBack, sibling }, Enumerable.Range(0, low.GraphicCount).Select(low.GetGraphic));
        Assert.Same(popupImage, Assert.Single(Enumerable.Range(0, popup.GraphicCount).Select(popup.GetGraphic)));
        Assert.Equal(0.5f, popup.mItems[0].Alpha);

        var hits = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(400, 300) }, hits);
        Assert.Equal(new[] { popupImage.SceneObject, highBack.SceneObject, lowBack.SceneObject }, hits.Select(h => h.GameObject));

        popup.OverrideSorting = false;
        engine.Step();
        Assert.Equal(new[] { "Low", "High" }, UIRuntime.Ordered.Select(c => c.Name));
        Assert.Equal(3, low.GraphicCount);
    }

    [Fact]
    public void Masks_ClipAndLimitHitsToTheirGraphic_NestedWithinEachOther_AndCanHideTheirGraphic()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        EventSystem es = EventSystem();
        Canvas canvas = Canvas();
        RectTransform outerRt = Box(canvas.Transform, "Outer", Vector2.Zero, new Vector2(200, 100));
        Image outerImage = Add<Image>(outerRt);
        Mask outer = Add<Mask>(outerRt);
        RectTransform innerRt = Box(outerRt, "Inner", new Vector2(100, 0), new Vector2(100, 100));
        Add<Image>(innerRt);
        Mask inner = Add<Mask>(innerRt);
        inner.ShowMaskGraphic = false;
        Image content = Add<Image>(Box(innerRt, "Content", Vector2.Zero, new Vector2(400, 400)));
        engine.Step();

        Assert.Equal(0, outer.StencilDepth);
        Assert.Equal(1, inner.StencilDepth);
        // The hidden inner graphic is not listed; the content is clipped to both masks: x 450..500, y 250..350.
        Assert.Equal(new[] { outerImage, content }, Enumerable.Range(0, canvas.GraphicCount).Select(canvas.GetGraphic));
        CanvasRenderItem item = canvas.mItems[1];
        Assert.True(item.Clipped);
        Assert.Equal(Rect.MinMaxRect(450, 250, 500, 350), item.Clip);

        var hits = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(480, 300) }, hits);
        Assert.Equal(content.SceneObject, hits[0].GameObject);
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(520, 300) }, hits);
        Assert.Empty(hits);

        // A mask image's alpha threshold shapes its hits: a sprite transparent on its right half.
        var rgba = new byte[4 * 2 * 4];
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) rgba[(y * 4 + x) * 4 + 3] = 255;
        outerImage.Sprite = Sprite(4, 2, Vector4.Zero, rgba);
        outerImage.AlphaHitTestMinimumThreshold = 0.5f;
        engine.Step();
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(350, 300) }, hits);
        Assert.Equal(outerImage.SceneObject, hits[0].GameObject);
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(480, 300) }, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void ScreenSpaceCameraCanvas_CoversItsCamerasViewport_AndFollowsItWhenItChanges()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 1280, screenHeight: 720);
        Camera camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.Rect = new Rect(0.1f, 0.2f, 0.8f, 0.5f);
        Canvas canvas = Canvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        RectTransform corner = Rect(canvas.Transform, "Corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        engine.Step();
        Assert.Equal(new Rect(128, 144, 1024, 360), canvas.PixelRect);
        Near(new Rect(128, 144, 10, 10), WorldRect(corner));
        Near(new Rect(128, 144, 1024, 360), WorldRect(canvas.RectTransform));

        camera.Rect = new Rect(0, 0, 1, 1);
        engine.Step();
        Near(new Rect(0, 0, 10, 10), WorldRect(corner));
        // Without a camera it covers the screen like an overlay.
        canvas.WorldCamera = null;
        camera.Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        engine.Step();
        Assert.Equal(new Rect(0, 0, 1280, 720), canvas.PixelRect);
    }
}
