/*
 * Exercises the collider registry of PhysicsCalculate, which is static and so outlives a single
 * test: the constructor and Dispose both empty it through InitBoxCollider. Tests build a collider
 * with Box, register it with AddBoxCollider or hand a whole list to InitBoxCollider, then query
 * it. Push-outs mostly go through PushOut, which captures the position given to the callback.
 * MapColliders holds value records taken at registration, while MapBoxColliders is the caller's
 * own list.
 */
using System.Numerics;
using Frame;
using Kiln;

namespace Frame.Tests;

/// <summary>The box registry of the physics service and the push-out of units, on the calling thread.</summary>
public sealed class GeometryBoxColliderTests : IDisposable
{
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start();

    public GeometryBoxColliderTests() => PhysicsCalculate.InitBoxCollider(new List<BoxCollider>());

    /// <summary>
    /// Runs after each test. Workers are stopped first, so that none is running while the registry
    /// is emptied, and the engine goes last.
    /// </summary>
    public void Dispose()
    {
        GeometryPhysicsWorkerTests.StopWorkers();
        PhysicsCalculate.InitBoxCollider(new List<BoxCollider>());
        mEngine.Dispose();
    }

    private static BoxCollider Box(Vector3 position, float yawDegrees, Vector3 size, string tag = "Untagged", Vector3? scale = null)
    {
        var holder = new SceneObject("box") { Tag = tag };
        holder.Transform.Position = position;
        holder.Transform.Rotation = QuaternionUtility.Euler(0f, yawDegrees, 0f);
        holder.Transform.LocalScale = scale ?? Vector3.One;
        BoxCollider box = holder.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The result stays null unless the callback has run by the time BoxColliderCheck returns, so
    /// the null check also proves that the answer came synchronously.
    /// </summary>
    private static Vector3 PushOut(Vector3 position, float radius)
    {
        Vector3? result = null;
        PhysicsCalculate.Instance.BoxColliderCheck(position, radius, p => result = p);
        Assert.NotNull(result);
        return result!.Value;
    }

    [Fact]
    public void RegistryKeepsActiveCollidersAsPlainValues()
    {
        BoxCollider turned = Box(new Vector3(1f, 2f, 3f), 30f, new Vector3(2f, 4f, 6f), scale: new Vector3(2f, 1f, 0.5f));
        turned.Center = new Vector3(1f, 0f, 0f);
        BoxCollider hidden = Box(Vector3.Zero, 0f, Vector3.One);
        hidden.SceneObject.SetActive(false);
        var map = new List<BoxCollider> { turned, hidden };

        PhysicsCalculate.InitBoxCollider(map);
        Assert.Same(map, PhysicsCalculate.MapBoxColliders);
        BoxColliderInfo info = Assert.Single(PhysicsCalculate.MapColliders);
        Assert.Equal(turned.GetInstanceID(), info.uid);
        // Size times scale, halved: (2 * 2, 4 * 1, 6 * 0.5) / 2 gives (2, 2, 1.5).
        Assert.Equal(new Vector3(2f, 2f, 1.5f), info.halfSize);
        Assert.Equal(30f * 0.017453292f, info.rotationY, 4);
        Vector3 expectedCenter = turned.Transform.TransformPoint(new Vector3(1f, 0f, 0f));
        Assert.Equal(expectedCenter.X, info.center.X, 5);
        Assert.Equal(expectedCenter.Z, info.center.Z, 5);

        // Added one by one, activity is not asked and the map's list stays.
        PhysicsCalculate.AddBoxCollider(hidden);
        Assert.Equal(2, PhysicsCalculate.MapColliders.Count);
        Assert.Same(map, PhysicsCalculate.MapBoxColliders);
    }

    [Fact]
    public void RemovingAColliderRegisteredTwiceTakesTheLaterRecordOnly()
    {
        BoxCollider box = Box(Vector3.Zero, 0f, Vector3.One);
        BoxCollider other = Box(new Vector3(9f, 0f, 0f), 0f, Vector3.One);
        PhysicsCalculate.AddBoxCollider(box);
        // The first record keeps x = 0 because its values were taken at registration, so the two
        // records of this collider can be told apart by x: 0, then 5.
        box.Transform.Position = new Vector3(5f, 0f, 0f);
        PhysicsCalculate.AddBoxCollider(box);
        PhysicsCalculate.AddBoxCollider(other);

        PhysicsCalculate.DelBoxCollider(box);
        Assert.Equal(new[] { 0f, 9f }, PhysicsCalculate.MapColliders.Select(i => i.center.X));
        PhysicsCalculate.DelBoxCollider(box);
        // The previous call took the record at 0, so this one finds none for the box and must
        // leave the other collider alone.
        PhysicsCalculate.DelBoxCollider(box);
        Assert.Equal(new[] { 9f }, PhysicsCalculate.MapColliders.Select(i => i.center.X));
    }

    /// <summary>
    /// The box reaches from -2 to 2 on both axes, so a unit pushed off a face ends at 2 + 1 = 3. At
    /// the corner the push runs diagonally from (2, 2), which adds 1 / sqrt(2), about 0.7071, to
    /// each axis. From (0.5, -1.8) the -z face is 0.2 away and the +x face 1.5, so only z changes.
    /// </summary>
    public static TheoryData<string, float, float, float, float> PushOutCases => new()
    {
        // A 4 by 4 box at the origin, unit radius 1: start (x, z) and where the unit ends.
        { "outside, overlapping a face", 2.5f, 0.5f, 3f, 0.5f },
        { "inside, nearest the +x face", 1.5f, 0.5f, 3f, 0.5f },
        { "inside, nearest the -z face", 0.5f, -1.8f, 0.5f, -3f },
        { "outside a corner", 2.5f, 2.5f, 2f + 0.70710677f, 2f + 0.70710677f },
        { "touching only: not pushed", 3f, 0f, 3f, 0f },
        { "far away", 10f, -4f, 10f, -4f },
        // No direction to push in: the unit is put on the boundary point, where it already is.
        { "exactly on the boundary", 2f, 0.5f, 2f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(PushOutCases))]
    public void PushOutOfOneBox(string name, float x, float z, float expectedX, float expectedZ)
    {
        PhysicsCalculate.AddBoxCollider(Box(Vector3.Zero, 0f, new Vector3(4f, 2f, 4f)));
        // Height 7 is far above the box, whose top is at 1, yet the unit is still pushed: the push
        // works on x and z only and hands y back as it came.
        Vector3 result = PushOut(new Vector3(x, 7f, z), 1f);
        Assert.True(MathF.Abs(result.X - expectedX) < 1e-5f && MathF.Abs(result.Z - expectedZ) < 1e-5f, name + ": " + result);
        Assert.Equal(7f, result.Y);
    }

    [Fact]
    public void UnitsEndOneRadiusFromATurnedScaledBox()
    {
        BoxCollider box = Box(new Vector3(3f, 0f, -2f), 37f, new Vector3(3f, 1f, 2f), scale: new Vector3(1.5f, 1f, 2f));
        PhysicsCalculate.AddBoxCollider(box);
        var random = new Random(5);
        int pushed = 0;
        for (int i = 0; i < 200; i++)
        {
            var start = new Vector3(3f + (float)(random.NextDouble() * 10 - 5), 0f, -2f + (float)(random.NextDouble() * 10 - 5));
            float radius = 0.5f + (float)random.NextDouble();
            float before = Vector3.Distance(box.ClosestPoint(start), start);
            Vector3 end = PushOut(start, radius);
            float after = Vector3.Distance(box.ClosestPoint(end), end);
            if (before < radius)
            {
                pushed++;
                Assert.True(MathF.Abs(after - radius) < 1e-3f, $"unit {i} from {start}: {after} from the box, radius {radius}");
                // The radius test counts touching, so the radius is cut by the same 1e-3 that the
                // distance check allows.
                Assert.False(PhysicsCalculate.MapColliderCheck(end, radius - 1e-3f));
            }
            else
            {
                Assert.Equal(start, end);
            }
            // Here equality counts as a hit, while a push needs the gap to be strictly smaller
            // than the radius.
            Assert.Equal(before <= radius, PhysicsCalculate.MapColliderCheck(start, radius));
        }
        // Guards against a run where hardly any unit overlaps the box and the loop proves little
        // about pushing.
        Assert.InRange(pushed, 20, 200);
    }

    [Fact]
    public void BoxesPushInRegistrationOrderEachOnce()
    {
        // Two boxes 1.5 apart: the first pushes the unit into the second, which pushes it back, and the
        // first is not visited again.
        PhysicsCalculate.AddBoxCollider(Box(Vector3.Zero, 0f, new Vector3(4f, 1f, 4f)));
        PhysicsCalculate.AddBoxCollider(Box(new Vector3(4.5f, 0f, 0f), 0f, new Vector3(2f, 1f, 4f)));
        // The first box moves the unit from 1.5 to 2 + 1 = 3. The second starts at 3.5, only 0.5
        // away, and moves it to 3.5 - 1 = 2.5, which overlaps the first box again.
        Vector3 result = PushOut(new Vector3(1.5f, 0f, 0f), 1f);
        Assert.Equal(2.5f, result.X, 5);
        Assert.Equal(0f, result.Z, 5);
    }

    [Fact]
    public void RadiusTestCountsTouching()
    {
        PhysicsCalculate.AddBoxCollider(Box(Vector3.Zero, 0f, new Vector3(4f, 1f, 4f)));
        Assert.True(PhysicsCalculate.MapColliderCheck(new Vector3(3f, 0f, 0f), 1f));
        Assert.False(PhysicsCalculate.MapColliderCheck(new Vector3(3.01f, 0f, 0f), 1f));
        Assert.True(PhysicsCalculate.MapColliderCheck(new Vector3(1f, 0f, 1f), 0f));
        PhysicsCalculate.InitBoxCollider(new List<BoxCollider>());
        Assert.False(PhysicsCalculate.MapColliderCheck(Vector3.Zero, 100f));
    }

    [Fact]
    public void ImmediateCheckAnswersBeforeItReturns()
    {
        PhysicsCalculate.AddBoxCollider(Box(Vector3.Zero, 0f, new Vector3(4f, 1f, 4f)));
        int thread = Environment.CurrentManagedThreadId;
        Vector3? result = null;
        int callbackThread = -1;
        PhysicsCalculate.Instance.AddBoxCheckTreadCalculate(new Vector3(1.5f, 2f, 0f), 1f, p =>
        {
            result = p;
            callbackThread = Environment.CurrentManagedThreadId;
        });
        Assert.Equal(new Vector3(3f, 2f, 0f), result);
        Assert.Equal(thread, callbackThread);
        // The request keeps the position as passed in, not the pushed-out one.
        BoxCollidersCheckInfo? request = PhysicsCalculate.Instance.tempBoxCollidersCheckInfo;
        Assert.NotNull(request);
        Assert.Equal(new Vector3(1.5f, 2f, 0f), request!.entityPos);
        Assert.Equal(1f, request.radius);

        // Without a callback nothing is reported and nothing fails.
        PhysicsCalculate.Instance.AddBoxCheckTreadCalculate(Vector3.Zero, 1f, null);
    }

    [Fact]
    public void BoundsTestsWalkTheMapCollidersInOrder()
    {
        BoxCollider wall = Box(Vector3.Zero, 0f, new Vector3(4f, 2f, 4f), tag: "Wall");
        BoxCollider water = Box(new Vector3(1f, 0f, 0f), 0f, new Vector3(4f, 2f, 4f), tag: "Water");
        BoxCollider gone = Box(new Vector3(20f, 0f, 0f), 0f, Vector3.One, tag: "Gone");
        var map = new List<BoxCollider> { gone, wall, water };
        PhysicsCalculate.InitBoxCollider(map);
        // Destroyed only after registration, so the list still has it in first place and each walk
        // has to get past it.
        EngineObject.DestroyImmediate(gone.SceneObject);

        string tag = "before";
        // The wall ends at x = 2 and the water at 3: 1.5 lies in both and the earlier entry wins,
        // while 2.5 lies in the water alone.
        Assert.True(PhysicsCalculate.MapColliderCheckWithTag(new Vector3(1.5f, 0f, 0f), ref tag));
        Assert.Equal("Wall", tag);
        Assert.True(PhysicsCalculate.MapColliderCheckWithTag(new Vector3(2.5f, 0f, 0f), ref tag));
        Assert.Equal("Water", tag);
        tag = "kept";
        // A miss must leave the caller's tag untouched; x = 20 is where the destroyed collider
        // stood.
        Assert.False(PhysicsCalculate.MapColliderCheckWithTag(new Vector3(5f, 0f, 0f), ref tag));
        Assert.False(PhysicsCalculate.MapColliderCheckWithTag(new Vector3(20f, 0f, 0f), ref tag));
        Assert.Equal("kept", tag);

        // Bounds are three-dimensional: above the box is outside.
        Assert.True(PhysicsCalculate.MapColliderCheck(new Vector3(0f, 1f, 0f)));
        Assert.False(PhysicsCalculate.MapColliderCheck(new Vector3(0f, 1.5f, 0f)));
    }
}
