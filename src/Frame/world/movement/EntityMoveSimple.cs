using System.Numerics;
using Kiln;
using ThridLib.Pathfinding;

namespace Frame;

/// <summary>
/// Moves a unit of the game by handing its target to the ready-made <see cref="PathAgent"/> on its object
/// (with a <see cref="Seeker"/> and optionally an <see cref="RVOController"/>), and tells the game the pose
/// through <see cref="SetPos"/> after every frame's movement.
/// </summary>
public sealed class EntityMoveSimple : Behaviour
{
    public Action<Vector3, Quaternion>? SetPos;
    public Seeker? seeker;
    public RVOController? rvoController;
    public PathAgent? aiPath;

    public override void OnEnable()
    {
        seeker = GetComponent<Seeker>();
        rvoController = GetComponent<RVOController>();
        aiPath = GetComponent<PathAgent>();
        if (aiPath == null) return;
        aiPath.Gravity = Vector3.Zero;
        aiPath.Orientation = (OrientationMode)0;
        aiPath.AutoRepath.Mode = (AutoRepathMode)1;
        aiPath.AutoRepath.Period = 1f;
    }

    /// <summary>Sets the agent's destination, radius and maximum speed; the follow distance is not used.</summary>
    public void Move(Vector3 target, float radius, float followDistance, float speed)
    {
        if (aiPath == null) return;
        aiPath.Destination = target;
        aiPath.Radius = radius;
        aiPath.MaxSpeed = speed;
    }

    public void MoveState(bool bPause)
    {
        if (aiPath != null) aiPath.CanMove = !bPause;
    }

    // After the frame updates, so the pose told is the one the agent reached this frame.
    public override void LateUpdate() => SetPos?.Invoke(Transform.Position, Transform.Rotation);
}
