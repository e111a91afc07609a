using System.Numerics;

namespace Kiln;

/// <summary>
/// Base of what draws in world space through the cameras. Holds the materials (one per sub-mesh, the last
/// repeated for further sub-meshes), the shadow and probe settings, and the sorting values. Enabled
/// renderers on active objects are drawn by every camera whose culling mask holds the object's layer.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> sRenderers = new();

    private Material?[] mMaterials = Array.Empty<Material?>();
    private bool mOwnsInstances;

    internal static List<Renderer> Active => sRenderers;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;
    public LightProbeUsage LightProbeUsage { get; set; } = LightProbeUsage.BlendProbes;
    public ReflectionProbeUsage ReflectionProbeUsage { get; set; } = ReflectionProbeUsage.BlendProbes;

    /// <summary>Order inside the same render queue (lower first).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether a camera drew it in the last rendered frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The first shared material.</summary>
    public Material? SharedMaterial
    {
        get => mMaterials.Length > 0 ? mMaterials[0] : null;
        set
        {
            if (mMaterials.Length == 0) mMaterials = new Material?[1];
            mMaterials[0] = value;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])mMaterials.Clone();
        set => mMaterials = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    /// <summary>This renderer's own copy of its first material, made on first use (changes then touch only this renderer).</summary>
    public Material? Material
    {
        get
        {
            MakeInstances();
            return SharedMaterial;
        }
        set
        {
            SharedMaterial = value;
        }
    }

    public Material?[] Materials
    {
        get
        {
            MakeInstances();
            return SharedMaterials;
        }
        set => SharedMaterials = value;
    }

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    internal bool mWasVisible;
    private static readonly List<IRendererVisibility> sListeners = new();

    internal void NotifyVisibility(bool visible)
    {
        // Only on a change, so the component search costs nothing in a steady frame.
        sListeners.Clear();
        SceneObject.GetComponents(sListeners);
        for (int i = 0; i < sListeners.Count; i++)
        {
            try
            {
                if (visible) sListeners[i].OnBecameVisible();
                else sListeners[i].OnBecameInvisible();
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        sListeners.Clear();
    }

    internal Material? MaterialFor(int submesh)
        => mMaterials.Length == 0 ? null : mMaterials[Math.Min(submesh, mMaterials.Length - 1)];

    /// <summary>Draw calls for one camera: the renderer's geometry with its materials.</summary>
    internal abstract void Collect(RenderQueueBuilder queue, Camera camera);

    public override void OnEnable()
    {
        if (!sRenderers.Contains(this)) sRenderers.Add(this);
    }

    public override void OnDisable()
    {
        sRenderers.Remove(this);
        IsVisible = false;
    }

    public override void OnDestroy()
    {
        sRenderers.Remove(this);
        if (!mOwnsInstances) return;
        // Instances made for this renderer go with it.
        foreach (Material? m in mMaterials) if (m != null) DestroyImmediate(m);
    }

    private void MakeInstances()
    {
        if (mOwnsInstances) return;
        mOwnsInstances = true;
        for (int i = 0; i < mMaterials.Length; i++)
            if (mMaterials[i] is { } shared) mMaterials[i] = new Material(shared) { Name = shared.Name + " (Instance)" };
    }

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(local.Center, m);
        Vector3 e = local.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }
}
