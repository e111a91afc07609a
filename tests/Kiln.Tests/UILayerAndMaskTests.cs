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
        // Each mask raises the stencil over its shape before what it holds and lowers it after; the content draws
        // where both masks cover (stencil 2); the hidden inner graphic only shapes the stencil. No scissor is involved.
        Image innerImage = innerRt.SceneObject.GetComponent<Image>()!;
        Assert.Equal(new[]
            {
                (outerImage, MaskPass.Raise, 0, true), (innerImage, MaskPass.Raise, 1, false), (content, MaskPass.None, 2, true),
                (innerImage, MaskPass.Lower, 1, false), (outerImage, MaskPass.Lower, 0, false),
            },
            canvas.mItems.Select(i => ((Image)i.Graphic, i.Pass, i.StencilDepth, i.Shows)));
        Assert.All(canvas.mItems, i => Assert.False(i.Clipped));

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
    public void MaskDrawList_NestsPerLayer_SkipsMasksWithoutAGraphic_AndKeepsRectangleClipsBesideTheStencil()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        Canvas canvas = Canvas();
        RectTransform viewport = Box(canvas.Transform, "Viewport", Vector2.Zero, new Vector2(300, 300));
        Add<RectMask2D>(viewport);
        RectTransform roundRt = Box(viewport, "Round", Vector2.Zero, new Vector2(200, 200));
        Image round = Add<Image>(roundRt);
        Add<Mask>(roundRt);
        Image row = Add<Image>(Box(roundRt, "Row", Vector2.Zero, new Vector2(400, 20)));
        // A mask whose graphic is off clips nothing: its children stay at the depth around it.
        RectTransform offRt = Box(roundRt, "Off", Vector2.Zero, new Vector2(50, 50));
        Image offImage = Add<Image>(offRt);
        offImage.Enabled = false;
        Add<Mask>(offRt);
        Image underOff = Add<Image>(Box(offRt, "UnderOff", Vector2.Zero, new Vector2(10, 10)));
        // A nested layer draws on its own, after the mask was lowered again: the mask does not reach into it.
        RectTransform popupRt = Box(roundRt, "Popup", Vector2.Zero, new Vector2(60, 60));
        Canvas popup = Add<Canvas>(popupRt);
        popup.OverrideSorting = true;
        popup.SortingOrder = 3;
        Image popupImage = Add<Image>(popupRt);
        Image after = Add<Image>(Box(canvas.Transform, "After", new Vector2(0, 250), new Vector2(10, 10)));
        engine.Step();

        Assert.Equal(new[]
            {
                (round, MaskPass.Raise, 0), (row, MaskPass.None, 1), (underOff, MaskPass.None, 1), (round, MaskPass.Lower, 0),
                (after, MaskPass.None, 0),
            },
            canvas.mItems.Select(i => ((Image)i.Graphic, i.Pass, i.StencilDepth)));
        Assert.Equal(new[] { (popupImage, MaskPass.None, 0) }, popup.mItems.Select(i => ((Image)i.Graphic, i.Pass, i.StencilDepth)));
        // The viewport's rectangle still clips with the scissor, the mask's passes included.
        var viewportRect = Rect.MinMaxRect(250, 150, 550, 450);
        Assert.All(canvas.mItems.Take(4), i => Assert.True(i.Clipped && i.Clip == viewportRect));
        Assert.False(canvas.mItems[4].Clipped);

        // A disabled mask component lists its graphic as a plain one.
        roundRt.SceneObject.GetComponent<Mask>()!.Enabled = false;
        engine.Step();
        Assert.Equal(new[] { round, row, underOff, after }, canvas.mItems.Select(i => (Image)i.Graphic));
        Assert.All(canvas.mItems, i => Assert.Equal((MaskPass.None, 0), (i.Pass, i.StencilDepth)));
    }

    [Fact]
    public void ScreenSpaceCameraCanvas_StandsOnItsCamerasPlane_FillingItsView_AndIsHitThroughTheCamera()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 1280, screenHeight: 720);
        EventSystem es = EventSystem();
        var cameraObject = new SceneObject("UICamera");
        cameraObject.Transform.Position = new Vector3(3, 2, -7);
        cameraObject.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.2f, 0.1f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.Rect = new Rect(0.1f, 0.2f, 0.8f, 0.5f);
        Canvas canvas = Canvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 20f;
        RectTransform corner = Rect(canvas.Transform, "Corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        Image cornerImage = Add<Image>(corner);
        // Turned about its vertical axis: its far side looks narrower through the perspective, and hits must follow that.
        RectTransform tilted = Box(canvas.Transform, "Tilted", new Vector2(200, 0), new Vector2(200, 100));
        tilted.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.0f);
        Image tiltedImage = Add<Image>(tilted);
        engine.Step();

        Assert.Equal(new Rect(128, 144, 1024, 360), canvas.PixelRect);
        var corners = new Vector3[4];
        canvas.RectTransform.GetWorldCorners(corners);
        Vector2[] viewport = { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
        for (int i = 0; i < 4; i++)
        {
            // Each corner is a corner of the view at the plane distance: on the frustum's edge, 20 units in front.
            Vector3 v = camera.WorldToViewportPoint(corners[i]);
            Near(viewport[i].X, v.X, 1e-4f, "corner " + i + " x");
            Near(viewport[i].Y, v.Y, 1e-4f, "corner " + i + " y");
            Near(20f, v.Z, 1e-3f, "corner " + i + " distance");
            Assert.True(Vector3.Distance(camera.ViewportToWorldPoint(new Vector3(viewport[i], 20f)), corners[i]) < 1e-3f);
        }
        // Facing the camera: its normal is the camera's forward.
        Near(1f, Vector3.Dot(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, canvas.RectTransform.LocalToWorldMatrix)), camera.Transform.Forward), 1e-5f, "facing");
        Near(new Rect(128, 144, 10, 10), ScreenRect(camera, corner), 1e-2f);

        var hits = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(133, 149) }, hits);
        Assert.Equal(cornerImage.SceneObject, Assert.Single(hits).GameObject);
        // The tilted image: its projected centre hits, a point between its flat and its projected right edge does not.
        Vector3 centre = tilted.TransformPoint(Vector3.Zero);
        Vector2 seen = RectTransformUtility.WorldToScreenPoint(camera, centre);
        es.RaycastAll(new PointerEventData(es) { Position = seen }, hits);
        Assert.Equal(tiltedImage.SceneObject, Assert.Single(hits).GameObject);
        float rightEdge = ScreenRect(camera, tilted).XMax;
        // Turned away on its right: flat it would reach x 940; seen through the camera it ends well short of that.
        Assert.True(rightEdge < 900, "the turn narrows the image on screen: right edge " + rightEdge);
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(rightEdge + 10, 360) }, hits);
        Assert.Empty(hits);
        // Local points under the canvas go through the camera even when the caller passes none.
        Vector2 local = RectTransformUtility.ScreenPointToLocalPointInRectangle(corner, new Vector2(138, 154), null);
        Assert.True(Vector2.Distance(new Vector2(10, 10), local) < 1e-2f, "local point " + local);

        // An orthographic camera: the plane spans twice its size in height.
        camera.Orthographic = true;
        camera.OrthographicSize = 4f;
        camera.Rect = new Rect(0, 0, 1, 1);
        engine.Step();
        canvas.RectTransform.GetWorldCorners(corners);
        Near(8f, Vector3.Distance(corners[0], corners[1]), 1e-3f, "orthographic height");
        Near(new Rect(0, 0, 10, 10), ScreenRect(camera, corner), 1e-2f);

        // Without a camera it covers the screen like an overlay.
        canvas.WorldCamera = null;
        camera.Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        engine.Step();
        Assert.Equal(new Rect(0, 0, 1280, 720), canvas.PixelRect);
        Near(new Rect(0, 0, 10, 10), WorldRect(corner));
    }

    /// <summary>The screen bounds of a rectangle's corners seen through <paramref name="camera"/>.</summary>
    private static Rect ScreenRect(Camera camera, RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Vector2[] p = corners.Select(c => RectTransformUtility.WorldToScreenPoint(camera, c)).ToArray();
        return Rect.MinMaxRect(p.Min(q => q.X), p.Min(q => q.Y), p.Max(q => q.X), p.Max(q => q.Y));
    }
}
