namespace Kiln.UI;

/// <summary>Base of mesh effects: a behaviour that reworks its graphic's mesh and rebuilds it when changed.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();

    public override void OnEnable() => Graphic?.SetVerticesDirty();
    public override void OnDisable() => Graphic?.SetVerticesDirty();

    public abstract void ModifyMesh(VertexHelper vh);
}
