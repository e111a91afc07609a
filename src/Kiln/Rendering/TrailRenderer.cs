using System.Numerics;

namespace Kiln;

/// <summary>
/// A ribbon behind a moving object: a point is added whenever the object has moved
/// <see cref="MinVertexDistance"/> since the last one, each point fades out after <see cref="Time"/>
/// seconds, and the ribbon is drawn facing the camera, its width and colour running from the head
/// (start) to the tail (end). <see cref="Clear"/> drops every point (a reused effect then draws no streak
/// from its old place).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private struct Point
    {
        public Vector3 Position;
        public float Born;
    }

    private readonly List<Point> mPoints = new();
    private readonly Mesh mMesh = new() { Name = "Trail" };
    private readonly List<Vector3> mVertices = new();
    private readonly List<Vector2> mUv = new();
    private readonly List<Color32> mColors = new();
    private readonly List<int> mTriangles = new();

    public TrailRenderer() => mMesh.MarkDynamic();

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5f;
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are added (old ones still fade while off).</summary>
    public bool Emitting { get; set; } = true;

    public int PositionCount => mPoints.Count;

    public Vector3 GetPosition(int index) => mPoints[index].Position;

    /// <summary>Drops every point of the trail.</summary>
    public void Clear() => mPoints.Clear();

    public override Bounds Bounds
    {
        get
        {
            if (mPoints.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(mPoints[0].Position, Vector3.Zero);
            for (int i = 1; i < mPoints.Count; i++) b.Encapsulate(mPoints[i].Position);
            b.Expand(MathF.Max(StartWidth, EndWidth));
            return b;
        }
    }

    public override void LateUpdate()
    {
        float now = Kiln.Time.ScaledTime;
        int expired = 0;
        while (expired < mPoints.Count && now - mPoints[expired].Born > Time) expired++;
        if (expired > 0) mPoints.RemoveRange(0, expired);
        if (!Emitting) return;
        Vector3 p = Transform.Position;
        if (mPoints.Count == 0 || Vector3.DistanceSquared(mPoints[^1].Position, p) >= MinVertexDistance * MinVertexDistance)
            mPoints.Add(new Point { Position = p, Born = now });
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(mMesh);
    }

    internal override void Collect(RenderQueueBuilder queue, Camera camera)
    {
        Material? m = MaterialFor(0);
        if (m == null || mPoints.Count < 2) return;
        Build(camera.Transform.Position);
        queue.Add(this, mMesh, 0, m, Matrix4x4.Identity);
    }

    private void Build(Vector3 eye)
    {
        mVertices.Clear(); mUv.Clear(); mColors.Clear(); mTriangles.Clear();
        int n = mPoints.Count;
        float now = Kiln.Time.ScaledTime;
        // Index 0 is the oldest point (the tail); the head is the newest.
        for (int i = 0; i < n; i++)
        {
            Vector3 p = mPoints[i].Position;
            Vector3 along = i < n - 1 ? mPoints[i + 1].Position - p : p - mPoints[i - 1].Position;
            Vector3 side = Vector3.Cross(along, eye - p);
            float len = side.Length();
            side = len > 1e-6f ? side / len : Vector3.UnitX;
            float age = Time > 0f ? Math.Clamp((now - mPoints[i].Born) / Time, 0f, 1f) : 0f;
            float width = Mathf.LerpUnclamped(StartWidth, EndWidth, age) * 0.5f;
            Color32 c = Color.Lerp(StartColor, EndColor, age);
            float u = n > 1 ? (float)i / (n - 1) : 0f;
            mVertices.Add(p - side * width); mUv.Add(new Vector2(u, 0)); mColors.Add(c);
            mVertices.Add(p + side * width); mUv.Add(new Vector2(u, 1)); mColors.Add(c);
            if (i > 0)
            {
                int a = (i - 1) * 2;
                mTriangles.Add(a); mTriangles.Add(a + 1); mTriangles.Add(a + 3);
                mTriangles.Add(a + 3); mTriangles.Add(a + 2); mTriangles.Add(a);
            }
        }
        mMesh.Clear();
        mMesh.SetVertices(mVertices);
        mMesh.SetUVs(0, mUv);
        mMesh.SetColors(mColors);
        mMesh.SetTriangles(mTriangles, 0, false);
    }
}
