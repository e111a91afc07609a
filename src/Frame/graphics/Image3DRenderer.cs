/*
 * Keeps a mesh and a material on one scene object in step with a sprite. Waking fills the material
 * first, then creates the mesh and lets ImageLayout generate its vertices. Later changes to fields
 * show only after a rebuild: RebuildGemotry for size or fill, RebuildMaterial for colour or
 * material, RebuildSprite for a new sprite.
 */
using Base;
using Kiln;

namespace Frame;

/// <summary>
/// Draws a sprite as a flat mesh in the world (health bars, markers) with an <see cref="ImageLayout"/>. The
/// mesh is rebuilt only by the rebuild calls; the material is shared, so its colour and texture are seen by
/// every renderer that uses it.
/// </summary>
public sealed class Image3DRenderer : TEditorUpdateMB<Image3DRenderer>
{
    private static readonly int sMainTex = Shader.PropertyToID("_MainTex");
    private static readonly int sColor = Shader.PropertyToID("_Color");

    public Sprite? Sprite;
    public ImageLayout ImageLayout = new();
    /// <summary>
    /// Reaches the material in RebuildMaterial, while the layout's own Color is written into the
    /// vertices; the two are set separately.
    /// </summary>
    public Color ImageColor = Color.White;
    public Material? Mat;
    public MeshRenderer? MeshRenderer;
    public MeshFilter? MeshFilter;
    public Mesh? Mesh;

    protected override void AwakeCustom()
    {
        CreateMaterial();
        CreateGeometry();
    }

    protected override void DestroyCustom()
    {
        UtilTool.SafeDestroy(Mesh);
        Mesh = null;
        // Only the texture reference is dropped; the material itself is not destroyed here because
        // it is shared.
        Mat?.SetTexture(sMainTex, null);
        ImageLayout.VertexElement.Free();
    }

    public void CreateMaterial()
    {
        MeshRenderer = SceneObject.ReceiveComponent<MeshRenderer>();
        if (MeshRenderer != null)
        {
            MeshRenderer.LightProbeUsage = LightProbeUsage.Off;
            MeshRenderer.ReflectionProbeUsage = ReflectionProbeUsage.Off;
            MeshRenderer.ShadowCastingMode = ShadowCastingMode.Off;
            MeshRenderer.ReceiveShadows = false;
        }
        RebuildMaterial();
    }

    public void RebuildMaterial()
    {
        if (MeshRenderer == null) return;
        // Assigned before the null check, so setting Mat to null also clears the renderer's
        // material.
        MeshRenderer.SharedMaterial = Mat;
        if (Mat == null) return;
        Mat.SetColor(sColor, ImageColor);
        Mat.SetTexture(sMainTex, Sprite?.Texture);
    }

    public void CreateGeometry()
    {
        MeshFilter = SceneObject.ReceiveComponent<MeshFilter>();
        // A repeated call replaces the mesh, so the earlier one is destroyed first.
        UtilTool.SafeDestroy(Mesh);
        Mesh = new Mesh { Name = Name + " Image" };
        if (MeshFilter != null) MeshFilter.SharedMesh = Mesh;
        Fill();
        Mesh.MarkDynamic();
    }

    public void RebuildGemotry()
    {
        if (Mesh == null) return;
        // Clearing first means that a null sprite leaves an empty mesh, not the old picture.
        Mesh.Clear();
        Fill();
    }

    public void RebuildSprite()
    {
        RebuildMaterial();
        RebuildGemotry();
    }

    private void Fill()
    {
        ImageLayout.GenerateSprite(Sprite);
        // GenerateSprite leaves the previous vertices in place for a null sprite, so uploading
        // here would bring the old picture back.
        if (Sprite == null) return;
        ImageLayout.SetMeshVertices(Mesh!);
        ImageLayout.SetMeshIndices(Mesh!);
    }

    public bool HasBorder() => Sprite != null && Sprite.Border != System.Numerics.Vector4.Zero;

    public void SetSpriteNativeSize()
    {
        if (Sprite == null) return;
        ImageLayout.Width = Sprite.Rect.Width;
        ImageLayout.Height = Sprite.Rect.Height;
    }

    public void SetSpriteFillOrgin(int nIndex) => ImageLayout.FillOrigin = nIndex;

    public void AspectRatioSprite_Width(float fValue)
    {
        if (Sprite == null) return;
        // Values below 1 collapse the size to 1 by 1 even when IsPreserveAspect is off.
        if (fValue < 1f)
        {
            ImageLayout.Width = 1f;
            ImageLayout.Height = 1f;
            return;
        }
        if (!ImageLayout.IsPreserveAspect) return;
        ImageLayout.Width = fValue;
        // For a 200 by 100 sprite, a width of 50 gives a height of 25.
        ImageLayout.Height = fValue * Sprite.Rect.Height / Sprite.Rect.Width;
    }

    public void AspectRatioSprite_Height(float fValue)
    {
        if (Sprite == null) return;
        if (fValue < 1f)
        {
            ImageLayout.Width = 1f;
            ImageLayout.Height = 1f;
            return;
        }
        if (!ImageLayout.IsPreserveAspect) return;
        ImageLayout.Height = fValue;
        ImageLayout.Width = fValue * Sprite.Rect.Width / Sprite.Rect.Height;
    }
}
