using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>
/// Keeps the sample's units moving and off the boxes. A unit that reached its target is counted and sent
/// back the way it came. The avoidance steers units round each other but knows no obstacles, so a crowd
/// squeezing through a gap can push a unit against a box: after the units moved (this runs after their
/// updates), a unit closer to a box than its radius is set back to that distance.
/// </summary>
[ExecutionOrder(1000)]
public sealed class WorldSampleDirector : Behaviour
{
    public WorldSample? Sample;

    public override void Update()
    {
        if (Sample == null) return;
        foreach (WorldSample.Unit unit in Sample.Units)
        {
            Transform t = unit.Root.Transform;
            t.Position = KeepOff(t.Position, Sample.Obstacles);
            if (WorldSample.GroundDistance(t.Position, unit.Target) > WorldSample.ARRIVE_DISTANCE) continue;
            unit.Arrivals++;
            unit.Target = unit.Target == unit.Away ? unit.Home : unit.Away;
            unit.Move.Move(unit.Target, WorldSample.UNIT_RADIUS, 0.2f, WorldSample.UNIT_SPEED);
        }
    }

    /// <summary>The position moved out (in x–z) to a unit's radius from every box it is nearer to.</summary>
    public static Vector3 KeepOff(Vector3 position, IReadOnlyList<BoxCollider> obstacles)
    {
        const float r = WorldSample.UNIT_RADIUS;
        foreach (BoxCollider box in obstacles)
        {
            Bounds b = box.Bounds;
            if (position.X < b.Min.X - r || position.X > b.Max.X + r || position.Z < b.Min.Z - r || position.Z > b.Max.Z + r) continue;
            Vector3 c = box.ClosestPoint(new Vector3(position.X, b.Center.Y, position.Z));
            var away = new Vector2(position.X - c.X, position.Z - c.Z);
            float d = away.Length();
            // Inside the box (d = 0) cannot happen from outside at walking speed; such a unit is left as it is.
            if (d <= 0f || d >= r) continue;
            away *= (r - d) / d;
            position += new Vector3(away.X, 0f, away.Y);
        }
        return position;
    }
}
