/*
 * Tests the input-side widgets: the alpha-based raycast filter, the press-scale button, the toggle
 * groups and the mouse and touch services. Each test starts a headless engine, builds a small
 * canvas or scene object, and steps frames so that components start and read input before the
 * result is checked. Positions, mouse buttons and touches are fed through InputSimulation and take
 * effect in the next step. Input is static, so it is reset before and after each test.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;
using static Frame.Tests.UiFixture;

namespace Frame.Tests;

/// <summary>Alpha hit tests of images, the press-scale feedback, the toggle groups and the touch services.</summary>
public class WidgetInputTests : IDisposable
{
    public WidgetInputTests() => Input.ResetState();

    public void Dispose() => Input.ResetState();

    /// <summary>A 16 x 16 texture, transparent in its outer 2-pixel ring and in the lower-left 4 x 4 corner, opaque elsewhere.</summary>
    private static Texture2D RingTexture(bool readable = true)
    {
        // The array starts as zeros and one alpha byte per pixel is written, at offset 3 of its
        // four. Row 0 is the bottom row, which puts the cleared corner at the lower left.
        var rgba = new byte[16 * 16 * 4];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                bool clear = x < 2 || y < 2 || x >= 14 || y >= 14 || (x < 4 && y < 4);
                rgba[(y * 16 + x) * 4 + 3] = clear ? (byte)0 : (byte)255;
            }
        return new Texture2D("ring", 16, 16, rgba, readable);
    }

    private static ImageRaycastFilter FilteredImage(Texture2D texture, Vector4 border, Image.Type type, Vector2 size)
    {
        Canvas canvas = Canvas();
        // Position zero is the centre of the canvas, so an image of 64 covers 608 to 672 across
        // and 328 to 392 up. The test points are worked out from that.
        RectTransform rt = Box(canvas.Transform, "img", Vector2.Zero, size);
        var image = rt.SceneObject.AddComponent<Image>();
        // The sprite covers the whole texture; the border has an effect with the sliced type.
        image.Sprite = new Sprite("s", texture, new Rect(0, 0, 16, 16), new Vector2(0.5f), 100f, border);
        image.ImageType = type;
        return rt.SceneObject.AddComponent<ImageRaycastFilter>();
    }

    /// <summary>
    /// Two points traced: (610, 330) is 2 units into the 64-unit image, 2 / 4 = 0.5, so pixel 0 of
    /// the clear ring. At the top, (390 - 328) / 4 = 15.5 is pixel 15, again in the ring.
    /// </summary>
    public static TheoryData<string, Image.Type, float, float, bool> HitCases => new()
    {
        // Simple image of 64 x 64 at the screen centre (640, 360): four screen pixels per texture pixel.
        { "simple, transparent corner", Image.Type.Simple, 640 - 30, 360 - 30, false },
        { "simple, opaque middle", Image.Type.Simple, 640, 360, true },
        { "simple, transparent ring at the top", Image.Type.Simple, 640, 360 + 30, false },
        // Sliced with borders of 4 on a 32 x 32 rectangle (twice the texture): the borders map one to one.
        { "sliced, corner border pixel (1, 1)", Image.Type.Sliced, 640 - 16 + 1.5f, 360 - 16 + 1.5f, false },
        { "sliced, border pixel (3, 8) of the opaque area", Image.Type.Sliced, 640 - 16 + 3.5f, 360, true },
        { "sliced, middle of the stretched centre", Image.Type.Sliced, 640, 360, true },
        { "sliced, right ring pixel (15, 8)", Image.Type.Sliced, 640 + 16 - 0.5f, 360, false },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void ImageRaycastFilter_AcceptsOnlyOpaqueEnoughPixels(string what, Image.Type type, float x, float y, bool hit)
    {
        using var engine = HeadlessEngine.Start();
        // The rectangle must match the offsets in the cases: half of 32 for the sliced points,
        // half of 64 for the simple ones.
        Vector2 size = type == Image.Type.Sliced ? new Vector2(32) : new Vector2(64);
        ImageRaycastFilter filter = FilteredImage(RingTexture(), new Vector4(4), type, size);
        // A frame passes before the filter is asked, so that canvas and image are set up.
        engine.Step();
        // Comparing inside Assert.True lets the name of the case appear in the failure message.
        Assert.True(hit == filter.IsRaycastLocationValid(new Vector2(x, y), null), what);
    }

    [Fact]
    public void SlicedMapping_CentreOfTheStretchedRectangle_IsTheCentreOfTheTexturesCentreRegion()
    {
        using var engine = HeadlessEngine.Start();
        // Only texture pixel (8, 8) is opaque: the middle of the 8 x 8 centre region (4..12).
        var rgba = new byte[16 * 16 * 4];
        rgba[(8 * 16 + 8) * 4 + 3] = 255;
        ImageRaycastFilter filter = FilteredImage(new Texture2D("dot", 16, 16, rgba), new Vector4(4), Image.Type.Sliced, new Vector2(32));
        engine.Step();
        // The stretched centre spans 4..28 of the rectangle: its middle (16) maps to texture x = 4 + 12 / 24 * 8 = 8.
        Assert.True(filter.IsRaycastLocationValid(new Vector2(640 + 0.2f, 360 + 0.2f), null));
        // Two units to the left is 14 in the rectangle, and 4 + 10 / 24 * 8 = 7.33 is texture
        // pixel 7, next to the opaque one. The accepted point, at 16.2, gives 8.07 and so pixel 8.
        Assert.False(filter.IsRaycastLocationValid(new Vector2(640 - 2f, 360), null));
    }

    [Fact]
    public void UnreadableTexture_RejectsEveryHit_WithTheErrorLine()
    {
        using var engine = HeadlessEngine.Start();
        using var log = new LogCapture();
        ImageRaycastFilter filter = FilteredImage(RingTexture(readable: false), Vector4.Zero, Image.Type.Simple, new Vector2(64));
        engine.Step();
        Assert.False(filter.IsRaycastLocationValid(new Vector2(640, 360), null));
        // The middle would count as opaque in a readable texture, so its refusal above comes from
        // the missing pixel access. The second query shows that the error is logged per query, not
        // once.
        Assert.False(filter.IsRaycastLocationValid(new Vector2(620, 340), null));
        List<string> errors = log.Texts(LogType.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("Mask texture not readable, set your sprite to Texture Type 'Advanced' and check 'Read/Write Enabled'", e));
    }

    [Fact]
    public void AlphaButton_SetsTheImagesHitThreshold()
    {
        using var engine = HeadlessEngine.Start();
        RectTransform rt = Box(Canvas().Transform, "b", Vector2.Zero, new Vector2(10));
        var image = rt.SceneObject.AddComponent<Image>();
        rt.SceneObject.AddComponent<AlphaButton>();
        engine.Step();
        // The button sets the threshold on the Image of its own object, which is why the image is
        // added first.
        Assert.Equal(0.1f, image.AlphaHitTestMinimumThreshold);
    }

    [Fact]
    public void ButtonScale_PressAndRelease_FromTwoOneOne_TweensBackToOne()
    {
        using var engine = HeadlessEngine.Start(0.02f);
        RectTransform rt = Box(Canvas().Transform, "btn", Vector2.Zero, new Vector2(100, 40));
        // The uneven start scale shows that the tween's ends do not depend on it: pressing leads
        // to 1.05 and releasing to 1 on each axis.
        rt.LocalScale = new Vector3(2, 1, 1);
        var scale = rt.SceneObject.AddComponent<ButtonScale>();
        scale.originScale = rt.LocalScale;
        var data = new PointerEventData(null);
        scale.OnPointerDown(data);
        // Ten frames of 0.02 s are 0.2 s, enough for the press tween to finish.
        engine.Step(10);
        Near(new Vector3(1.05f), rt.LocalScale, 1e-4f, "pressed");
        scale.OnPointerUp(data);
        // After 0.14 s the release is still under way, in the part where the ease has passed below
        // 1; ten more frames bring it to rest at 1.
        engine.Step(7);
        Assert.True(rt.LocalScale.X < 1f, "the back-out ease overshoots below the released scale on the way down");
        engine.Step(10);
        Near(Vector3.One, rt.LocalScale, 1e-4f, "released");
        // Disabling snaps to the released scale at once.
        scale.OnPointerDown(data);
        // Two frames leave the press tween unfinished, so the snap is tested from the middle of a
        // movement.
        engine.Step(2);
        scale.Enabled = false;
        Assert.Equal(Vector3.One, rt.LocalScale);
        scale.Enabled = true;
        scale.SetScaleRate(1.5f);
        // SetScaleRate replaces the pressed scale with the same rate on all three axes.
        Assert.Equal(new Vector3(1.5f), scale.down);
    }

    [Fact]
    public void ToggleExt_ShowsOneGroupWhileOnAndTheOtherWhileOff()
    {
        using var engine = HeadlessEngine.Start();
        RectTransform rt = Box(Canvas().Transform, "tg", Vector2.Zero, new Vector2(10));
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        var ext = rt.SceneObject.AddComponent<ToggleExt>();
        var onObj = new SceneObject("on");
        var offObj = new SceneObject("off");
        ext.unReverseActiveObj.Add(onObj);
        // An empty slot in the list must be passed over without stopping the objects around it
        // from being switched.
        ext.unReverseActiveObj.Add(null);
        ext.reverseActiveObj.Add(offObj);
        engine.Step();
        // Going on and then off guarantees a real change to off, whichever state the toggle starts
        // in.
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.False(onObj.ActiveSelf);
        Assert.True(offObj.ActiveSelf);
        toggle.IsOn = true;
        Assert.True(onObj.ActiveSelf);
        Assert.False(offObj.ActiveSelf);
    }

    [Fact]
    public void MouseTouchMonitor_PressHoldTwoFramesRelease_GivesBeganStationaryStationaryEnded()
    {
        using var engine = HeadlessEngine.Start();
        var monitor = new SceneObject("mouse").AddComponent<MouseTouchMonitor>();
        InputSimulation.MousePosition = new Vector2(100, 200);
        // This frame takes the mouse to its place before the press, so the held frames that follow
        // see no movement.
        engine.Step();
        var phases = new List<TouchPhase>();
        InputSimulation.SetMouseButton(0, true);
        for (int i = 0; i < 3; i++)
        {
            engine.Step();
            phases.Add(monitor.TouchObj.phase);
            // IsTouched holds while the button is down, and is already false in the frame that
            // reports Ended.
            Assert.True(monitor.IsTouched);
        }
        InputSimulation.SetMouseButton(0, false);
        engine.Step();
        phases.Add(monitor.TouchObj.phase);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Stationary, TouchPhase.Ended }, phases);
        // The mouse uses the fixed finger id -1000, which distinguishes it from the finger ids of
        // simulated touches such as 3.
        Assert.Equal(-1000, monitor.TouchObj.fingerId);
        Assert.Equal(new Vector2(100, 200), monitor.TouchObj.position);
        Assert.False(monitor.IsTouched);
    }

    [Fact]
    public void MouseTouchMonitor_Dragging_IsMovedFromTheFrameAfterTheMovement()
    {
        using var engine = HeadlessEngine.Start();
        var monitor = new SceneObject("mouse").AddComponent<MouseTouchMonitor>();
        InputSimulation.MousePosition = new Vector2(10, 10);
        InputSimulation.SetMouseButton(0, true);
        engine.Step();
        // The mouse moves once and then rests at (20, 10). The first step after that still reports
        // Stationary, the second has the delta (10, 0) but the same phase, and the third reports
        // Moved.
        InputSimulation.MousePosition = new Vector2(20, 10);
        engine.Step();
        Assert.Equal(TouchPhase.Stationary, monitor.TouchObj.phase);
        engine.Step();
        Assert.Equal(TouchPhase.Stationary, monitor.TouchObj.phase);
        Assert.Equal(new Vector2(10, 0), monitor.TouchObj.deltaPosition);
        engine.Step();
        Assert.Equal(TouchPhase.Moved, monitor.TouchObj.phase);
    }

    [Fact]
    public void TouchInput_FirstInstanceWins_AndCopiesTheFramesTouches()
    {
        using var engine = HeadlessEngine.Start();
        var first = new SceneObject("touch").AddComponent<TouchInput>();
        // The second component must not take over Instance from the first.
        new SceneObject("touch2").AddComponent<TouchInput>();
        engine.Step();
        Assert.Same(first, TouchInput.Instance);
        Assert.Equal(0, first.TouchCount);
        // An index at or beyond the number of touches gives null, not an exception; index 1 is
        // tried again below with one touch present.
        Assert.Null(first.GetTouch(0));
        // The touch is copied in the next step, so the values are read after it. Each field has
        // its own value to reveal a mix-up.
        InputSimulation.SetTouches(new Touch { FingerId = 3, Position = new Vector2(5, 6), Phase = TouchPhase.Moved, TapCount = 2, DeltaPosition = new Vector2(1, 1) });
        engine.Step();
        Assert.Equal(1, first.touchCount);
        TouchObject? t = first.GetTouch(0);
        Assert.NotNull(t);
        Assert.Equal((3, new Vector2(5, 6), TouchPhase.Moved, 2), (t!.fingerId, t.position, t.phase, t.tapCount));
        Assert.Null(first.GetTouch(1));
        Assert.False(first.IsTouchUIObject());
    }
}
