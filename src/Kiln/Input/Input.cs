using System.Numerics;

namespace Kiln;

/// <summary>
/// Mouse, keyboard and touches, sampled once at the start of every frame. Presses and releases are queued
/// as the devices report them between frames and taken in order, at most one change of each button or key
/// per frame: a press and release within one frame still give a down frame, then an up frame (and so a
/// click), never nothing. Screen positions are pixels with
/// the origin at the bottom left (y up), the same space the UI uses. With a window the devices are read from
/// it; headless (tests, servers) they are what <see cref="InputSimulation"/> was told. On desktop the left
/// mouse button acts as a touch (<see cref="SimulateMouseWithTouches"/>): finger 0, began on the press,
/// moved or stationary while held, ended on the frame of the release.
/// </summary>
public static class Input
{
    private const int ButtonCount = 3;
    private const int KeySlots = 400;

    /// <summary>Bound of the queue of presses and releases not yet taken (a stalled loop drops the oldest).</summary>
    internal const int QueueCapacity = 256;

    private static readonly bool[] sButtons = new bool[ButtonCount];
    private static readonly bool[] sButtonsBefore = new bool[ButtonCount];
    private static readonly bool[] sKeys = new bool[KeySlots];
    private static readonly bool[] sKeysBefore = new bool[KeySlots];
    private static readonly Touch[] sTouches = new Touch[16];
    private static int sTouchCount;
    private static Vector2 sMousePosition;
    private static Vector2 sMouseBefore;
    private static Vector2 sScroll;
    private static string sInputString = string.Empty;
    private static bool sRegistered;
    private static readonly Queue<InputEvent> sQueue = new();
    private static readonly int[] sButtonFrame = new int[ButtonCount];
    private static readonly int[] sKeyFrame = new int[KeySlots];
    private static int sSampleSerial;

    static Input() => EnsureRegistered();

    /// <summary>Hooks the per-frame sampling into the loop (once per process; phase callbacks survive engine resets).</summary>
    internal static void EnsureRegistered()
    {
        if (sRegistered) return;
        sRegistered = true;
        EngineLoop.AddCallback(LoopPhase.Input, Sample);
    }

    /// <summary>The left button drives touch 0 when no real touch is down.</summary>
    public static bool SimulateMouseWithTouches { get; set; } = true;

    public static bool MultiTouchEnabled { get; set; } = true;

    public static bool TouchSupported => true;

    public static bool MousePresent => true;

    /// <summary>Mouse position in screen pixels, origin bottom left.</summary>
    public static Vector3 MousePosition => new(sMousePosition, 0f);

    /// <summary>Wheel movement of this frame (y: away from the user is positive).</summary>
    public static Vector2 MouseScrollDelta => sScroll;

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => sInputString;

