using System.Numerics;

namespace Kiln;

/// <summary>Scene objects that only show a mesh: the pieces battlefields and samples are built of.</summary>
public static class MeshObject
{
    /// <summary>A child of <paramref name="rParent"/> at a local position and scale, drawing <paramref name="rMesh"/> with <paramref name="rMaterial"/>.</summary>
    public static SceneObject Create(string sName, Mesh rMesh, Material rMaterial, Vector3 vPosition, Vector3 vScale, Transform rParent)
    {
        var so = new SceneObject(sName);
        so.Transform.SetParent(rParent, false);
        so.Transform.LocalPosition = vPosition;
        so.Transform.LocalScale = vScale;
        so.AddComponent<MeshFilter>().SharedMesh = rMesh;
        so.AddComponent<MeshRenderer>().SharedMaterial = rMaterial;
        return so;
    }
}
