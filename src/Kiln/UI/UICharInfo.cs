using System.Numerics;

namespace Kiln.UI;

/// <summary>Where a character of a generated text sits: the pen position at its left on the line's top, and its advance.</summary>
public struct UICharInfo
{
    public Vector2 CursorPos;
    public float CharWidth;
}

/// <summary>One generated line: its first character, its height and its top.</summary>
public struct UILineInfo
{
    public int StartCharIdx;
    public float Height;
    public float TopY;
}
