/*
 * Checks pooling of scene objects, and the base class that passes engine hooks on to a component.
 * A pool keeps free copies of the template under an inactive root: Free moves an object there and
 * resets its transform, and Alloc hands back a pooled copy or clones the template when none is
 * left. The test runner builds a new instance for each test, so each has its own engine and
 * template, and Dispose shuts the engine down.
 */
using System.Numerics;
using Base;
using Kiln;

namespace Base.Tests;

public sealed class PoolSceneObjectTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine is up when the template is
    /// created.
    /// </summary>
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start(1f / 60);
    private readonly SceneObject mTemplate;

    public PoolSceneObjectTests()
    {
        mTemplate = new SceneObject("unit");
        // A position other than zero lets tests tell a fresh clone, which keeps it, from a pooled
        // copy, which is reset to zero.
        mTemplate.Transform.LocalPosition = new Vector3(5, 6, 7);
        new SceneObject("part").Transform.SetParent(mTemplate.Transform, false);
    }

    public void Dispose() => mEngine.Dispose();

    private static void AssertResetUnder(SceneObject go, SceneObject root)
    {
        Assert.Same(root.Transform, go.Transform.Parent);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void PrefilledPoolHandsOutItsCopiesBeforeMakingOne()
    {
        var pool = new SceneObjectPool("UnitPool", mTemplate, 3);
        SceneObject root = pool.RootGo;

        Assert.Equal("UnitPool", root.Name);
        Assert.False(root.ActiveSelf);
        Assert.Equal(new Vector3(0, 1000, 0), root.Transform.Position);
        Assert.Equal(3, root.Transform.ChildCount);
        var pooled = new HashSet<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            SceneObject child = root.Transform.GetChild(i).SceneObject;
            Assert.False(child.ActiveInHierarchy);
            // The one child is the template's "part", so copies include the hierarchy.
            Assert.Equal(1, child.Transform.ChildCount);
            AssertResetUnder(child, root);
            pooled.Add(child);
        }

        for (int i = 0; i < 3; i++) Assert.Contains(pool.Alloc()!, pooled);
        // The fourth request finds the pool empty and gets a new clone, with no parent and the
        // template's own position.
        SceneObject fresh = pool.Alloc()!;
        Assert.DoesNotContain(fresh, pooled);
        Assert.Null(fresh.Transform.Parent);
        Assert.Equal(new Vector3(5, 6, 7), fresh.Transform.LocalPosition);
        Assert.Equal(0, pool.CountInactive);
    }

    [Fact]
    public void ReleasedObjectLandsUnderTheRootWithAResetTransform()
    {
        var pool = new SceneObjectPool("P", mTemplate, 0);
        SceneObject go = pool.Alloc()!;
        var elsewhere = new SceneObject("elsewhere");
        elsewhere.Transform.LocalScale = new Vector3(2, 2, 2);
        go.Transform.SetParent(elsewhere.Transform, false);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0.5f, 0.25f);
        go.Transform.LocalScale = new Vector3(3, 4, 5);

        pool.Free(go);

        AssertResetUnder(go, pool.RootGo);
        // The object's own active flag stays on; it is hidden only because the root above it is
        // inactive.
        Assert.True(go.ActiveSelf);
        Assert.False(go.ActiveInHierarchy);
        Assert.Same(go, pool.Alloc());
    }

    [Fact]
    public void EmptyOrDestroyedObjectsAreIgnoredOnRelease()
    {
        var pool = new SceneObjectPool("P", mTemplate, 0);
        SceneObject gone = pool.Alloc()!;
        EngineObject.DestroyImmediate(gone);
        pool.Free(null);
        pool.Free(gone);
        Assert.Equal(0, pool.CountInactive);
    }

    [Fact]
    public void DestroyRemovesPooledCopiesAndTheRootButNotCopiesMovedAway()
    {
        var existingRoot = new SceneObject("existing");
        existingRoot.Transform.Position = new Vector3(9, 9, 9);
        var pool = new SceneObjectPool(existingRoot, mTemplate, 2);
        Assert.False(existingRoot.ActiveSelf);
        // A root passed in is switched off but not moved, unlike one the pool makes itself, which
        // goes to (0, 1000, 0).
        Assert.Equal(new Vector3(9, 9, 9), existingRoot.Transform.Position);

        SceneObject moved = pool.Alloc()!;
        moved.Transform.SetParent(null, true);
        // Alloc leaves a prefilled copy under the root. This one is therefore destroyed along with
        // the root although it is in use, while "moved" was detached and survives.
        SceneObject stillUnderRoot = pool.Alloc()!;
        SceneObject pooled = pool.Alloc()!;
        pool.Free(pooled);

        pool.Destroy();

        Assert.True(pooled.IsDestroyed);
        Assert.True(stillUnderRoot.IsDestroyed);
        Assert.True(existingRoot.IsDestroyed);
        Assert.False(moved.IsDestroyed);
    }

    private sealed class Probe : TEditorUpdateMB<Probe>
    {
        public readonly List<string> Calls = new();
        protected override void AwakeCustom() => Calls.Add("awake");
        protected override void UpdateCustom() => Calls.Add("update");
        protected override void DestroyCustom() => Calls.Add("destroy");
    }

    [Fact]
    public void EditorUpdateBaseRoutesTheEngineHooks()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        Assert.Equal(new List<string> { "awake" }, probe.Calls);
        mEngine.Step(2);
        probe.OnEditorUpdate();
        // Step(2) and the direct call to OnEditorUpdate together must add exactly two update
        // entries.
        Assert.Equal(new List<string> { "awake", "update", "update" }, probe.Calls);
        EngineObject.DestroyImmediate(probe.SceneObject);
        Assert.Equal("destroy", probe.Calls[^1]);
    }
}
