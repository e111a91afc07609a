using Kiln;

namespace Frame;

/// <summary>One link in one emoji text (pooled): its vertex ranges, its shown text, and one box per line it spans.</summary>
public sealed class HrefInfo
{
    public int Id;
    public int StartIndex;
    public int EndIndex;
    public int NewStartIndex;
    public int NewEndIndex;
    public string Name = string.Empty;
    public string HrefValue = string.Empty;
    /// <summary>Boxes in the text's local coordinates.</summary>
    public readonly List<Rect> Boxes = new();
}
