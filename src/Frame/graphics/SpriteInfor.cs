using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>One frame of a picture: its pixel rectangle in the atlas and its texture coordinates.</summary>
public sealed class SpriteInfor
{
    public int Id;
    public Rect Rect;
    public Rect DrawTexCoord;
    /// <summary>Texture coordinates of the quad's corners in the text generator's vertex order: upper left, upper right, lower right, lower left.</summary>
    public Vector2[] Uv = new Vector2[4];
}
