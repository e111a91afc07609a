/*
 * Checks what Instantiate copies, which references it redirects, when the copy's hooks run and
 * where the copy is placed. Unit carries one field for each case the copier treats differently,
 * and its Awake records how much of the copy existed at that moment. Hook order is read from the
 * static Recorder.Log, which has to be cleared after the template is set up so that just the
 * copy's hooks remain.
 */
using Kiln;

namespace Kiln.Tests;

public class InstantiateTests
{
    /// <summary>
    /// A plain class marked serializable is copied by content, list included, so the template and
    /// its copy don't share an instance.
    /// </summary>
    [Serializable]
    public class Stats
    {
        public int Power;
        public List<string> Names = new();
    }

    public sealed class Unit : Behaviour
    {
        public int Health = 10;
        public string Label = "";
        public List<int> Values = new();
        public int[] Grid = Array.Empty<int>();
        public Stats Stats = new();
        public Transform? Weapon;          // inside the tree: remapped
        public SceneObject? Target;        // outside the tree: kept
        public Unit? Self;
        /// <summary>
        /// Private, but copied because of its attribute; the public field below has the opposite
        /// attribute and stays at its default of 0 in the copy.
        /// </summary>
        [SerializeField] private int mSecret;
        [NonSerialized] public int Transient;
        public Action? Callback;           // not serializable: not copied

        public int Secret { get => mSecret; set => mSecret = value; }

        /// <summary>
        /// The template's own Awake runs inside AddComponent, before the test fills the fields, and
        /// leaves "10/False/2" here. A copy that reads "42/True/2" must therefore have run its own
        /// Awake, after its fields and children were in place.
        /// </summary>
        public string? SeenInAwake;
        public override void Awake()
            => SeenInAwake = Health + "/" + (Weapon != null && Weapon.SceneObject.ActiveInHierarchy) + "/" + Transform.ChildCount;
    }

    [Fact]
    public void CopyIsIndependentAndReferencesPointIntoTheCopy()
    {
        using var engine = HeadlessEngine.Start();
        var outside = new SceneObject("outside");
        var template = new SceneObject("unit");
        var weapon = new SceneObject("weapon");
        weapon.Transform.SetParent(template.Transform);
        var hidden = new SceneObject("hidden");
        // Inactive itself, so the test can see that the copy keeps this state and that such a
        // child still counts in ChildCount.
        hidden.SetActive(false);
        hidden.Transform.SetParent(template.Transform);
        var unit = template.AddComponent<Unit>();
        unit.Health = 42;
        unit.Label = "orc";
        unit.Values.AddRange(new[] { 1, 2, 3 });
        unit.Grid = new[] { 7, 8 };
        unit.Stats.Power = 5;
        unit.Stats.Names.Add("a");
        unit.Weapon = weapon.Transform;
        unit.Target = outside;
        unit.Self = unit;
        unit.Secret = 9;
        unit.Transient = 99;
        unit.Callback = () => { };
        template.Layer = 5;
        template.Tag = "Enemy";

        SceneObject copy = EngineObject.Instantiate(template);
        var copied = copy.GetComponent<Unit>()!;

        Assert.Equal("unit(Clone)", copy.Name);
        Assert.Equal(5, copy.Layer);
        Assert.Equal("Enemy", copy.Tag);
        Assert.Equal(42, copied.Health);
        Assert.Equal("orc", copied.Label);
        Assert.Equal(new[] { 1, 2, 3 }, copied.Values);
        Assert.Equal(new[] { 7, 8 }, copied.Grid);
        Assert.Equal(5, copied.Stats.Power);
        Assert.Equal(9, copied.Secret);
        Assert.Equal(0, copied.Transient);
        Assert.Null(copied.Callback);
        // A reference into the copied tree points to the copy's counterpart, while the one to an
        // outside object is kept as it is.
        Assert.Same(copy.Transform.Find("weapon"), copied.Weapon);
        Assert.Same(outside, copied.Target);
        Assert.Same(copied, copied.Self);
        // Awake ran after the fields were copied and the whole tree existed.
        Assert.Equal("42/True/2", copied.SeenInAwake);
        Assert.False(copy.Transform.Find("hidden")!.SceneObject.ActiveSelf);

        // Changing the copy leaves the original alone.
        copied.Values.Add(4);
        copied.Grid[0] = 0;
        copied.Stats.Names.Add("b");
        copied.Weapon!.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        // Destroys the copy's child; the template must still have its two children below.
        EngineObject.DestroyImmediate(copy.Transform.Find("hidden")!.SceneObject);
        Assert.Equal(new[] { 1, 2, 3 }, unit.Values);
        Assert.Equal(7, unit.Grid[0]);
        Assert.Equal(new[] { "a" }, unit.Stats.Names);
        Assert.Equal(System.Numerics.Vector3.Zero, weapon.Transform.LocalPosition);
        Assert.Equal(2, template.Transform.ChildCount);
    }

