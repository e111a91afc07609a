using System.Numerics;

namespace Kiln;

/// <summary>
/// A rectangle of a texture drawn as a picture. Rectangles are in texture pixels with the origin at the
/// texture's lower-left corner; the border (left, bottom, right, top) marks the nine-slice edges.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border) : base(name)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException("sprite '" + name + "' rectangle " + rect + " lies outside its " + texture.Width + "x" + texture.Height + " texture");
        if (!(pixelsPerUnit > 0)) throw new ArgumentException("sprite '" + name + "' needs positive pixels per unit");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        // Borders never exceed the sprite: each pair is cut down to the sprite's size.
        float l = Math.Clamp(border.X, 0, rect.Width), r = Math.Clamp(border.Z, 0, rect.Width - l);
        float b = Math.Clamp(border.Y, 0, rect.Height), t = Math.Clamp(border.W, 0, rect.Height - b);
        Border = new Vector4(l, b, r, t);
    }

    public override AssetKind Kind => AssetKind.Sprite;

    public Texture2D Texture { get; }

    /// <summary>The sprite's rectangle in its texture, pixels.</summary>
    public Rect Rect { get; }

    /// <summary>Same as <see cref="Rect"/>: sprites are not packed tighter than authored.</summary>
    public Rect TextureRect => Rect;

    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Pivot in pixels from the rectangle's lower-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top edges in pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>Transparent margins (left, bottom, right, top); authored sprites keep none.</summary>
    public Vector4 Padding => Vector4.Zero;

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The whole sprite in texture coordinates: (xMin, yMin, xMax, yMax).</summary>
    public Vector4 OuterUV => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>The part inside the border in texture coordinates: (xMin, yMin, xMax, yMax).</summary>
    public Vector4 InnerUV => new((Rect.X + Border.X) / Texture.Width, (Rect.Y + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height);
}
