using System.Numerics;

namespace Kiln;

/// <summary>
/// The input devices of a headless run: what tests (or a scripted run) set here is what <see cref="Input"/>
/// reports from the next frame on. Presses and releases are queued as a device's would be, so a press and a
/// release set before one frame give a down frame and then an up frame. Held buttons and keys stay held until
/// released; scroll and typed text last one frame; touches set with <see cref="SetTouches"/> are reported
/// every frame until changed.
/// </summary>
public static class InputSimulation
{
    private static readonly bool[] sButtons = new bool[3];
    private static readonly HashSet<int> sKeys = new();
    private static Vector2 sMouse;
    private static Vector2 sScroll;
    private static string sTyped = string.Empty;
    internal static readonly Touch[] sTouches = new Touch[16];
    internal static int sTouchCount;

    /// <summary>Mouse position in screen pixels, origin bottom left.</summary>
    public static Vector2 MousePosition
    {
        get => sMouse;
        set { Input.EnsureRegistered(); sMouse = value; }
    }

    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= 3) throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0..2");
        Input.EnsureRegistered();
        if (sButtons[button] == down) return;
        sButtons[button] = down;
        Input.Enqueue(new InputEvent(false, button, down, sMouse));
    }

    public static void SetKey(KeyCode key, bool down)
    {
        Input.EnsureRegistered();
        if (!(down ? sKeys.Add((int)key) : sKeys.Remove((int)key))) return;
        Input.Enqueue(new InputEvent(true, (int)key, down, sMouse));
    }

    /// <summary>Wheel movement reported on the next frame only.</summary>
    public static void Scroll(Vector2 delta) => sScroll += delta;

    /// <summary>Characters reported as typed on the next frame only.</summary>
    public static void Type(string text) => sTyped += text ?? string.Empty;

    /// <summary>Real touches (these replace the mouse's touch while any is down).</summary>
    public static void SetTouches(params Touch[] touches)
    {
        ArgumentNullException.ThrowIfNull(touches);
        Input.EnsureRegistered();
        sTouchCount = Math.Min(touches.Length, sTouches.Length);
        Array.Copy(touches, sTouches, sTouchCount);
    }

    /// <summary>The frame's mouse position, scroll and typed text (presses and releases went to the queue when set).</summary>
    internal static void Collect(out Vector2 mouse, out Vector2 scroll, out string typed)
    {
        mouse = sMouse;
        scroll = sScroll;
        sScroll = Vector2.Zero;
        typed = sTyped;
        sTyped = string.Empty;
    }

    internal static void ResetState()
    {
        Array.Clear(sButtons);
        sKeys.Clear();
        sMouse = sScroll = Vector2.Zero;
        sTyped = string.Empty;
        sTouchCount = 0;
    }
}
