using System.Numerics;

namespace Kiln.UI;

/// <summary>Draws a copy of the mesh behind it, moved by <see cref="EffectDistance"/> and coloured <see cref="EffectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    private static readonly List<UIVertex> sStream = new();

    public Color EffectColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 EffectDistance = new(1f, -1f);
    public bool UseGraphicAlpha = true;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.GetUIVertexStream(sStream);
        int count = sStream.Count;
        ApplyShadow(sStream, 0, count, EffectDistance);
        vh.Clear();
        vh.AddUIVertexTriangleStream(sStream);
        sStream.Clear();
    }

    /// <summary>Inserts, before the vertices [start, end), a shadow copy of them; the originals follow it.</summary>
    protected void ApplyShadow(List<UIVertex> verts, int start, int end, Vector2 distance)
    {
        int count = end - start;
        for (int i = 0; i < count; i++)
        {
            UIVertex v = verts[start + i];
            verts.Add(v);
        }
        // Shift the originals to the end (drawn last, on top); the first copy becomes the shadow.
        for (int i = 0; i < count; i++)
        {
            UIVertex v = verts[start + i];
            v.Position += new Vector3(distance, 0f);
            Color32 c = EffectColor;
            if (UseGraphicAlpha) c.A = (byte)(c.A * v.Color.A / 255);
            v.Color = c;
            verts[start + i] = v;
        }
    }
}
