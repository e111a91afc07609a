using Kiln.UI;

namespace Frame;

/// <summary>A hit area that never builds geometry: dirty marks are ignored and its vertex list stays empty.</summary>
public class NoDrawingRayCast : Graphic
{
    public override void SetMaterialDirty()
    {
    }

    public override void SetVerticesDirty()
    {
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
