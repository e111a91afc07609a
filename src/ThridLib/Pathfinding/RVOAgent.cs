using System.Numerics;

namespace ThridLib.Pathfinding;

/// <summary>
/// One disc in an <see cref="RVOSimulator"/>, in the simulator's 2D plane. Its owner keeps
/// <see cref="Position"/> current and sets a target; each simulation step gives it a new
/// <see cref="Velocity"/> as close to its preferred one as the other agents allow. A locked agent stays
/// still and the others keep clear of it on their own.
/// </summary>
public sealed class RVOAgent
{
    internal RVOLine[] mLines = Array.Empty<RVOLine>();
    internal int[] mNeighbours = Array.Empty<int>();
    internal float[] mNeighbourDistSq = Array.Empty<float>();
    internal int mNeighbourCount;
    internal int mIndex = -1;
    internal Vector2 mNewVelocity;
    private float mRadius = 0.5f;
    private float mMaxSpeed = 2f;

    internal RVOAgent(Vector2 position) => Position = position;

    public Vector2 Position { get; set; }

    /// <summary>The velocity of the last step.</summary>
    public Vector2 Velocity { get; set; }

    public float Radius
    {
        get => mRadius;
        set => mRadius = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Upper bound of the speed a step may give; negative values are taken as 0.</summary>
    public float MaxSpeed
    {
        get => mMaxSpeed;
        set => mMaxSpeed = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    public Vector2 Target { get; private set; }

    /// <summary>Speed the agent would like to go at toward <see cref="Target"/>.</summary>
    public float DesiredSpeed { get; private set; }

    public bool HasTarget { get; private set; }

    /// <summary>A locked agent does not move; the others take the whole burden of avoiding it.</summary>
    public bool Locked { get; set; }

    /// <summary>Seconds ahead the agent looks for collisions with others.</summary>
    public float TimeHorizon { get; set; } = 2f;

    /// <summary>Only agents nearer than this are considered.</summary>
    public float NeighbourDistance { get; set; } = 10f;

    /// <summary>At most this many nearest agents are considered.</summary>
    public int MaxNeighbours { get; set; } = 10;

    /// <summary>How many agents the last step considered for this one (its nearest, up to <see cref="MaxNeighbours"/>).</summary>
    public int NeighbourCount => mNeighbourCount;

    /// <summary>Slot in the simulator (see <see cref="RVOSimulator.GetAgent"/>) of the <paramref name="i"/>-th nearest neighbour of the last step.</summary>
    public int GetNeighbourIndex(int i)
    {
        if ((uint)i >= (uint)mNeighbourCount) throw new ArgumentOutOfRangeException(nameof(i), i, "the agent has " + mNeighbourCount + " neighbours");
        return mNeighbours[i];
    }

    /// <summary>Moves toward <paramref name="target"/> at <paramref name="speed"/>, never faster than <paramref name="maxSpeed"/>.</summary>
    public void SetTarget(Vector2 target, float speed, float maxSpeed)
    {
        Target = target;
        DesiredSpeed = speed > 0f && float.IsFinite(speed) ? speed : 0f;
        MaxSpeed = maxSpeed;
        HasTarget = true;
    }

    /// <summary>Forgets the target: the agent wants to stand still.</summary>
    public void ClearTarget()
    {
        HasTarget = false;
        DesiredSpeed = 0f;
    }
}
