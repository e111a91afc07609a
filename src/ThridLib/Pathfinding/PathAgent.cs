using System.Numerics;
using Kiln;

namespace ThridLib.Pathfinding;

/// <summary>
/// Moves its object to <see cref="Destination"/> by itself: searches a path with the <see cref="Seeker"/> on
/// the same object (added when missing), again as <see cref="AutoRepath"/> says, follows its corners with a
/// look-ahead of <see cref="PickNextWaypointDistance"/>, slows down over the last <see cref="SlowdownDistance"/>,
/// stops within <see cref="EndReachedDistance"/>, and turns toward where it goes. With an enabled
/// <see cref="RVOController"/> on the object the movement goes through local avoidance. Distances are
/// measured in the movement plane (the controller's, or the ground).
/// </summary>
public sealed class PathAgent : Behaviour
{
    private const float GROUND_PROBE = 0.5f;

    private readonly List<Vector3> mPoints = new();
    private Seeker? mSeeker;
    private RVOController? mController;
    private PathResult? mPath;
    private int mWaypoint;
    private float mSinceRepath = float.PositiveInfinity;
    private Vector3 mSearchedDestination = new(float.NaN);
    private Vector3 mFallVelocity;
    // Settings are serialized fields, so scenes and templates set them and copies keep them.
    [SerializeField] private float mRadius = 0.5f;
    [SerializeField] private float mMaxSpeed = 1f;
    [SerializeField] private bool mCanMove = true;
    [SerializeField] private Vector3 mGravity = new(0f, -9.81f, 0f);
    [SerializeField] private int mGroundMask = Physics.DefaultRaycastLayers;
    [SerializeField] private OrientationMode mOrientation = OrientationMode.ZAxisForward;
    [SerializeField] private bool mEnableRotation = true;
    [SerializeField] private float mRotationSpeed = 360f;
    [SerializeField] private AutoRepathPolicy mAutoRepath = new();
    [SerializeField] private float mPickNextWaypointDistance = 1f;
    [SerializeField] private float mSlowdownDistance = 0.6f;
    [SerializeField] private float mEndReachedDistance = 0.2f;

    /// <summary>Where to go; a non-finite value (the default) means nowhere.</summary>
    public Vector3 Destination { get; set; } = new(float.PositiveInfinity);

    /// <summary>The unit's radius, passed on to the avoidance controller.</summary>
    public float Radius
    {
        get => mRadius;
        set
        {
            mRadius = value > 0f && float.IsFinite(value) ? value : 0f;
            if (mController != null) mController.Radius = mRadius;
        }
    }

    public float MaxSpeed { get => mMaxSpeed; set => mMaxSpeed = value; }

    /// <summary>When false the unit stays where it is (it still searches paths).</summary>
    public bool CanMove { get => mCanMove; set => mCanMove = value; }

    /// <summary>Acceleration of falling; zero keeps the unit at its height. The fall stops on colliders of <see cref="GroundMask"/>.</summary>
    public Vector3 Gravity { get => mGravity; set => mGravity = value; }

    public int GroundMask { get => mGroundMask; set => mGroundMask = value; }

    public OrientationMode Orientation { get => mOrientation; set => mOrientation = value; }

    public bool EnableRotation { get => mEnableRotation; set => mEnableRotation = value; }

    /// <summary>Degrees per second the unit turns at most.</summary>
    public float RotationSpeed { get => mRotationSpeed; set => mRotationSpeed = value; }

    public AutoRepathPolicy AutoRepath => mAutoRepath;

    public float PickNextWaypointDistance { get => mPickNextWaypointDistance; set => mPickNextWaypointDistance = value; }

    public float SlowdownDistance { get => mSlowdownDistance; set => mSlowdownDistance = value; }

    public float EndReachedDistance { get => mEndReachedDistance; set => mEndReachedDistance = value; }

    /// <summary>True once the unit is within <see cref="EndReachedDistance"/> of its path's end.</summary>
    public bool ReachedEndOfPath { get; private set; }

    public bool HasPath => mPoints.Count > 0;

    /// <summary>True while a search of this agent is in flight.</summary>
    public bool PathPending => mSeeker != null && !mSeeker.IsDone();

    /// <summary>Length left along the path, in the plane.</summary>
    public float RemainingDistance { get; private set; }

    /// <summary>Velocity of the last frame's move.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Searches a path from here to <see cref="Destination"/> now (nothing without a destination).</summary>
    public void SearchPath()
    {
        if (mSeeker == null || !IsFinite(Destination)) return;
        mSinceRepath = 0f;
        mSearchedDestination = Destination;
        mSeeker.StartPath(Transform.Position, Destination);
    }

    public override void OnEnable()
    {
        mSeeker = GetComponent<Seeker>() ?? SceneObject.AddComponent<Seeker>();
        mController = GetComponent<RVOController>();
        if (mController != null) mController.Radius = mRadius;
        mSeeker.PathComplete += OnPathComplete;
        mSinceRepath = float.PositiveInfinity;
    }

