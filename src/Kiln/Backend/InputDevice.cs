using System.Numerics;
using Raylib_cs;

namespace Kiln;

/// <summary>Reads the window's mouse, keyboard and typed characters for <see cref="Input"/>.</summary>
internal static class InputDevice
{
    /// <summary>Fills the button and key states; the mouse position comes back with y counted from the bottom.</summary>
    public static void Read(bool[] buttons, bool[] keys, int screenHeight, out Vector2 mouse, out Vector2 scroll, out string typed)
    {
        Vector2 m = Raylib.GetMousePosition();
        mouse = new Vector2(m.X, screenHeight - m.Y);
        buttons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        buttons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        buttons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        scroll = Raylib.GetMouseWheelMoveV();
        for (int k = 32; k < keys.Length; k++) keys[k] = IsWindowKey(k) && Raylib.IsKeyDown((KeyboardKey)k);
        int c = Raylib.GetCharPressed();
        if (c == 0) typed = string.Empty;
        else
        {
            var chars = new System.Text.StringBuilder();
            while (c != 0) { chars.Append(char.ConvertFromUtf32(c)); c = Raylib.GetCharPressed(); }
            typed = chars.ToString();
        }
    }

    private static bool IsWindowKey(int k) => k <= 96 || (k >= 256 && k <= 348);
}
