using System.Numerics;

namespace Kiln;

/// <summary>
/// The input devices of a headless run: what tests (or a scripted run) set here is what <see cref="Input"/>
/// reports from the next frame on. Held buttons and keys stay held until released; scroll and typed text
/// last one frame; touches set with <see cref="SetTouches"/> are reported every frame until changed.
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
        sButtons[button] = down;
    }

    public static void SetKey(KeyCode key, bool down)
    {
        Input.EnsureRegistered();
        if (down) sKeys.Add((int)key);
        else sKeys.Remove((int)key);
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

    internal static void Apply(bool[] buttons, bool[] keys, ref Vector2 mouse, ref Vector2 scroll, ref string typed)
    {
        Array.Copy(sButtons, buttons, 3);
        Array.Clear(keys);
        foreach (int k in sKeys) if ((uint)k < (uint)keys.Length) keys[k] = true;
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
