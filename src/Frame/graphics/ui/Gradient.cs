/*
 * Recolours a UI mesh by vertex height: ModifyMesh pulls the triangle stream into a reused list,
 * ApplyGradient rewrites the colours in place, and the stream then replaces the old mesh.
 */
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>Colours a graphic's vertices from <see cref="BottomColor"/> at its lowest vertex to <see cref="TopColor"/> at its highest (one colour when all are level: the bottom one).</summary>
public class Gradient : BaseMeshEffect
{
    public Color32 TopColor = new(255, 255, 255, 255);
    public Color32 BottomColor = new(0, 0, 0, 255);

    private readonly List<UIVertex> mStream = new();

    public override void ModifyMesh(VertexHelper rVertexHelper)
    {
        if (!IsActiveAndEnabled) return;
        List<UIVertex> list = mStream;
        rVertexHelper.GetUIVertexStream(list);
        ApplyGradient(list, 0, list.Count);
        rVertexHelper.Clear();
        rVertexHelper.AddUIVertexTriangleStream(list);
        list.Clear();
    }

    public void ApplyGradient(List<UIVertex> rVertexList, int nStart, int nEnd)
    {
        if (rVertexList.Count == 0 || nStart >= nEnd) return;
        float bottom = rVertexList[0].Position.Y, top = bottom;
        for (int i = nStart; i < nEnd; i++)
        {
            float y = rVertexList[i].Position.Y;
            if (y > top) top = y;
            else if (y < bottom) bottom = y;
        }
        float height = top - bottom;
        for (int i = nStart; i < nEnd; i++)
        {
            UIVertex v = rVertexList[i];
            // The fraction runs from 0 at the bottom to 1 at the top: with heights from 10 to 30,
            // a vertex at 15 gets 0.25, a quarter of the way to TopColor. The test avoids dividing
            // by zero when the vertices are level.
            float f = height > 0f ? (v.Position.Y - bottom) / height : 0f;
            v.Color = Color32.Lerp(BottomColor, TopColor, f);
            rVertexList[i] = v;
        }
    }
}
