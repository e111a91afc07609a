using System.Numerics;

namespace Kiln;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
}

/// <summary>
/// A simple particle effect simulated on the CPU: while playing it emits <see cref="EmissionRate"/>
/// particles a second (and <see cref="Emit"/> on demand) in a cone of <see cref="ShapeAngle"/> degrees
/// around the object's up axis, each with the start speed, size, rotation, colour and lifetime, moved by
/// its velocity and gravity every frame and drawn as a camera-facing quad. The random sequence comes
/// from <see cref="RandomSeed"/>, so a run is repeatable.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Size;
        public float Rotation;
        public float Age;
        public float Lifetime;
        public Color32 Color;
    }

    private Particle[] mParticles = new Particle[16];
    private int mCount;
    private long mEmitted;
    private float mPlayTime;
    private Random mRandom = new(0);
    private bool mPlayRequested;
    private readonly Mesh mMesh = new() { Name = "Particles" };
    private readonly List<Vector3> mVertices = new();
    private readonly List<Vector2> mUv = new();
    private readonly List<Color32> mColors = new();
    private readonly List<int> mTriangles = new();

    public ParticleSystem() => mMesh.MarkDynamic();

    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;

    /// <summary>Start rotation of each quad about the view axis, in radians.</summary>
    public float StartRotation { get; set; }
    public float StartLifetime { get; set; } = 5f;
    public Color StartColor { get; set; } = Color.White;
    public float GravityModifier { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    public int MaxParticles { get; set; } = 1000;
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Half-angle of the emission cone in degrees (0: straight up the object's y axis).</summary>
    public float ShapeAngle { get; set; } = 25f;
    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    public int RandomSeed
    {
        get => mSeed;
        set { mSeed = value; mRandom = new Random(value); }
    }
    private int mSeed;

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public int ParticleCount => mCount;

    /// <summary>Seconds since Play (wrapping with the duration when looping).</summary>
    public float PlaybackTime => mPlayTime;

    public override void Start()
    {
        if (PlayOnAwake && !mPlayRequested) Play();
    }

    public void Play()
    {
        mPlayRequested = true;
        if (!IsPlaying)
        {
            mPlayTime = 0f;
            mEmitted = 0;
        }
        IsPlaying = true;
        IsPaused = false;
    }

    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the living particles go too.</summary>
    public void Stop(bool clear = false)
    {
        mPlayRequested = true;
        IsPlaying = false;
        IsPaused = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        mCount = 0;
    }

    /// <summary>Copies the living particles into <paramref name="into"/>; returns how many.</summary>
    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(into.Length, mCount);
        Array.Copy(mParticles, into, n);
        return n;
    }

    /// <summary>Emits <paramref name="count"/> particles now (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && mCount < MaxParticles; i++) Spawn();
    }

    /// <summary>Advances the effect by <paramref name="seconds"/> (what every frame does with its delta time).</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f || IsPaused) return;
        // Age and move the living particles first, so those emitted now start this frame at age 0.
        Vector3 gravity = new(0f, -9.81f * GravityModifier, 0f);
        int w = 0;
        for (int i = 0; i < mCount; i++)
        {
            Particle p = mParticles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity * seconds;
            p.Position += p.Velocity * seconds;
            mParticles[w++] = p;
        }
        mCount = w;
        if (!IsPlaying) return;
        // Emission follows the play time (not summed per frame), so rounding never loses a particle.
        float t = mPlayTime + seconds;
        if (!Loop && t >= Duration)
        {
            t = Duration;
            IsPlaying = false;
        }
        long total = (long)MathF.Floor(EmissionRate * t + 1e-3f);
        Emit((int)Math.Max(0, total - mEmitted));
        mEmitted = total;
        if (Loop && Duration > 0f && t >= Duration)
        {
            long cycle = (long)MathF.Floor(EmissionRate * Duration + 1e-3f);
            t -= Duration;
            mEmitted -= cycle;
        }
        mPlayTime = t;
    }

    public override void Update() => Simulate(Kiln.Time.DeltaTime);

    public override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(mMesh);
    }

    private void Spawn()
    {
        if (mCount == mParticles.Length) Array.Resize(ref mParticles, mParticles.Length * 2);
        float angle = ShapeAngle * Mathf.Deg2Rad * MathF.Sqrt((float)mRandom.NextDouble());
        float around = (float)(mRandom.NextDouble() * Math.PI * 2);
        var dir = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Cos(angle), MathF.Sin(angle) * MathF.Sin(around));
        Vector3 position = Vector3.Zero;
        if (SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            position = Transform.Position;
            dir = Vector3.Transform(dir, Transform.Rotation);
        }
        mParticles[mCount++] = new Particle
        {
            Position = position,
            Velocity = dir * StartSpeed,
            Size = StartSize,
            Rotation = StartRotation,
            Lifetime = StartLifetime,
            Color = StartColor,
        };
    }

    public override Bounds Bounds
    {
        get
        {
            Matrix4x4 m = SimulationSpace == ParticleSystemSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            if (mCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(Vector3.Transform(mParticles[0].Position, m), Vector3.Zero);
            for (int i = 1; i < mCount; i++) b.Encapsulate(Vector3.Transform(mParticles[i].Position, m));
            b.Expand(StartSize);
            return b;
        }
    }

    internal override void Collect(RenderQueueBuilder queue, Camera camera)
    {
        Material? material = MaterialFor(0);
        if (material == null || mCount == 0) return;
        Matrix4x4 model = SimulationSpace == ParticleSystemSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        Matrix4x4.Invert(model, out Matrix4x4 toLocal);
        // Camera axes in the particles' space, so quads face the camera.
        Vector3 right = Vector3.Normalize(Vector3.TransformNormal(camera.Transform.Right, toLocal));
        Vector3 up = Vector3.Normalize(Vector3.TransformNormal(camera.Transform.Up, toLocal));
        mVertices.Clear(); mUv.Clear(); mColors.Clear(); mTriangles.Clear();
        for (int i = 0; i < mCount; i++)
        {
            Particle p = mParticles[i];
            float h = p.Size * 0.5f, c = MathF.Cos(p.Rotation), s = MathF.Sin(p.Rotation);
            Vector3 r = (right * c + up * s) * h, u = (up * c - right * s) * h;
            int n = mVertices.Count;
            mVertices.Add(p.Position - r - u); mUv.Add(new Vector2(0, 0));
            mVertices.Add(p.Position - r + u); mUv.Add(new Vector2(0, 1));
            mVertices.Add(p.Position + r + u); mUv.Add(new Vector2(1, 1));
            mVertices.Add(p.Position + r - u); mUv.Add(new Vector2(1, 0));
            for (int k = 0; k < 4; k++) mColors.Add(p.Color);
            mTriangles.Add(n); mTriangles.Add(n + 1); mTriangles.Add(n + 2);
            mTriangles.Add(n + 2); mTriangles.Add(n + 3); mTriangles.Add(n);
        }
        mMesh.Clear();
        mMesh.SetVertices(mVertices);
        mMesh.SetUVs(0, mUv);
        mMesh.SetColors(mColors);
        mMesh.SetTriangles(mTriangles, 0, false);
        queue.Add(this, mMesh, 0, material, model);
    }
}
