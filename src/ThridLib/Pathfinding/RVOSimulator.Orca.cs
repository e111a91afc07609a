using System.Numerics;

namespace ThridLib.Pathfinding;

// The velocity choice of one agent: one half-plane of permitted velocities per neighbour, then the
// permitted velocity nearest to the preferred one inside the max-speed circle, by an incremental 2D linear
// program; when the half-planes leave nothing, the velocity that violates them least.
public sealed partial class RVOSimulator
{
    private const float EPSILON = 1e-5f;

    /// <summary>
    /// A tiny per-agent, per-step offset of the preferred velocity (deterministic: a hash of the agent's slot and
    /// the step number). Perfectly symmetric crowds otherwise settle into a standstill where every agent's
    /// best velocity is zero.
    /// </summary>
    private Vector2 Jitter(RVOAgent agent)
    {
        uint h = (uint)agent.mIndex * 0x9E3779B1u ^ (uint)mStepCount * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        float angle = (h & 0xFFFF) * (2f * MathF.PI / 65536f);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    private Vector2 ComputeNewVelocity(RVOAgent agent, float deltaTime)
    {
        Vector2 preferred = Vector2.Zero;
        if (agent.HasTarget)
        {
            Vector2 toTarget = agent.Target - agent.Position;
            float distance = toTarget.Length();
            // No faster than reaches the target in this step, so an agent stops on its target instead of orbiting it.
            if (distance > 1e-6f) preferred = toTarget / distance * MathF.Min(agent.DesiredSpeed, distance / deltaTime);
            // Only in company: a lone agent has no symmetry to break and goes straight.
            if (agent.mNeighbourCount > 0) preferred += Jitter(agent) * (SymmetryBreaking * preferred.Length());
        }
        float maxSpeed = agent.MaxSpeed;
        RVOLine[] lines = agent.mLines;
        int lineCount = 0;
        float invHorizon = 1f / MathF.Max(agent.TimeHorizon, 1e-3f);
        for (int k = 0; k < agent.mNeighbourCount; k++)
        {
            RVOAgent other = mAgents[agent.mNeighbours[k]];
            lines[lineCount++] = OrcaLine(agent, other, invHorizon, 1f / deltaTime);
        }
        Vector2 result = Vector2.Zero;
        int failed = LinearProgram2(lines, lineCount, maxSpeed, preferred, false, ref result);
        if (failed < lineCount) LinearProgram3(lines, lineCount, failed, maxSpeed, ref result);
        return result;
    }

    /// <summary>The half-plane of velocities for <paramref name="agent"/> that avoid <paramref name="other"/>.</summary>
    private static RVOLine OrcaLine(RVOAgent agent, RVOAgent other, float invHorizon, float invStep)
    {
        Vector2 relPos = other.Position - agent.Position;
        Vector2 otherVelocity = other.Locked ? Vector2.Zero : other.Velocity;
        Vector2 relVel = agent.Velocity - otherVelocity;
        float distSq = relPos.LengthSquared();
        float combinedRadius = agent.Radius + other.Radius;
        float combinedRadiusSq = combinedRadius * combinedRadius;
        RVOLine line;
        Vector2 u;
        if (distSq > combinedRadiusSq)
        {
            // No collision yet. w: from the centre of the cut-off circle to the relative velocity.
            Vector2 w = relVel - invHorizon * relPos;
            float wLengthSq = w.LengthSquared();
            float dot1 = Vector2.Dot(w, relPos);
            if (dot1 < 0f && dot1 * dot1 > combinedRadiusSq * wLengthSq)
            {
                // Nearest boundary is the cut-off circle.
                float wLength = MathF.Sqrt(wLengthSq);
                Vector2 unitW = w / wLength;
                line.Direction = new Vector2(unitW.Y, -unitW.X);
                u = (combinedRadius * invHorizon - wLength) * unitW;
            }
            else
            {
                // Nearest boundary is one of the cone's legs.
                float leg = MathF.Sqrt(distSq - combinedRadiusSq);
                if (VectorMath.Det(relPos, w) > 0f)
                    line.Direction = new Vector2(relPos.X * leg - relPos.Y * combinedRadius, relPos.X * combinedRadius + relPos.Y * leg) / distSq;
                else
                    line.Direction = -new Vector2(relPos.X * leg + relPos.Y * combinedRadius, -relPos.X * combinedRadius + relPos.Y * leg) / distSq;
                float dot2 = Vector2.Dot(relVel, line.Direction);
                u = dot2 * line.Direction - relVel;
            }
        }
        else
        {
            // Already overlapping: get apart within this one step.
            Vector2 w = relVel - invStep * relPos;
            float wLength = w.Length();
            // Two agents on the same spot at the same velocity: part them along x, opposite ways.
            Vector2 unitW = wLength > 1e-9f ? w / wLength : agent.mIndex < other.mIndex ? Vector2.UnitX : -Vector2.UnitX;
            line.Direction = new Vector2(unitW.Y, -unitW.X);
            u = (combinedRadius * invStep - wLength) * unitW;
        }
        // Reciprocity: each side takes half of the change, or all of it against a locked agent.
        float share = other.Locked ? 1f : 0.5f;
        line.Point = agent.Velocity + share * u;
        return line;
    }

    /// <summary>Best point on line <paramref name="lineNo"/> within the circle and the earlier half-planes; false when there is none.</summary>
    private static bool LinearProgram1(RVOLine[] lines, int lineNo, float radius, Vector2 optVelocity, bool directionOpt, ref Vector2 result)
    {
        RVOLine line = lines[lineNo];
        float dotProduct = Vector2.Dot(line.Point, line.Direction);
        float discriminant = dotProduct * dotProduct + radius * radius - line.Point.LengthSquared();
        if (discriminant < 0f) return false;   // the max-speed circle misses the line
        float sqrtDisc = MathF.Sqrt(discriminant);
        float tLeft = -dotProduct - sqrtDisc;
        float tRight = -dotProduct + sqrtDisc;
        for (int i = 0; i < lineNo; i++)
        {
            float denominator = VectorMath.Det(line.Direction, lines[i].Direction);
            float numerator = VectorMath.Det(lines[i].Direction, line.Point - lines[i].Point);
            if (MathF.Abs(denominator) <= EPSILON)
            {
                // Parallel lines: either this one lies wholly outside line i's half-plane, or line i adds nothing.
                if (numerator < 0f) return false;
                continue;
            }
            float t = numerator / denominator;
            if (denominator >= 0f) tRight = MathF.Min(tRight, t);
            else tLeft = MathF.Max(tLeft, t);
            if (tLeft > tRight) return false;
        }
        if (directionOpt)
        {
            result = Vector2.Dot(optVelocity, line.Direction) > 0f ? line.Point + tRight * line.Direction : line.Point + tLeft * line.Direction;
        }
        else
        {
            float t = Math.Clamp(Vector2.Dot(line.Direction, optVelocity - line.Point), tLeft, tRight);
            result = line.Point + t * line.Direction;
        }
        return true;
    }

    /// <summary>Point nearest to <paramref name="optVelocity"/> (or furthest along it) in all half-planes; returns the count, or the first line it could not meet.</summary>
    private static int LinearProgram2(RVOLine[] lines, int count, float radius, Vector2 optVelocity, bool directionOpt, ref Vector2 result)
    {
        if (directionOpt) result = optVelocity * radius;
        else if (optVelocity.LengthSquared() > radius * radius) result = Vector2.Normalize(optVelocity) * radius;
        else result = optVelocity;
        for (int i = 0; i < count; i++)
        {
            if (VectorMath.Det(lines[i].Direction, lines[i].Point - result) <= 0f) continue;   // already permitted
            Vector2 before = result;
            if (!LinearProgram1(lines, i, radius, optVelocity, directionOpt, ref result))
            {
                result = before;
                return i;
            }
        }
        return count;
    }

    /// <summary>When the half-planes have no common point: the velocity whose largest violation is smallest.</summary>
    private void LinearProgram3(RVOLine[] lines, int count, int beginLine, float radius, ref Vector2 result)
    {
        float distance = 0f;
        RVOLine[] projected = mProjected;
        for (int i = beginLine; i < count; i++)
        {
            if (VectorMath.Det(lines[i].Direction, lines[i].Point - result) <= distance) continue;
            int projectedCount = 0;
            for (int j = 0; j < i; j++)
            {
                RVOLine line;
                float determinant = VectorMath.Det(lines[i].Direction, lines[j].Direction);
                if (MathF.Abs(determinant) <= EPSILON)
                {
                    if (Vector2.Dot(lines[i].Direction, lines[j].Direction) > 0f) continue;   // same direction
                    line.Point = 0.5f * (lines[i].Point + lines[j].Point);
                }
                else
                {
                    line.Point = lines[i].Point + VectorMath.Det(lines[j].Direction, lines[i].Point - lines[j].Point) / determinant * lines[i].Direction;
                }
                Vector2 d = lines[j].Direction - lines[i].Direction;
                float dl = d.Length();
                line.Direction = dl > 1e-9f ? d / dl : lines[i].Direction;
                projected[projectedCount++] = line;
            }
            Vector2 before = result;
            var towards = new Vector2(-lines[i].Direction.Y, lines[i].Direction.X);
            // In principle this cannot fail; rounding can make it, and then the old result stands.
            if (LinearProgram2(projected, projectedCount, radius, towards, true, ref result) < projectedCount) result = before;
            distance = VectorMath.Det(lines[i].Direction, lines[i].Point - result);
        }
    }
}
