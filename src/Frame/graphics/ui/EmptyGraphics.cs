using Kiln.UI;

namespace Frame;

/// <summary>An invisible hit area: it receives pointer hits over its rectangle and draws nothing.</summary>
public class EmptyGraphics : Graphic
{
    public override void SetMaterialDirty()
    {
    }

    public override void SetVerticesDirty()
    {
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
