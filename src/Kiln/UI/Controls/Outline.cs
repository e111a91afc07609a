using System.Numerics;

namespace Kiln.UI;

/// <summary>A shadow in the four diagonal directions: an outline of <see cref="Shadow.EffectDistance"/> around the mesh.</summary>
public class Outline : Shadow
{
    private static readonly List<UIVertex> sStream = new();

    public Outline() => EffectDistance = new Vector2(1f, -1f);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.GetUIVertexStream(sStream);
        int n = sStream.Count;
        Vector2 d = EffectDistance;
        // Four shadows, then the original on top.
        ApplyShadow(sStream, 0, n, new Vector2(d.X, d.Y));
        ApplyShadow(sStream, n, 2 * n, new Vector2(d.X, -d.Y));
        ApplyShadow(sStream, 2 * n, 3 * n, new Vector2(-d.X, d.Y));
        ApplyShadow(sStream, 3 * n, 4 * n, new Vector2(-d.X, -d.Y));
        vh.Clear();
        vh.AddUIVertexTriangleStream(sStream);
        sStream.Clear();
    }
}
