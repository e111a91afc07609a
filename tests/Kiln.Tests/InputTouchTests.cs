/*
 * Checks how simulated mouse, key, text and touch changes turn into per-frame input. The tests
 * queue changes through InputSimulation, call engine.Step() to run a frame, and then read what
 * Input reports for that frame. Input is static state shared by the tests, so it is reset before
 * and after each one.
 */
using System.Numerics;

namespace Kiln.Tests;

public class InputTouchTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so this runs before every test and
    /// Dispose after it.
    /// </summary>
    public InputTouchTests() => Input.ResetState();

    public void Dispose() => Input.ResetState();

    [Fact]
    public void MouseActsAsATouchBeganStationaryMovedEnded()
    {
        using var engine = HeadlessEngine.Start(frameTime: 0.1f);
        var phases = new List<TouchPhase>();
        var deltas = new List<Vector2>();
        // Runs one frame with the given mouse state and records the touch if there is one. Frames
        // without a touch add nothing, so list indexes count touch frames and not engine frames.
        void Frame(Vector2 pos, bool down)
        {
            InputSimulation.MousePosition = pos;
            InputSimulation.SetMouseButton(0, down);
            engine.Step();
            if (Input.TouchCount == 1)
            {
                Touch t = Input.GetTouch(0);
                phases.Add(t.Phase);
                deltas.Add(t.DeltaPosition);
                Assert.Equal(pos, t.Position);
                Assert.Equal(0, t.FingerId);
                Assert.Equal(1, t.TapCount);
            }
            else Assert.Equal(0, Input.TouchCount);
        }

        // Six frames give four records, because the button is up before the press and again in the
        // frame after the release.
        Frame(new Vector2(10, 10), false);
        Frame(new Vector2(10, 10), true);
        Frame(new Vector2(10, 10), true);
        Frame(new Vector2(15, 12), true);
        Frame(new Vector2(15, 12), false);
        Frame(new Vector2(15, 12), false);

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
        // Index 2 is the Moved frame: (15, 12) minus (10, 10) is (5, 2).
        Assert.Equal(new Vector2(5, 2), deltas[2]);
        // The last frame has no touch, so even index 0 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void ButtonsAndKeysReportDownHeldAndUpOnTheRightFrames()
    {
        using var engine = HeadlessEngine.Start();
        InputSimulation.SetKey(KeyCode.A, true);
        InputSimulation.SetMouseButton(1, true);
        engine.Step();
        Assert.True(Input.GetKeyDown(KeyCode.A) && Input.GetKey(KeyCode.A) && !Input.GetKeyUp(KeyCode.A));
        Assert.True(Input.GetMouseButtonDown(1) && Input.GetMouseButton(1));
        // A is bound to the negative side of the horizontal axis, and the raw value goes to -1 at
        // once, without smoothing.
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
        // With no new change the key stays held, but its down flag lasts for one frame.
        engine.Step();
        Assert.True(!Input.GetKeyDown(KeyCode.A) && Input.GetKey(KeyCode.A));
        InputSimulation.SetKey(KeyCode.A, false);
        InputSimulation.SetMouseButton(1, false);
        InputSimulation.Type("你好");
        engine.Step();
        Assert.True(Input.GetKeyUp(KeyCode.A) && !Input.GetKey(KeyCode.A));
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.Equal("你好", Input.InputString);
        // Typed text likewise belongs to a single frame and is empty in the next.
        engine.Step();
        Assert.Equal(string.Empty, Input.InputString);
        // The right button is no touch.
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void ChangesWithinOneFrameAreTakenInOrder_OneChangeOfEachControlPerFrame()
    {
        using var engine = HeadlessEngine.Start();
        var seen = new List<string>();
        // Writes one frame as text in a fixed order (mouse button, touch, keys), so the expected
        // strings must keep that order whatever the order of the queued changes.
        void Step()
        {
            engine.Step();
            var frame = new List<string>();
            if (Input.GetMouseButtonDown(0)) frame.Add("down");
            if (Input.GetMouseButtonUp(0)) frame.Add("up");
            if (Input.TouchCount == 1) frame.Add(Input.GetTouch(0).Phase + "@" + Input.GetTouch(0).Position.X);
            if (Input.GetKeyDown(KeyCode.A)) frame.Add("A down");
            if (Input.GetKeyUp(KeyCode.A)) frame.Add("A up");
            if (Input.GetKeyDown(KeyCode.B)) frame.Add("B down");
            seen.Add(string.Join(" ", frame));
        }

        // Two clicks, a key tap and another key press, all before one frame; the mouse is at 30 after them.
        InputSimulation.MousePosition = new Vector2(10, 0);
        // The first frame takes both presses and stops at the release of A, because A has already
        // changed in it. The mouse release queued behind that waits too, which keeps the order. In
        // the same way the second click spreads over frames three and four, and B, queued after
        // its release, arrives in the fourth.
        InputSimulation.SetMouseButton(0, true);
        InputSimulation.SetKey(KeyCode.A, true);
        InputSimulation.SetKey(KeyCode.A, false);
        InputSimulation.SetMouseButton(0, false);
        InputSimulation.MousePosition = new Vector2(20, 0);
        InputSimulation.SetMouseButton(0, true);
        InputSimulation.SetMouseButton(0, false);
        InputSimulation.SetKey(KeyCode.B, true);
        InputSimulation.MousePosition = new Vector2(30, 0);
        // The fifth frame shows that the queue has run dry and nothing is reported twice.
        for (int i = 0; i < 5; i++) Step();

        Assert.Equal(new[]
        {
            "down Began@10 A down",
            "up Ended@10 A up",
            "down Began@20",
            "up Ended@20 B down",
            "",
        }, seen);
        // The mouse ends at its last position, though each touch above was reported where its
        // button changed.
        Assert.Equal(new Vector3(30, 0, 0), Input.MousePosition);
        Assert.True(Input.GetKey(KeyCode.B));
    }

    [Fact]
    public void RealTouchesReplaceTheMouseTouch()
    {
        using var engine = HeadlessEngine.Start();
        // The held button would make a touch by itself; the count of 2 below shows that it is not
        // added to the real ones.
        InputSimulation.SetMouseButton(0, true);
        InputSimulation.SetTouches(
            new Touch { FingerId = 3, Position = new Vector2(1, 2), Phase = TouchPhase.Began, TapCount = 2 },
            new Touch { FingerId = 4, Position = new Vector2(5, 6), Phase = TouchPhase.Moved, DeltaPosition = Vector2.One });
        engine.Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(3, Input.GetTouch(0).FingerId);
        Assert.Equal(2, Input.GetTouch(0).TapCount);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(1).Phase);
    }
}