    public override void OnDisable()
    {
        if (mSeeker != null)
        {
            mSeeker.PathComplete -= OnPathComplete;
            mSeeker.CancelCurrentPathRequest();
        }
        DropPath();
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        mSinceRepath += dt;
        if (ShouldRepath()) SearchPath();
        Move(dt);
    }

    private bool ShouldRepath()
    {
        if (!IsFinite(Destination) || PathPending) return false;
        if (!HasPath && mSearchedDestination != Destination) return true;   // the first search goes at once
        if (mSinceRepath < AutoRepath.Period) return false;
        return AutoRepath.Mode switch
        {
            AutoRepathMode.EveryNSeconds => true,
            AutoRepathMode.Dynamic => mSearchedDestination != Destination,
            _ => false,
        };
    }

    private void OnPathComplete(PathResult result)
    {
        DropPath();
        if (result.Error) return;
        result.Claim(this);
        mPath = result;
        mPoints.AddRange(result.VectorPath);
        mWaypoint = mPoints.Count > 1 ? 1 : 0;
        ReachedEndOfPath = false;
    }

    private void DropPath()
    {
        mPath?.Release(this);
        mPath = null;
        mPoints.Clear();
        mWaypoint = 0;
    }

    private void Move(float dt)
    {
        MovementPlane plane = mController?.MovementPlane ?? MovementPlane.XZ;
        Vector3 position = Transform.Position;
        Vector2 here = plane.To2D(position);
        Vector3 steerTarget = position;
        float speed = 0f;
        if (mPoints.Count > 0)
        {
            float pick = PickNextWaypointDistance;
            while (mWaypoint < mPoints.Count - 1 && Vector2.DistanceSquared(here, plane.To2D(mPoints[mWaypoint])) < pick * pick) mWaypoint++;
            steerTarget = mPoints[mWaypoint];
            float remaining = Vector2.Distance(here, plane.To2D(steerTarget));
            for (int i = mWaypoint + 1; i < mPoints.Count; i++) remaining += Vector2.Distance(plane.To2D(mPoints[i - 1]), plane.To2D(mPoints[i]));
            RemainingDistance = remaining;
            ReachedEndOfPath = remaining <= EndReachedDistance;
            if (!ReachedEndOfPath) speed = MaxSpeed * (SlowdownDistance > 0f ? Mathf.Clamp01(remaining / SlowdownDistance) : 1f);
        }
        if (!CanMove)
        {
            steerTarget = position;
            speed = 0f;
        }
        Vector3 delta;
        if (mController != null && mController.IsActiveAndEnabled)
        {
            mController.SetTarget(steerTarget, speed, MaxSpeed);
            delta = mController.CalculateMovementDelta(position, dt);
        }
        else
        {
            Vector2 toTarget = plane.To2D(steerTarget) - here;
            float distance = toTarget.Length();
            float step = MathF.Min(MathF.Max(speed, 0f) * dt, distance);
            delta = distance > 1e-6f ? plane.To3D(toTarget / distance * step, 0f) : Vector3.Zero;
        }
        if (!CanMove) delta = Vector3.Zero;
        position += delta + Fall(position + delta, dt);
        Transform.Position = position;
        Velocity = dt > 0f ? delta / dt : Vector3.Zero;
        if (EnableRotation && dt > 0f && delta.LengthSquared() > 1e-10f) Turn(plane.To2D(delta), plane, dt);
    }

    /// <summary>The fall for this frame, stopped on the ground found under <paramref name="position"/>.</summary>
    private Vector3 Fall(Vector3 position, float dt)
    {
        Vector3 gravity = Gravity;
        if (gravity == Vector3.Zero || !(dt > 0f))
        {
            mFallVelocity = Vector3.Zero;
            return Vector3.Zero;
        }
        mFallVelocity += gravity * dt;
        Vector3 step = mFallVelocity * dt;
        Vector3 down = Vector3.Normalize(gravity);
        Vector3 probe = position - down * GROUND_PROBE;
        if (Physics.Raycast(probe, down, out RaycastHit hit, GROUND_PROBE + step.Length(), GroundMask))
        {
            mFallVelocity = Vector3.Zero;
            return hit.Point - position;
        }
        return step;
    }

    private void Turn(Vector2 direction, MovementPlane plane, float dt)
    {
        Quaternion goal;
        if (Orientation == OrientationMode.YAxisForward)
        {
            goal = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-direction.X, direction.Y));
        }
        else
        {
            goal = QuaternionUtility.LookRotation(plane.To3D(direction, 0f), plane.Up());
        }
        Quaternion current = Transform.Rotation;
        float angle = QuaternionUtility.Angle(current, goal);
        float maxStep = RotationSpeed * dt;
        Transform.Rotation = angle <= maxStep || angle < 1e-4f ? goal : Quaternion.Slerp(current, goal, maxStep / angle);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