    [Fact]
    public void HooksOfACopyRunInHierarchyOrderAfterItIsBuilt()
    {
        using var engine = HeadlessEngine.Start();
        var template = new SceneObject("T");
        // Deactivated before any component is added, so the template's recorders have not woken
        // when it is copied.
        template.SetActive(false);
        template.AddComponent<Recorder>();
        var child = new SceneObject("K");
        child.Transform.SetParent(template.Transform);
        child.AddComponent<Recorder>();
        Recorder.Log.Clear();

        SceneObject inactiveCopy = EngineObject.Instantiate(template);
        Assert.Empty(Recorder.Log);           // an inactive template gives an inactive copy
        inactiveCopy.SetActive(true);
        // The parent runs both of its hooks before the child starts. Only the root's name gains
        // "(Clone)"; the child stays "K".
        Assert.Equal("T(Clone).Awake T(Clone).OnEnable K.Awake K.OnEnable", string.Join(" ", Recorder.Log));

        Recorder.Log.Clear();
        var parent = new SceneObject("parent").Transform;
        // Copying a component copies its whole object with the children and returns the matching
        // component of the copy. The source is active by now and so is the parent, so the hooks
        // run during the call.
        Recorder copiedComponent = EngineObject.Instantiate(inactiveCopy.GetComponent<Recorder>()!, parent);
        Assert.Same(parent, copiedComponent.Transform.Parent);
        Assert.Equal("T(Clone)(Clone)", copiedComponent.Name);
        Assert.Equal("T(Clone)(Clone).Awake T(Clone)(Clone).OnEnable K.Awake K.OnEnable", string.Join(" ", Recorder.Log));
    }
}

/// <summary>
/// Covers the placement rules of the Instantiate overloads, with whole-number positions so that
/// exact comparison works.
/// </summary>
public class InstantiatePlacementTests
{
    [Fact]
    public void ACopyIsPlacedByParentPositionOrTheOriginalsWorldPlacement()
    {
        using var engine = HeadlessEngine.Start();
        var holder = new SceneObject("holder").Transform;
        holder.Position = new System.Numerics.Vector3(10, 0, 0);
        var child = new SceneObject("child").Transform;
        child.SetParent(holder, false);
        child.LocalPosition = new System.Numerics.Vector3(1, 0, 0);

        // Without a parent the copy takes the original's world position, 10 + 1 = 11, and not its
        // local 1.
        Transform loose = EngineObject.Instantiate(child.SceneObject).Transform;
        Assert.Null(loose.Parent);
        Assert.Equal(new System.Numerics.Vector3(11, 0, 0), loose.Position);

        var other = new SceneObject("other").Transform;
        other.Position = new System.Numerics.Vector3(0, 5, 0);
        // With a parent the local position is kept by default: (1, 0, 0) under (0, 5, 0) gives (1,
        // 5, 0). The next call keeps the world position instead.
        Assert.Equal(new System.Numerics.Vector3(1, 5, 0), EngineObject.Instantiate(child.SceneObject, other).Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(11, 0, 0), EngineObject.Instantiate(child.SceneObject, other, worldPositionStays: true).Transform.Position);
        // An explicit position is in world space even with a parent, so the parent's offset of 5
        // is not added.
        var placed = EngineObject.Instantiate(child.SceneObject, new System.Numerics.Vector3(3, 3, 3), System.Numerics.Quaternion.Identity, other);
        Assert.Same(other, placed.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(3, 3, 3), placed.Transform.Position);
    }
}
