/*
 * Checks how transforms keep local and world values consistent, through reparenting, sibling
 * order, rotation helpers, replacement by a subclass, and delayed destruction of scene objects.
 * The tests that build scene objects first start a HeadlessEngine in a using declaration, so it is
 * disposed when the test ends, even after a failed assertion. Two theories draw on one table of
 * placements and differ only in whether SetParent keeps the world placement or the local values.
 * The Near helpers compare within a tolerance because composing and inverting transforms leaves
 * rounding error.
 */
using System.Numerics;
using Kiln;

namespace Kiln.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the error over all three axes together must stay strictly below the
    /// tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the two rotations rather than by their components.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual)
        => Assert.True(QuaternionUtility.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The parent scale is a single number on purpose: a rotated child under a non-uniform scale
    /// would be sheared, and no position, rotation and scale of its own could then restore its
    /// world placement exactly.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3, Vector3> Placements => new()
    {
        // parent position, parent euler, parent uniform scale, child world position, child euler
        { new Vector3(1, 2, 3), Vector3.Zero, 1f, new Vector3(5, 0, 0), Vector3.Zero },
        { new Vector3(0, 0, 10), new Vector3(0, 90, 0), 2f, new Vector3(1, 1, 1), new Vector3(0, 45, 0) },
        { new Vector3(-4, 3, 0), new Vector3(30, 60, 10), 0.5f, new Vector3(2, -7, 3), new Vector3(10, 20, 30) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void SetParentKeepingWorldKeepsWorldPlacement(Vector3 parentPos, Vector3 parentEuler, float parentScale, Vector3 childPos, Vector3 childEuler)
    {
        using var engine = HeadlessEngine.Start();
        var parent = new SceneObject("P").Transform;
        parent.Position = parentPos;
        parent.EulerAngles = parentEuler;
        parent.LocalScale = new Vector3(parentScale);
        var child = new SceneObject("C").Transform;
        child.Position = childPos;
        child.EulerAngles = childEuler;
        // Read before reparenting, because afterwards Rotation is the value under test.
        Quaternion worldRotation = child.Rotation;

        child.SetParent(parent, worldPositionStays: true);

        Assert.Same(parent, child.Parent);
        Near(childPos, child.Position);
        Near(worldRotation, child.Rotation);
        // The child was unscaled as a root, so its local scale has to absorb the parent's: under a
        // parent of scale 2 it must become 0.5 for the world scale to stay 1.
        Near(Vector3.One, child.LossyScale);
        // Position and the world matrix are two routes to the same point, and so are LocalPosition
        // and the parent's inverse transform in the next check; each pair must agree after the
        // change of parent.
        Near(child.Position, child.LocalToWorldMatrix.Translation);
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        // and back to a root: world placement still unchanged, local equals world
        child.SetParent(null, worldPositionStays: true);
        Near(childPos, child.Position);
        Near(childPos, child.LocalPosition);
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void SetParentNotKeepingWorldKeepsLocalValues(Vector3 parentPos, Vector3 parentEuler, float parentScale, Vector3 childPos, Vector3 childEuler)
    {
        using var engine = HeadlessEngine.Start();
        var parent = new SceneObject("P").Transform;
        parent.Position = parentPos;
        parent.EulerAngles = parentEuler;
        parent.LocalScale = new Vector3(parentScale);
        var child = new SceneObject("C").Transform;
        // The values are set through the local properties, since these are what must survive
        // SetParent when the world placement is not kept.
        child.LocalPosition = childPos;
        child.LocalEulerAngles = childEuler;

        child.SetParent(parent, worldPositionStays: false);

        Near(childPos, child.LocalPosition);
        // In the second row the local point (1, 1, 1) is scaled to (2, 2, 2), turned by 90 degrees
        // of yaw to (2, 2, -2), then moved by (0, 0, 10) to (2, 2, 8).
        Near(parent.TransformPoint(childPos), child.Position);
        // The order matters: with System.Numerics quaternions the right-hand factor acts first, so
        // the child's own rotation is applied before the parent's.
        Near(parent.Rotation * QuaternionUtility.Euler(childEuler), child.Rotation);
        Near(new Vector3(parentScale), child.LossyScale);
        // Moving the parent moves the child with it (cached world matrix refreshed).
        parent.Position += new Vector3(0, 100, 0);
        Near(parent.TransformPoint(childPos), child.Position);
        Near(child.Position, child.LocalToWorldMatrix.Translation);
    }

    [Fact]
    public void HierarchyLinksSiblingOrderAndCycles()
    {
        using var engine = HeadlessEngine.Start();
        // Has to be in place before the refused SetParent below, whose error it captures.
        using var log = new LogCapture();
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        a.SetParent(root); b.SetParent(root); c.SetParent(root);
        var leaf = new SceneObject("leaf").Transform;
        leaf.SetParent(b);

        Assert.Equal(3, root.ChildCount);
        Assert.Same(leaf, root.Find("b/leaf"));
        Assert.Null(root.Find("b/missing"));
        // Moving c to the front shifts the others up by one without changing their order, so a, b,
        // c becomes c, a, b and b ends at index 2.
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, new[] { root.GetChild(0).Name, root.GetChild(1).Name, root.GetChild(2).Name });
        Assert.Equal(2, b.GetSiblingIndex());
        c.SetAsLastSibling();
        Assert.Equal(2, c.GetSiblingIndex());

        // leaf lies below root through b, so root may not become its child. The refusal is a
        // logged error, not an exception, and leaves the existing links untouched.
        root.SetParent(leaf); // would make a cycle: refused
        Assert.Null(root.Parent);
        Assert.Single(log.OfType(LogType.Error));
        Assert.Same(root, leaf.Root);
        // The global search accepts a path starting at a root object as well as the bare name of
        // an object deep in the hierarchy.
        Assert.Same(leaf.SceneObject, SceneObject.Find("root/b/leaf"));
        Assert.Same(leaf.SceneObject, SceneObject.Find("leaf"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 350f, 5f)]
    [InlineData(300f, 45f, 270f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        Quaternion q = QuaternionUtility.Euler(x, y, z);
        Vector3 euler = QuaternionUtility.ToEuler(q);
        // The rotations are compared, not the angles, because different angle triples can describe
        // the same rotation: 350 degrees and -10 degrees are one turn.
        Near(q, QuaternionUtility.Euler(euler));
        // Yaw about +Y turns forward (+Z) towards +X.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, QuaternionUtility.Euler(0, 90, 0)));
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        using var engine = HeadlessEngine.Start();
        var t = new SceneObject("eye").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(4, 5, 1));
        // From (1, 1, 1) to (4, 5, 1) is (3, 4, 0), of length 5, so forward must be (0.6, 0.8, 0).
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), t.Forward);
    }
}

public class TransformSubclassTests
{
    /// <summary>
    /// Carries one public field and one private serialized field, so that Instantiate is checked on
    /// both kinds.
    /// </summary>
    public sealed class PanelTransform : Transform
    {
        public System.Numerics.Vector2 Size;
        [SerializeField] private float mPivot = 0.5f;
        public float Pivot { get => mPivot; set => mPivot = value; }
    }

    [Fact]
    public void AddingATransformSubclassReplacesThePlainOneInPlace()
    {
        using var engine = HeadlessEngine.Start();
        var parent = new SceneObject("parent");
        var panel = new SceneObject("panel");
        panel.Transform.SetParent(parent.Transform);
        panel.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var child = new SceneObject("child");
        child.Transform.SetParent(panel.Transform);
        // Kept because panel.Transform returns the new component after the replacement, and the
        // old one must still be checked for destruction.
        Transform plain = panel.Transform;

        var rect = panel.AddComponent<PanelTransform>();

        Assert.Same(rect, panel.Transform);
        Assert.True(plain.IsDestroyed);
        // The replacement has to take over links in both directions: its parent, its slot in the
        // parent's child list, and the parent reference held by its own child.
        Assert.Same(parent.Transform, rect.Parent);
        Assert.Same(rect, parent.Transform.GetChild(0));
        Assert.Same(rect, child.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), rect.LocalPosition);
        Assert.Same(rect, panel.GetComponent<Transform>());
        // Once a subclass is in place, adding a different transform subclass is refused with an
        // exception.
        Assert.Throws<InvalidOperationException>(() => panel.AddComponent(typeof(TransformSubclassTests.OtherTransform)));

        rect.Size = new System.Numerics.Vector2(100, 50);
        // Differs from the initial 0.5, so a copy that merely kept the field's default would fail
        // below.
        rect.Pivot = 0.25f;
        SceneObject copy = EngineObject.Instantiate(panel);
        var copied = Assert.IsType<PanelTransform>(copy.Transform);
        Assert.Equal(new System.Numerics.Vector2(100, 50), copied.Size);
        Assert.Equal(0.25f, copied.Pivot);
        Assert.Equal("child", copied.GetChild(0).Name);
        // A transform type passed to the constructor must also end up as the object's only
        // transform, with no later AddComponent.
        var built = new SceneObject("built", typeof(PanelTransform));
        Assert.IsType<PanelTransform>(built.Transform);
    }

    /// <summary>
    /// Exists to be the conflicting second subclass in the test above, so it needs no members.
    /// </summary>
    public sealed class OtherTransform : Transform
    {
    }

    [Fact]
    public void DelayedDestroyWaitsForScaledTime()
    {
        using var engine = HeadlessEngine.Start(frameTime: 0.1f);
        var doomed = new SceneObject("doomed");
        EngineObject.Destroy(doomed, 0.5f);
        // Four frames of 0.1 add up to 0.4, still short of the 0.5 delay; the fifth frame reaches
        // it and the object must be gone.
        engine.Step(4);
        Assert.True(EngineObject.IsAlive(doomed));
        engine.Step();
        Assert.False(EngineObject.IsAlive(doomed));
    }
}
