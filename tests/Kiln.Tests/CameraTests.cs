/*
 * Exercises the projection maths of Camera, its viewport and aspect handling, and the ordered
 * camera list, on a headless engine with no window. Each test starts its own engine before it
 * creates a camera, because pixel results depend on the screen size given there. The projection
 * tests build their camera with MakeCamera and compare vectors through Near, since matrix round
 * trips leave float error. The ordering and viewport tests add cameras directly and lean on the
 * component's default depth and rectangle.
 */
using System.Numerics;

namespace Kiln.Tests;

public class CameraTests
{
    /// <summary>
    /// Compares by distance, so one tolerance bounds the error of all three components together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Leaves the aspect unset, so it follows from the viewport and the screen. The clip planes at
    /// 0.5 and 200 must enclose the points in Views, one of which lies 150 ahead, and
    /// ViewEdgesLandOnTheViewportEdges relies on the orthographic size of 4.
    /// </summary>
    private static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler, Rect viewport, float fov = 60f)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.FieldOfView = fov;
        camera.OrthographicSize = 4f;
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 200f;
        camera.Rect = viewport;
        camera.Transform.Position = position;
        camera.Transform.EulerAngles = euler;
        return camera;
    }

    /// <summary>
    /// A new row must put its point inside the camera's view, or the range checks fail. In the
    /// fourth row the camera looks straight down from height 20, so world -Z is down on screen: the
    /// point is 3 below the centre, within the half height of 4, at depth 20.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3, Rect, Vector3> Views => new()
    {
        // orthographic, camera position, camera euler, viewport, world point
        { false, new Vector3(0, 10, -10), new Vector3(45, 0, 0), new Rect(0, 0, 1, 1), new Vector3(1, 0, 2) },
        { false, new Vector3(3, 2, 1), new Vector3(10, 120, 0), new Rect(0.25f, 0.1f, 0.5f, 0.8f), new Vector3(9.5f, 1, -2.5f) },
        { false, Vector3.Zero, Vector3.Zero, new Rect(0, 0, 1, 1), new Vector3(0.5f, -0.25f, 150f) },
        { true, new Vector3(0, 20, 0), new Vector3(90, 0, 0), new Rect(0, 0, 1, 1), new Vector3(2, 0, -3) },
        { true, new Vector3(5, 5, 5), new Vector3(30, 225, 0), new Rect(0.5f, 0f, 0.5f, 0.5f), new Vector3(1, 0.5f, 2) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void WorldToScreenAndBackReturnsThePoint(bool orthographic, Vector3 position, Vector3 euler, Rect viewport, Vector3 point)
    {
        using var engine = HeadlessEngine.Start(screenWidth: 1280, screenHeight: 720);
        Camera camera = MakeCamera(orthographic, position, euler, viewport);

        Vector3 screen = camera.WorldToScreenPoint(point);
        Rect pixels = camera.PixelRect;
        Assert.InRange(screen.X, pixels.XMin, pixels.XMax);
        Assert.InRange(screen.Y, pixels.YMin, pixels.YMax);
        // z is the distance in front of the camera along its forward.
        Assert.Equal(Vector3.Dot(point - position, camera.Transform.Forward), screen.Z, 3);
        // The inverse needs the depth in screen.Z; X and Y alone would fix a ray and not a point.
        Near(point, camera.ScreenToWorldPoint(screen));

        // The ray through the screen point passes through the world point.
        Ray ray = camera.ScreenPointToRay(screen);
        // Projects the point onto the ray. GetPoint(along) is then the nearest point of the ray,
        // so it equals the world point just when the ray passes through it.
        float along = Vector3.Dot(point - ray.Origin, ray.Direction);
        Near(point, ray.GetPoint(along));
        // The ray starts on the near plane, 0.5 along the camera's forward, and not at the
        // camera's position.
        Assert.Equal(camera.NearClipPlane, Vector3.Dot(ray.Origin - position, camera.Transform.Forward), 3);
        if (orthographic) Near(camera.Transform.Forward, ray.Direction);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ViewEdgesLandOnTheViewportEdges(bool orthographic)
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 400);
        Camera camera = MakeCamera(orthographic, Vector3.Zero, Vector3.Zero, new Rect(0, 0, 1, 1), fov: 90f);
        float d = 10f;
        // Vertical field of view 90° (half height = distance) or orthographic half height 4; aspect 2.
        float halfHeight = orthographic ? 4f : d;
        Near(new Vector3(0.5f, 0.5f, d), camera.WorldToViewportPoint(new Vector3(0, 0, d)));
        Near(new Vector3(0.5f, 1f, d), camera.WorldToViewportPoint(new Vector3(0, halfHeight, d)));
        // The half width is the half height times the aspect of 2: 20 in perspective at distance
        // 10, and 8 in orthographic.
        Near(new Vector3(1f, 0.5f, d), camera.WorldToViewportPoint(new Vector3(2f * halfHeight, 0, d)));
        Near(new Vector3(0f, 0f, d), camera.WorldToViewportPoint(new Vector3(-2f * halfHeight, -halfHeight, d)));
        Assert.Equal(2f, camera.Aspect, 4);
        Near(new Vector3(800, 400, d), camera.ViewportToScreenPoint(new Vector3(1, 1, d)));
    }

    [Fact]
    public void ProjectionMapsTheClipPlanesToTheDepthRange()
    {
        using var engine = HeadlessEngine.Start();
        foreach (bool ortho in new[] { false, true })
        {
            Camera camera = MakeCamera(ortho, Vector3.Zero, Vector3.Zero, new Rect(0, 0, 1, 1));
            Matrix4x4 vp = camera.ViewProjectionMatrix;
            // The camera sits unrotated at the origin and looks along +Z, so a point on a clip
            // plane has the plane's distance as its z. The division by W below is what makes the
            // perspective case comparable; depth then runs from -1 at the near plane to 1 at the
            // far plane.
            Vector4 near = Vector4.Transform(new Vector4(0, 0, camera.NearClipPlane, 1), vp);
            Vector4 far = Vector4.Transform(new Vector4(0, 0, camera.FarClipPlane, 1), vp);
            Assert.Equal(-1f, near.Z / near.W, 3);
            Assert.Equal(1f, far.Z / far.W, 3);
        }
    }

    [Fact]
    public void CamerasAreOrderedByDepthThenByEnableOrder()
    {
        using var engine = HeadlessEngine.Start();
        // Created first but given the highest depth, while the lowest depth goes to the camera
        // created last, so creation order alone could not give the expected list.
        Camera ui = new SceneObject("UI").AddComponent<Camera>();
        ui.Depth = 10;
        Camera a = new SceneObject("A").AddComponent<Camera>();
        Camera b = new SceneObject("B").AddComponent<Camera>();
        Camera low = new SceneObject("Low").AddComponent<Camera>();
        low.Depth = -1;
        b.SceneObject.Tag = "MainCamera";

        Assert.Equal(new[] { low, a, b, ui }, Camera.AllCameras);
        Assert.Same(b, Camera.Main);

        a.Enabled = false;
        a.Enabled = true; // re-enabled: now after b among equal depths
        Assert.Equal(new[] { low, b, a, ui }, Camera.AllCameras);
        // A new depth moves an enabled camera at once: 20 puts it behind the UI camera's 10.
        a.Depth = 20;
        Assert.Equal(new[] { low, b, ui, a }, Camera.AllCameras);
        // Deactivating the object takes its camera out of the list, which leaves three cameras and
        // none tagged as main.
        b.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Equal(3, Camera.AllCamerasCount);
    }

    [Fact]
    public void ViewportRectIsKeptInsideTheScreenAndSetsThePixelRect()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 1000, screenHeight: 500);
        Camera camera = new SceneObject("C").AddComponent<Camera>();
        // The rectangle is cut to the unit square, not shifted into it: x from -0.5 to 0.5 becomes
        // 0 to 0.5, and y from 0.5 to 1.5 becomes 0.5 to 1.
        camera.Rect = new Rect(-0.5f, 0.5f, 1f, 1f);
        Assert.Equal(new Rect(0, 0.5f, 0.5f, 0.5f), camera.Rect);
        Assert.Equal(new Rect(0, 250, 500, 250), camera.PixelRect);
        Assert.Equal(2f, camera.Aspect, 4);
        // An aspect set by hand holds until ResetAspect, which goes back to the pixel rectangle's
        // 500 / 250 = 2.
        camera.Aspect = 1f;
        Assert.Equal(1f, camera.Aspect);
        camera.ResetAspect();
        Assert.Equal(2f, camera.Aspect, 4);

        camera.TargetTexture = new RenderTexture(64, 32);
        // The full viewport is restored first, since the pixel size is now the viewport's share of
        // the 64 by 32 texture instead of the screen.
        camera.Rect = new Rect(0, 0, 1, 1);
        Assert.Equal(64, camera.PixelWidth);
        Assert.Equal(32, camera.PixelHeight);
    }
}
