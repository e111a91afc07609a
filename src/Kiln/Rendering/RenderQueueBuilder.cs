using System.Numerics;

namespace Kiln;

/// <summary>One draw of a camera's frame.</summary>
internal struct DrawItem
{
    public Renderer? Renderer;
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 Model;
    public int Queue;
    public int SortingOrder;
    public float Distance;
}

/// <summary>
/// The draws of one camera, split into opaque (queue below 2500, near to far to save fill) and transparent
/// (far to near, so blending sees what lies behind). Lists are reused from frame to frame.
/// </summary>
internal sealed class RenderQueueBuilder
{
    public const int TransparentQueue = 2500;

    public readonly List<DrawItem> Opaque = new();
    public readonly List<DrawItem> Transparent = new();
    private Vector3 mEye;

    public void Begin(Vector3 eye)
    {
        Opaque.Clear();
        Transparent.Clear();
        mEye = eye;
    }

    public int Count => Opaque.Count + Transparent.Count;

    public void Add(Renderer? renderer, Mesh mesh, int submesh, Material material, in Matrix4x4 model)
    {
        int queue = material.RenderQueue;
        var item = new DrawItem
        {
            Renderer = renderer,
            Mesh = mesh,
            SubMesh = submesh,
            Material = material,
            Model = model,
            Queue = queue,
            SortingOrder = renderer?.SortingOrder ?? 0,
            Distance = Vector3.DistanceSquared(mEye, model.Translation),
        };
        (queue < TransparentQueue ? Opaque : Transparent).Add(item);
    }

    public void Sort()
    {
        Opaque.Sort(static (a, b) =>
            a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
            : a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder)
            : a.Distance.CompareTo(b.Distance));
        Transparent.Sort(static (a, b) =>
            a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
            : a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder)
            : b.Distance.CompareTo(a.Distance));
    }
}
