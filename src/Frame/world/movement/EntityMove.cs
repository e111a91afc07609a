using System.Numerics;
using Base;
using Kiln;
using ThridLib.Pathfinding;

namespace Frame;

/// <summary>
/// Moves a unit of the game along a searched path with local avoidance, steering by itself: every
/// <see cref="tickDelta"/> milliseconds it aims the avoidance controller at a look-ahead point on the path
/// (with the remaining length as the distance, so the controller slows down near the end), and every frame
/// it moves the object by the controller's delta, turns it toward the movement and tells the game the new
/// pose through <see cref="SetPos"/>. Needs a <see cref="Seeker"/> and an <see cref="RVOController"/> on its object.
/// </summary>
public sealed class EntityMove : Behaviour
{
    /// <summary>Common parent of every moving unit; made on first use and kept across scene loads.</summary>
    public static SceneObject? PathFinding;

    /// <summary>Stops every unit.</summary>
    public static bool MoveStop;

    private static readonly Quaternion sScreenPlaneTurn = QuaternionUtility.Euler(-90f, 180f, 0f);

    public float slowdownDistance = 1f;
    public Seeker? seeker;
    public RVOController? controller;
    public bool bPause;
    public Vector3 target;
    public float followDistance;
    public float npcSpeed;
    public float moveNextDist = 1f;

    /// <summary>The claimed current path.</summary>
    public PathResult? path;

    /// <summary>The corner points of the current path ending at <see cref="target"/>: this unit's own copy, not the pooled path's list.</summary>
    public List<Vector3>? vectorPath;

    /// <summary>Index of the next corner.</summary>
    public int wp;

    public Action<Vector3, Quaternion>? SetPos;
    public float tickDelta = 200f;
    public float timePass = 200f;

    public override void Start()
    {
        if (!IsAlive(PathFinding))
        {
            PathFinding = new SceneObject("PathFinding");
            PathFinding.Transform.Position = Vector3.Zero;
            DontDestroyOnLoad(PathFinding);
        }
        Transform.SetParent(PathFinding!.Transform);
    }

    public override void OnEnable()
    {
        seeker = GetComponent<Seeker>();
        controller = GetComponent<RVOController>();
        if (seeker != null) seeker.PathComplete += OnPathComplete;
        else Debuger.LogWarning("EntityMove on " + Name + " has no Seeker: it will not search paths");
    }

    public override void OnDisable()
    {
        if (seeker != null)
        {
            seeker.CancelCurrentPathRequest();
            seeker.PathComplete -= OnPathComplete;
        }
        path?.Release(this);
        path = null;
    }

    /// <summary>Sends the unit toward <paramref name="target"/>; speed 0 pauses it (without locking its controller).</summary>
    public void Move(Vector3 target, float radius, float followDistance, float speed)
    {
        this.target = target;
        this.followDistance = followDistance;
        npcSpeed = speed;
        if (controller != null) controller.Radius = radius;
        bPause = speed == 0f;
        if (speed != 0f && !MoveStop && controller != null) controller.Locked = false;
        if (speed > 0f) UpdatePath();
    }

    /// <summary>Searches a new path unless the unit is already within the follow distance of the target (in x–z).</summary>
    public void UpdatePath()
    {
        if (UtilTool.SqrMagnitude(target - Transform.Position) <= followDistance * followDistance) return;
        if (seeker == null) return;
        seeker.CancelCurrentPathRequest();
        seeker.StartPath(Transform.Position, target);
    }

    /// <summary>Pauses or resumes the unit; a paused unit's controller is locked, so the others go round it.</summary>
    public void MoveState(bool bPause)
    {
        this.bPause = bPause;
        if (controller != null) controller.Locked = bPause;
    }

    public void OnPathComplete(PathResult _p)
    {
        path?.Release(this);
        path = _p;
        _p.Claim(this);
        vectorPath ??= new List<Vector3>();
        vectorPath.Clear();
        if (!_p.Error)
        {
            vectorPath.AddRange(_p.VectorPath);
            if (vectorPath.Count == 0 || vectorPath[^1] != target) vectorPath.Add(target);
        }
        wp = 0;
    }

    public override void Update()
    {
        if (bPause || MoveStop) return;
        float dt = Time.DeltaTime;
        timePass += dt * 1000f;
        if (timePass >= tickDelta)
        {
            timePass = 0f;
            Retarget();
        }
        Vector3 delta = controller?.CalculateMovementDelta(dt) ?? Vector3.Zero;
        Transform.Position += delta;
        if (dt > 0f && delta.Length() / dt > 0.01f && controller != null)
        {
            Quaternion look = QuaternionUtility.LookRotation(delta, controller.Up);
            if (controller.MovementPlane == MovementPlane.XY) look *= sScreenPlaneTurn;
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Min(dt * 5f, 1f));
        }
        SetPos?.Invoke(Transform.Position, Transform.Rotation);
    }

    /// <summary>Aims the controller at the look-ahead point with the remaining path length (or at the unit itself without a path).</summary>
    private void Retarget()
    {
        if (controller == null) return;
        Vector3 unit = Transform.Position;
        List<Vector3>? points = vectorPath;
        if (points == null || points.Count <= 1)
        {
            controller.SetTarget(unit, npcSpeed, npcSpeed);
            return;
        }
        float nextSq = moveNextDist * moveNextDist;
        while (wp < points.Count - 1 && UtilTool.SqrMagnitude(unit - points[wp]) < nextSq) wp++;
        if (wp < 1) wp = 1;
        Vector3 p1 = points[wp - 1], p2 = points[wp];
        Vector2 unit2 = controller.To2D(unit), w2;
        float t = Mathf.Clamp01(VectorMath.LineCircleIntersectionFactor(unit2, controller.To2D(p1), controller.To2D(p2), moveNextDist));
        Vector3 w = p1 + (p2 - p1) * t;
        w2 = controller.To2D(w);
        float remaining = Vector2.Distance(w2, unit2) + Vector2.Distance(w2, controller.To2D(p2));
        for (int i = wp + 1; i < points.Count; i++) remaining += Vector2.Distance(controller.To2D(points[i - 1]), controller.To2D(points[i]));
        float slow = slowdownDistance > 0f ? Mathf.Clamp01(remaining / slowdownDistance) : remaining > 0f ? 1f : 0f;
        controller.SetTarget(unit + VectorMath.SafeNormalize(w - unit) * remaining, slow * npcSpeed, npcSpeed);
    }
}
