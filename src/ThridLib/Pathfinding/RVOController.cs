using System.Numerics;
using Kiln;

namespace ThridLib.Pathfinding;

/// <summary>
/// Puts its object into local avoidance as one agent of an <see cref="RVOSimulator"/> (<see cref="Simulator"/>,
/// or <see cref="RVOSimulator.Active"/>, made when missing) while enabled. The owner sets a target with
/// <see cref="SetTarget"/> and each frame moves the object by <see cref="CalculateMovementDelta(float)"/>:
/// the agent's avoiding velocity of the last simulation step for the frame time, never past the target.
/// The controller does not move the object itself.
/// </summary>
public sealed class RVOController : Behaviour
{
    private RVOAgent? mAgent;
    private RVOSimulator? mJoined;
    // Settings are serialized fields, so scenes and templates set them and copies keep them.
    [SerializeField] private float mRadius = 0.5f;
    [SerializeField] private bool mLocked;
    [SerializeField] private float mTimeHorizon = 2f;
    [SerializeField] private float mNeighbourDistance = 10f;
    [SerializeField] private int mMaxNeighbours = 10;
    private Vector3 mTarget;
    private float mSpeed, mMaxSpeed;
    private bool mHasTarget;

    /// <summary>The simulator to join; null means <see cref="RVOSimulator.Active"/>. Takes effect when next enabled.</summary>
    public RVOSimulator? Simulator { get; set; }

    public float Radius
    {
        get => mRadius;
        set
        {
            mRadius = value > 0f && float.IsFinite(value) ? value : 0f;
            if (mAgent != null) mAgent.Radius = mRadius;
        }
    }

    /// <summary>A locked unit stands still and the others go round it.</summary>
    public bool Locked
    {
        get => mLocked;
        set
        {
            mLocked = value;
            if (mAgent != null) mAgent.Locked = value;
        }
    }

    public float TimeHorizon
    {
        get => mTimeHorizon;
        set
        {
            mTimeHorizon = value > 0f && float.IsFinite(value) ? value : 2f;
            if (mAgent != null) mAgent.TimeHorizon = mTimeHorizon;
        }
    }

    public float NeighbourDistance
    {
        get => mNeighbourDistance;
        set
        {
            mNeighbourDistance = value >= 0f && float.IsFinite(value) ? value : 0f;
            if (mAgent != null) mAgent.NeighbourDistance = mNeighbourDistance;
        }
    }

    public int MaxNeighbours
    {
        get => mMaxNeighbours;
        set
        {
            mMaxNeighbours = Math.Clamp(value, 0, RVOSimulator.MAX_NEIGHBOURS);
            if (mAgent != null) mAgent.MaxNeighbours = mMaxNeighbours;
        }
    }

    /// <summary>The plane of the simulator in use (the ground before one is joined).</summary>
    public MovementPlane MovementPlane => (mJoined ?? Simulator ?? RVOSimulator.Active)?.Plane ?? MovementPlane.XZ;

    /// <summary>The world direction the movement plane faces.</summary>
    public Vector3 Up => MovementPlane.Up();

    /// <summary>The agent's velocity of the last step, in the world.</summary>
    public Vector3 Velocity => mAgent == null ? Vector3.Zero : To3D(mAgent.Velocity, 0f);

    /// <summary>The simulation's agent while enabled.</summary>
    public RVOAgent? Agent => mAgent;

    public Vector2 To2D(Vector3 p) => MovementPlane.To2D(p);

    public Vector3 To3D(Vector2 p, float elevation) => MovementPlane.To3D(p, elevation);

    /// <summary>Steers toward <paramref name="position"/> at <paramref name="speed"/>, at most <paramref name="maxSpeed"/> while avoiding others (negative speeds count as 0).</summary>
    public void SetTarget(Vector3 position, float speed, float maxSpeed)
    {
        mTarget = position;
        mSpeed = speed;
        mMaxSpeed = maxSpeed;
        mHasTarget = true;
        if (mAgent != null)
        {
            mAgent.Position = To2D(Transform.Position);
            mAgent.SetTarget(To2D(position), speed, maxSpeed);
        }
    }

    /// <summary>How far to move the object in <paramref name="deltaTime"/> seconds from where it is now.</summary>
    public Vector3 CalculateMovementDelta(float deltaTime) => CalculateMovementDelta(Transform.Position, deltaTime);

    /// <summary>
    /// How far to move from <paramref name="position"/> in <paramref name="deltaTime"/> seconds: the last step's
    /// velocity, cut short at the target, in the plane (no change of elevation). The agent assumes the move is
    /// made; zero while locked or disabled.
    /// </summary>
    public Vector3 CalculateMovementDelta(Vector3 position, float deltaTime)
    {
        if (mAgent == null) return Vector3.Zero;
        Vector2 here = To2D(position);
        mAgent.Position = here;
        if (mLocked || !(deltaTime > 0f)) return Vector3.Zero;
        Vector2 delta = mAgent.Velocity * deltaTime;
        if (mHasTarget)
        {
            float left = Vector2.Distance(mAgent.Target, here);
            float length = delta.Length();
            if (length > left) delta *= left / length;
        }
        mAgent.Position = here + delta;
        return To3D(delta, 0f);
    }

    public override void OnEnable()
    {
        mJoined = Simulator ?? RVOSimulator.GetOrCreateActive();
        mAgent = mJoined.AddAgent(To2D(Transform.Position));
        mAgent.Radius = mRadius;
        mAgent.Locked = mLocked;
        mAgent.TimeHorizon = mTimeHorizon;
        mAgent.NeighbourDistance = mNeighbourDistance;
        mAgent.MaxNeighbours = mMaxNeighbours;
        if (mHasTarget) mAgent.SetTarget(To2D(mTarget), mSpeed, mMaxSpeed);
    }

    public override void OnDisable()
    {
        mJoined?.RemoveAgent(mAgent);
        mAgent = null;
        mJoined = null;
    }
}
