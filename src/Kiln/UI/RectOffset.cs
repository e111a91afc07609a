/*
 * Holds whole-number edge insets and sums them per axis, which LayoutGroup subtracts from its size
 * and adds to its preferred size.
 */
namespace Kiln.UI;

/// <summary>Insets from the four edges of a rectangle.</summary>
[Serializable]
public sealed class RectOffset
{
    public int Left, Right, Top, Bottom;

    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}
