/*
 * Draws one textured quad over the graphic's rectangle, with the texture part chosen by the UV
 * rectangle. The setters mark the vertices dirty only on a real change, so assigning the same
 * value costs no rebuild.
 */
using System.Numerics;

namespace Kiln.UI;

/// <summary>Shows a texture (or a part of it, <see cref="UvRect"/>) stretched over the rectangle.</summary>
public class RawImage : Graphic
{
    [SerializeField] private Texture2D? mTexture;
    [SerializeField] private Rect mUvRect = new(0f, 0f, 1f, 1f);

    public Texture2D? Texture
    {
        get => mTexture;
        set { if (!ReferenceEquals(mTexture, value)) { mTexture = value; SetVerticesDirty(); } }
    }

    public Rect UvRect
    {
        get => mUvRect;
        set { if (mUvRect != value) { mUvRect = value; SetVerticesDirty(); } }
    }

    internal override uint TextureId => GpuDevice.UITextureId(mTexture);

    public void SetNativeSize()
    {
        if (mTexture == null) return;
        RectTransform rt = RectTransform;
        // With both anchors equal the parent's size drops out, so the size delta below is the
        // actual size.
        rt.AnchorMax = rt.AnchorMin;
        // Counts just the shown part: a texture 256 wide with a UV width of 0.5 gives 128.
        rt.SizeDelta = new Vector2(mTexture.Width * mUvRect.Width, mTexture.Height * mUvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = GetPixelAdjustedRect();
        Color32 c = Color;
        Rect uv = mUvRect;
        // Corners run lower left, upper left, upper right, lower right; the triangles below index
        // them in this order and share the diagonal 0 to 2.
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0f), c, new Vector2(uv.XMin, uv.YMin));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0f), c, new Vector2(uv.XMin, uv.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0f), c, new Vector2(uv.XMax, uv.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0f), c, new Vector2(uv.XMax, uv.YMin));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
