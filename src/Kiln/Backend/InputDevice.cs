using System.Numerics;
using Raylib_cs;

namespace Kiln;

/// <summary>
/// Reads the window's mouse, keyboard and typed characters for <see cref="Input"/>: every change of a button
/// or key since the last frame goes to the input queue in the order it can be told. A key pressed and
/// released within one frame is found in the window library's queue of pressed keys and queued as a press
/// and then a release; a mouse button is seen through the mouse button callback (<see cref="MouseButtonHook"/>)
/// where it can be installed (put on each window at its first frame), else by its state at each frame.
/// </summary>
internal static class InputDevice
{
    private const int ButtonCount = 3;
    private const int KeySlots = 400;

    private static readonly bool[] sButtons = new bool[ButtonCount];
    private static readonly bool[] sKeys = new bool[KeySlots];

    /// <summary>Queues what changed since the last frame; the mouse position comes back with y counted from the bottom.</summary>
    public static void Read(int screenHeight, out Vector2 mouse, out Vector2 scroll, out string typed)
    {
        Vector2 m = Raylib.GetMousePosition();
        mouse = new Vector2(m.X, screenHeight - m.Y);
        scroll = Raylib.GetMouseWheelMoveV();

        if (MouseButtonHook.EnsureInstalled())
            foreach ((int button, bool down, Vector2 at) in MouseButtonHook.Take(screenHeight)) Change(false, button, down, at);
        Change(false, 0, Raylib.IsMouseButtonDown(MouseButton.Left), mouse);
        Change(false, 1, Raylib.IsMouseButtonDown(MouseButton.Right), mouse);
        Change(false, 2, Raylib.IsMouseButtonDown(MouseButton.Middle), mouse);

        // Pressed keys in the order they came: one released again before this frame is a press and a release.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < KeySlots && IsWindowKey(k)) Change(true, k, true, mouse);
        for (int k = 32; k < KeySlots; k++) Change(true, k, IsWindowKey(k) && Raylib.IsKeyDown((KeyboardKey)k), mouse);

        int c = Raylib.GetCharPressed();
        if (c == 0) typed = string.Empty;
        else
        {
            var chars = new System.Text.StringBuilder();
            while (c != 0) { chars.Append(char.ConvertFromUtf32(c)); c = Raylib.GetCharPressed(); }
            typed = chars.ToString();
        }
    }

    private static void Change(bool bKey, int nCode, bool bDown, Vector2 at)
    {
        bool[] states = bKey ? sKeys : sButtons;
        if (states[nCode] == bDown) return;
        states[nCode] = bDown;
        Input.Enqueue(new InputEvent(bKey, nCode, bDown, at));
    }

    private static bool IsWindowKey(int k) => k <= 96 || (k >= 256 && k <= 348);
}
