namespace Kiln;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? mSharedMesh;

    public Mesh? SharedMesh { get => mSharedMesh; set => mSharedMesh = value; }

    /// <summary>The mesh (made empty on first read when there is none).</summary>
    public Mesh Mesh
    {
        get => mSharedMesh is { } m && EngineObject.IsAlive(m) ? m : (mSharedMesh = new Mesh { Name = Name + " Mesh" });
        set => mSharedMesh = value;
    }
}
