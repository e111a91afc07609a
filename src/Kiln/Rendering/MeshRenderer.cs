/*
 * Queues one draw for each sub-mesh that has indices and a living material. Culling box and draws
 * both fetch the mesh through FindMesh, so a mesh swapped on the filter takes effect at the next
 * query.
 */
namespace Kiln;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with the object's world matrix.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? mFilter;

    public override Bounds Bounds
    {
        get
        {
            Mesh? mesh = FindMesh();
            // Without a mesh the box shrinks to a point at the object's position.
            return mesh == null ? new Bounds(Transform.Position, System.Numerics.Vector3.Zero) : TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    internal override void Collect(RenderQueueBuilder queue, Camera camera)
    {
        Mesh? mesh = FindMesh();
        if (mesh == null || mesh.VertexCount == 0) return;
        System.Numerics.Matrix4x4 world = Transform.LocalToWorldMatrix;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            Material? m = MaterialFor(s);
            if (m == null || !IsAlive(m) || mesh.GetIndexCount(s) == 0) continue;
            queue.Add(this, mesh, s, m, world);
        }
    }

    private Mesh? FindMesh()
    {
        // The filter is cached; the component search repeats only while it is missing or
        // destroyed.
        if (mFilter == null || !IsAlive(mFilter)) mFilter = SceneObject.GetComponent<MeshFilter>();
        Mesh? mesh = mFilter?.SharedMesh;
        return mesh != null && IsAlive(mesh) ? mesh : null;
    }
}
