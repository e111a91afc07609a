namespace Kiln;

/// <summary>
/// A texture drawn into: a colour buffer and, when <see cref="Depth"/> is above zero, a depth buffer that
/// shaders can sample as a texture. Created on the device on first use (or <see cref="Create"/>); headless
/// runs keep only its description. Temporary targets come from a pool keyed by size and settings.
/// </summary>
public sealed class RenderTexture : EngineObject, ITexture
{
    private static readonly List<RenderTexture> sPool = new();

    internal uint mFramebuffer;
    internal uint mColorId;
    internal uint mDepthId;
    internal int mGpuSampling = -1;
    private bool mTemporaryInUse;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render target size must be positive (" + width + "x" + height + ")");
        if (depth != 0 && depth != 16 && depth != 24 && depth != 32) throw new ArgumentOutOfRangeException(nameof(depth), depth, "depth bits are 0, 16, 24 or 32");
        Width = width;
        Height = height;
        Depth = depth;
        Name = string.Empty;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int Depth { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Whether this target came from <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary { get; private set; }

    public bool IsCreated => mFramebuffer != 0;

    /// <summary>The depth buffer as a texture to sample (null without depth).</summary>
    public ITexture? DepthTexture => Depth > 0 ? mDepthView ??= new DepthView(this) : null;

    private DepthView? mDepthView;

    /// <summary>Makes the device buffers now (does nothing headless); false when the device refused.</summary>
    public bool Create() => GpuDevice.Create(this);

    /// <summary>Frees the device buffers; the target is made again on its next use.</summary>
    public void Release() => GpuDevice.Release(this);

    /// <summary>A pooled target of this size and settings; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, FilterMode filter = FilterMode.Bilinear)
    {
        for (int i = 0; i < sPool.Count; i++)
        {
            RenderTexture rt = sPool[i];
            if (!rt.mTemporaryInUse && rt.Width == width && rt.Height == height && rt.Depth == depth && IsAlive(rt))
            {
                rt.mTemporaryInUse = true;
                rt.FilterMode = filter;
                return rt;
            }
        }
        var created = new RenderTexture(width, height, depth) { IsTemporary = true, mTemporaryInUse = true, FilterMode = filter, Name = "Temp " + width + "x" + height };
        sPool.Add(created);
        return created;
    }

    /// <summary>Returns a temporary target to the pool (a target not from the pool is ignored).</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null || !rt.IsTemporary) return;
        rt.mTemporaryInUse = false;
    }

    /// <summary>Temporary targets made so far, in use or free.</summary>
    public static int TemporaryPoolSize => sPool.Count;

    /// <summary>Temporary targets currently handed out.</summary>
    public static int TemporaryInUse
    {
        get
        {
            int n = 0;
            foreach (RenderTexture rt in sPool) if (rt.mTemporaryInUse) n++;
            return n;
        }
    }

    protected internal override void OnObjectDestroyed()
    {
        GpuDevice.Release(this);
        sPool.Remove(this);
    }

    /// <summary>The depth buffer of a target seen as a texture.</summary>
    internal sealed class DepthView : ITexture
    {
        public DepthView(RenderTexture owner) => Owner = owner;

        public RenderTexture Owner { get; }
        public string Name => Owner.Name + " depth";
        public int Width => Owner.Width;
        public int Height => Owner.Height;
        public FilterMode FilterMode { get => FilterMode.Point; set { } }
        public TextureWrapMode WrapMode { get => TextureWrapMode.Clamp; set { } }

        public override bool Equals(object? obj) => obj is DepthView d && ReferenceEquals(d.Owner, Owner);
        public override int GetHashCode() => Owner.GetHashCode();
    }
}
