namespace Kiln.UI;

/// <summary>
/// Colours the mesh from <see cref="BottomColor"/> at its lowest vertex to <see cref="TopColor"/> at its highest,
/// replacing the vertex colours; a flat mesh (all vertices at one height) takes the top colour.
/// </summary>
public class VerticalGradient : BaseMeshEffect
{
    public Color32 TopColor = new(255, 255, 255, 255);
    public Color32 BottomColor = new(0, 0, 0, 255);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0) return;
        UIVertex v = default;
        vh.PopulateUIVertex(ref v, 0);
        float min = v.Position.Y, max = v.Position.Y;
        for (int i = 1; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            if (v.Position.Y < min) min = v.Position.Y;
            if (v.Position.Y > max) max = v.Position.Y;
        }
        float span = max - min;
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            float t = span > 0f ? (v.Position.Y - min) / span : 1f;
            v.Color = Color32.Lerp(BottomColor, TopColor, t);
            vh.SetUIVertex(v, i);
        }
    }
}
