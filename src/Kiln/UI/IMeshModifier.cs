namespace Kiln.UI;

/// <summary>A component on a graphic's object that reworks the graphic's mesh after it was built (effects, gradients, text post-processing).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
