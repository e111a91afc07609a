using System.Numerics;

namespace Frame;

/// <summary>One picture placed in one emoji text (pooled): where its placeholder quad is and what it shows.</summary>
public sealed class SpriteTagInfo
{
    /// <summary>First vertex of the placeholder when rich-text tags produce vertices.</summary>
    public int Index;
    /// <summary>First vertex when only visible characters produce vertices.</summary>
    public int NewIndex;
    public int Id;
    public string Tag = string.Empty;
    public Vector2 Size;
    /// <summary>World positions of the placeholder's corners, filled at each mesh build.</summary>
    public Vector3[] Pos = new Vector3[4];
    public Vector2[] UVs = new Vector2[4];
}