    public static bool GetMouseButton(int button) => (uint)button < ButtonCount && sButtons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && sButtons[button] && !sButtonsBefore[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && !sButtons[button] && sButtonsBefore[button];

    public static bool GetKey(KeyCode key) => (uint)key < KeySlots && sKeys[(int)key];
    public static bool GetKeyDown(KeyCode key) => (uint)key < KeySlots && sKeys[(int)key] && !sKeysBefore[(int)key];
    public static bool GetKeyUp(KeyCode key) => (uint)key < KeySlots && !sKeys[(int)key] && sKeysBefore[(int)key];

    public static bool AnyKey
    {
        get
        {
            for (int i = 0; i < KeySlots; i++) if (sKeys[i]) return true;
            for (int i = 0; i < ButtonCount; i++) if (sButtons[i]) return true;
            return false;
        }
    }

    public static bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < KeySlots; i++) if (sKeys[i] && !sKeysBefore[i]) return true;
            for (int i = 0; i < ButtonCount; i++) if (sButtons[i] && !sButtonsBefore[i]) return true;
            return false;
        }
    }

    /// <summary>Number of touches this frame (the mouse counts as one while its left button is down or on its release frame).</summary>
    public static int TouchCount => sTouchCount;

    /// <summary>Touches of this frame from a touch screen (not the mouse's stand-in touch).</summary>
    public static int RealTouchCount { get; private set; }

    /// <summary>Touch <paramref name="index"/> of this frame.</summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)sTouchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, "there are " + sTouchCount + " touches this frame");
        return sTouches[index];
    }

    /// <summary>-1..1 from the arrow keys and WASD for "Horizontal" and "Vertical"; the mouse movement for "Mouse X" / "Mouse Y".</summary>
    public static float GetAxisRaw(string axis)
    {
        switch (axis)
        {
            case "Horizontal":
                return (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1f : 0f) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1f : 0f);
            case "Vertical":
                return (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1f : 0f) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1f : 0f);
            case "Mouse X": return sMousePosition.X - sMouseBefore.X;
            case "Mouse Y": return sMousePosition.Y - sMouseBefore.Y;
            case "Mouse ScrollWheel": return sScroll.Y;
            default: throw new ArgumentException("unknown input axis " + axis, nameof(axis));
        }
    }

    public static float GetAxis(string axis) => GetAxisRaw(axis);

    /// <summary>"Submit" (Return, keypad Enter), "Cancel" (Escape), "Fire1" (left button), "Jump" (Space).</summary>
    public static bool GetButtonDown(string button) => button switch
    {
        "Submit" => GetKeyDown(KeyCode.Return) || GetKeyDown(KeyCode.KeypadEnter),
        "Cancel" => GetKeyDown(KeyCode.Escape),
        "Fire1" => GetMouseButtonDown(0),
        "Jump" => GetKeyDown(KeyCode.Space),
        _ => throw new ArgumentException("unknown input button " + button, nameof(button)),
    };

    public static bool GetButton(string button) => button switch
    {
        "Submit" => GetKey(KeyCode.Return) || GetKey(KeyCode.KeypadEnter),
        "Cancel" => GetKey(KeyCode.Escape),
        "Fire1" => GetMouseButton(0),
        "Jump" => GetKey(KeyCode.Space),
        _ => throw new ArgumentException("unknown input button " + button, nameof(button)),
    };

    /// <summary>Queues a press or release reported by a device (the window's back end or the simulation).</summary>
    internal static void Enqueue(InputEvent e)
    {
        lock (sQueue)
        {
            if (sQueue.Count >= QueueCapacity) sQueue.Dequeue();
            sQueue.Enqueue(e);
        }
    }

    /// <summary>Reads the devices for the new frame (the Input phase of the loop).</summary>
    private static void Sample()
    {
        Array.Copy(sButtons, sButtonsBefore, ButtonCount);
        Array.Copy(sKeys, sKeysBefore, KeySlots);
        sMouseBefore = sMousePosition;
        Vector2 mouse;
        if (EngineLoop.IsHeadless) InputSimulation.Collect(out mouse, out sScroll, out sInputString);
        else InputDevice.Read(Screen.Height, out mouse, out sScroll, out sInputString);
        TakeQueued(mouse);
        BuildTouches();
    }

    /// <summary>
    /// Applies the queued presses and releases in order until one would change a control a second time this
    /// frame; that one and the rest wait for the next frame. On a frame that applied a button change the
    /// mouse is where that change happened (a click lands where it was made); once the queue is empty it is
    /// where the device says.
    /// </summary>
    private static void TakeQueued(Vector2 rDeviceMouse)
    {
        int serial = ++sSampleSerial;
        bool waiting = false, buttonApplied = false;
        Vector2 at = sMousePosition;
        lock (sQueue)
        {
            while (sQueue.TryPeek(out InputEvent e))
            {
                bool[] states = e.IsKey ? sKeys : sButtons;
                int[] frames = e.IsKey ? sKeyFrame : sButtonFrame;
                if ((uint)e.Code >= (uint)states.Length || states[e.Code] == e.Down)
                {
                    sQueue.Dequeue();
                    continue;
                }
                if (frames[e.Code] == serial)
                {
                    waiting = true;
                    break;
                }
                sQueue.Dequeue();
                states[e.Code] = e.Down;
                frames[e.Code] = serial;
                if (!e.IsKey)
                {
                    at = e.Position;
                    buttonApplied = true;
                }
            }
        }
        sMousePosition = buttonApplied ? at : waiting ? sMousePosition : rDeviceMouse;
    }

    private static void BuildTouches()
    {
        Touch[] real = InputSimulation.sTouches;
        int realCount = EngineLoop.IsHeadless ? InputSimulation.sTouchCount : 0;
        sTouchCount = 0;
        for (int i = 0; i < realCount && sTouchCount < sTouches.Length; i++) sTouches[sTouchCount++] = real[i];
        RealTouchCount = sTouchCount;
        if (sTouchCount > 0 || !SimulateMouseWithTouches) return;

        bool down = sButtons[0], before = sButtonsBefore[0];
        if (!down && !before) return;
        var t = new Touch { FingerId = 0, Position = sMousePosition, TapCount = 1 };
        if (down && !before)
        {
            t.Phase = TouchPhase.Began;
        }
        else
        {
            t.DeltaPosition = sMousePosition - sMouseBefore;
            t.DeltaTime = Time.UnscaledDeltaTime;
            t.Phase = !down ? TouchPhase.Ended : t.DeltaPosition.LengthSquared() > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
        }
        sTouches[sTouchCount++] = t;
    }

    /// <summary>Forgets every device state and the simulated devices (tests call it between runs).</summary>
    public static void ResetState()
    {
        Array.Clear(sButtons);
        Array.Clear(sButtonsBefore);
        Array.Clear(sKeys);
        Array.Clear(sKeysBefore);
        sTouchCount = 0;
        RealTouchCount = 0;
        sMousePosition = sMouseBefore = sScroll = Vector2.Zero;
        sInputString = string.Empty;
        SimulateMouseWithTouches = true;
        lock (sQueue) sQueue.Clear();
        Array.Clear(sButtonFrame);
        Array.Clear(sKeyFrame);
        InputSimulation.ResetState();
    }
}
