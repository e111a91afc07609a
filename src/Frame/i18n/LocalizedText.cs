using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>A label that shows a text of the game's language table and mirrors its alignment for right-to-left languages.</summary>
public class LocalizedText : LocalizedTextComponent<Text>
{
    public override void SetText(Text? component, string value)
    {
        if (component == null)
        {
            Kiln.Debug.LogWarning("Missing Text Component on " + SceneObject);
            return;
        }
        component.text = value;
    }

    public override void UpdateAlignment(Text component, LanguageDirection direction)
    {
        TextAnchor a = component.Alignment;
        if (!IsOppositeDirection(a, direction)) return;
        // Same row, the other side: left (0, 3, 6) and right (2, 5, 8) differ by two.
        component.Alignment = IsAlignmentLeft(a) ? a + 2 : a - 2;
    }

    public static bool IsAlignmentLeft(TextAnchor alignment)
        => alignment is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft;

    public static bool IsAlignmentRight(TextAnchor alignment)
        => alignment is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight;

    /// <summary>Whether the alignment sits on the side opposite to where the language starts reading.</summary>
    public static bool IsOppositeDirection(TextAnchor alignment, LanguageDirection direction)
        => direction == LanguageDirection.RightToLeft ? IsAlignmentLeft(alignment) : IsAlignmentRight(alignment);
}
