/*
 * Covers building object trees from JSON: templates, scenes and the shipped boot scene.
 * AssetsTestHolder is the probe: a template fills its fields, its hooks append to a static list,
 * and tests read both to check values, references and the order of filling and waking. Bad entries
 * show up as lines in the fixture's error log while the rest of the tree is still built. The
 * constructor points Resources at the repository's folder and empties the hook list; Dispose stops
 * the engine, then clears the static root.
 */
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Text;
using Kiln;

namespace Kiln.Tests;

/// <summary>
/// Simple is 0, so it is what the number 0 in a template gives and also what a field keeps when the
/// name given is unknown.
/// </summary>
public enum AssetsTestMode { Simple, Sliced, Filled }

/// <summary>
/// Plain data, not a component: a template writes it as a nested JSON object, alone or in a list.
/// An unknown member in it is logged and the others are still read.
/// </summary>
[Serializable]
public class AssetsTestStyle
{
    public int size;
    public Color tint;
    public List<string> tags = new();
}

/// <summary>A component with one field of every kind a template can fill; records its hooks.</summary>
public class AssetsTestHolder : Behaviour
{
    /// <summary>
    /// Static, so entries outlive a test until the constructor of AssetsTemplateTests clears them.
    /// Call order is kept, and tests compare the whole sequence.
    /// </summary>
    public static readonly List<string> Hooks = new();

    public int count;
    public long big;
    public float speed;
    public bool flag;
    public string title = "";
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn;
    public Color tint;
    public Color32 tint32;
    public Rect area;
    public AssetsTestMode mode;
    public AssetsTestMode[] modes = [];
    public List<int> steps = new();
    public int[] numbers = [];
    public AssetsTestStyle? style;
    public List<AssetsTestStyle> styles = new();
    /// <summary>
    /// The field's declared type decides what a reference gives: id 10 yields the object in target
    /// but its component in viaObject, and id 11 the component in peer but its object in
    /// viaComponent.
    /// </summary>
    public SceneObject? target;
    public AssetsTestHolder? peer;
    public Transform? lidTransform;
    public AssetsTestHolder? viaObject;
    public SceneObject? viaComponent;
    public Sprite? icon;
    public TextAsset? note;
    /// <summary>
    /// Private, yet filled because of SerializeField. The start value -1 tells an unfilled field
    /// from the template's 9.
    /// </summary>
    [SerializeField] private int hidden = -1;
    private int notSerialized = 7;

    public int Hidden => hidden;
    public int NotSerialized => notSerialized;

    /// <summary>
    /// The peer's name is added when set, so an entry shows whether references were already in
    /// place when Awake ran.
    /// </summary>
    public override void Awake() => Hooks.Add("awake " + SceneObject.Name + (peer != null ? " peer=" + peer.SceneObject.Name : ""));
    public override void OnEnable() => Hooks.Add("enable " + SceneObject.Name);
}

/// <summary>A component that cannot be made.</summary>
public class AssetsTestBroken : Component
{
    /// <summary>
    /// Throwing here makes creation itself fail. The message must reach the error log, and the
    /// component listed after it must still be made.
    /// </summary>
    public AssetsTestBroken() => throw new InvalidOperationException("broken on purpose");
}

public sealed class AssetsTemplateTests : IDisposable
{
    private readonly AssetsFixture mFx = new();
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start();

    public AssetsTemplateTests()
    {
        Resources.RootPath = Path.Combine(AssetsFixture.RepoAssets, "Resources");
        // Entries from an earlier test would shift the exact sequences compared below.
        AssetsTestHolder.Hooks.Clear();
    }

    public void Dispose()
    {
        mEngine.Dispose();
        Resources.RootPath = ""; // back to the data folder's
        mFx.Dispose();
    }

    private const string HOLDER = "Kiln.Tests.AssetsTestHolder";

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so reading it through one would
    /// give ...992. The root's component refers forward to ids 10, 11 and 12, which appear later in
    /// the text, and the lid refers back to 2, so references can be settled only once the objects
    /// they name exist.
    /// </summary>
    private static readonly string BoxTemplate = """
    {
      "objects": [ {
        "id": 1, "name": "box", "layer": 5, "tag": "Box",
        "transform": { "position": [1, 2, 3], "euler": [0, 90, 0], "scale": [2, 2, 2] },
        "components": [ {
          "id": 2, "type": "Kiln.Tests.AssetsTestHolder",
          "fields": {
            "count": 42, "big": 9007199254740993, "speed": 1.5, "flag": true, "title": "标题 title",
            "size": [3, 4], "offset": [1, 2, 3], "turn": [0, 0, 0, 1], "tint": [1, 0.5, 0.25, 1], "tint32": "#FF8040C0",
            "area": [0, 0, 10, 20], "mode": "Sliced", "modes": ["Filled", 0], "steps": [1, 2, 3], "numbers": [4, 5],
            "style": { "size": 20, "tint": "#00FF00", "tags": ["a", "b"] },
            "styles": [ { "size": 1 }, { "size": 2 } ],
            "target": { "ref": 10 }, "peer": { "ref": 11 }, "lidTransform": { "ref": 12 },
            "viaObject": { "ref": 10 }, "viaComponent": { "ref": 11 },
            "icon": { "asset": "Logo/logo_cn" }, "note": null, "hidden": 9
          }
        } ],
        "children": [ {
          "id": 10, "name": "lid", "active": false,
          "transform": { "id": 12, "position": [0, 1, 0] },
          "components": [ { "id": 11, "type": "Kiln.Tests.AssetsTestHolder", "fields": { "peer": { "ref": 2 }, "count": 1 } } ]
        } ]
      } ]
    }
    """;

    [Fact]
    public void ATemplateWithReferencesInstantiatedTwiceGivesTwoIndependentTrees()
    {
        var template = new ObjectTemplate("box", Encoding.UTF8.GetBytes(BoxTemplate));
        SceneObject a = template.Instantiate();
        SceneObject b = template.Instantiate();
        Assert.Empty(mFx.Errors);

        // Both copies get the same checks, so anything the first build changed in the shared
        // template would show in the second.
        foreach (var root in new[] { a, b })
        {
            var h = root.GetComponent<AssetsTestHolder>()!;
            SceneObject lid = root.Transform.GetChild(0).SceneObject;
            var lidHolder = lid.GetComponent<AssetsTestHolder>()!;
            Assert.Equal(("box", 5, "Box", true), (root.Name, root.Layer, root.Tag, root.ActiveSelf));
            Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
            Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
            // 90 degrees about Y carries the X axis to -Z; the tolerance absorbs floating-point
            // rounding.
            Assert.True(Vector3.Distance(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitX, root.Transform.LocalRotation)) < 1e-5f);
            Assert.False(lid.ActiveSelf);
            Assert.Equal(new Vector3(0, 1, 0), lid.Transform.LocalPosition);

            Assert.Equal((42, 9007199254740993L, 1.5f, true, "标题 title"), (h.count, h.big, h.speed, h.flag, h.title));
            Assert.Equal((new Vector2(3, 4), new Vector3(1, 2, 3), Quaternion.Identity), (h.size, h.offset, h.turn));
            Assert.Equal(new Color(1, 0.5f, 0.25f, 1), h.tint);
            // The hex pairs are red, green, blue and alpha: FF, 80, 40, C0 give 255, 128, 64, 192.
            // The six-digit form used in style gets alpha 1.
            Assert.Equal(new Color32(255, 128, 64, 192), h.tint32);
            Assert.Equal(new Rect(0, 0, 10, 20), h.area);
            Assert.Equal(AssetsTestMode.Sliced, h.mode);
            Assert.Equal([AssetsTestMode.Filled, AssetsTestMode.Simple], h.modes);
            Assert.Equal([1, 2, 3], h.steps);
            Assert.Equal([4, 5], h.numbers);
            Assert.Equal((20, new Color(0, 1, 0, 1)), (h.style!.size, h.style.tint));
            Assert.Equal(["a", "b"], h.style.tags);
            Assert.Equal([1, 2], h.styles.Select(s => s.size));
            Assert.Equal((9, 7), (h.Hidden, h.NotSerialized));

            // References point into the tree they were built with.
            Assert.Same(lid, h.target);
            Assert.Same(lidHolder, h.peer);
            Assert.Same(lid.Transform, h.lidTransform);
            Assert.Same(lidHolder, h.viaObject);   // an object id in a component field: that object's component
            Assert.Same(lid, h.viaComponent);      // a component id in an object field: the component's object
            Assert.Same(h, lidHolder.peer);
            // Asset references yield the instance Resources has cached, so both copies share the
            // sprite, while their objects and lists are their own.
            Assert.Same(Resources.Load<Sprite>("Logo/logo_cn"), h.icon);
            Assert.Null(h.note);
        }
        Assert.NotSame(a.GetComponent<AssetsTestHolder>()!.peer, b.GetComponent<AssetsTestHolder>()!.peer);
        a.GetComponent<AssetsTestHolder>()!.steps.Add(4);
        Assert.Equal(3, b.GetComponent<AssetsTestHolder>()!.steps.Count); // no shared lists between the copies

        // Fields and references were filled before the hooks ran; the inactive child got none.
        Assert.Equal(["awake box peer=lid", "enable box", "awake box peer=lid", "enable box"], AssetsTestHolder.Hooks);
        // Activation runs the Awake the lid missed. Its entry has index 4, after two entries for
        // each of the two roots.
        a.Transform.GetChild(0).SceneObject.SetActive(true);
        Assert.Equal("awake lid peer=box", AssetsTestHolder.Hooks[4]);
    }

    [Fact]
    public void UnknownTypesFieldsAndMismatchedValuesAreLoggedAndSkipped()
    {
        // Good and bad entries are mixed on purpose. System.String exists but is no component, id
        // 99 belongs to nothing, and "x" stands between valid numbers; each should cost its own
        // entry and nothing more.
        string json = """
        { "objects": [ { "name": "root", "components": [
            { "type": "No.Such.Component" },
            { "type": "System.String" },
            { "type": "Kiln.Tests.AssetsTestBroken" },
            { "type": "Kiln.Tests.AssetsTestHolder", "fields": {
                "count": "not a number", "nosuchfield": 1, "mode": "Bogus", "speed": 2.5, "peer": { "ref": 99 },
                "icon": { "asset": "Logo/missing" }, "steps": [1, "x", 3], "style": { "size": 3, "extra": true } } } ],
          "children": [ { "name": "child", "template": "Prefabs/missing" } ] } ] }
        """;
        var root = new ObjectTemplate("odd", Encoding.UTF8.GetBytes(json)).Instantiate();
        var h = root.GetComponent<AssetsTestHolder>()!;
        // count and mode keep their defaults, while speed, which follows them in the JSON, is
        // still read.
        Assert.Equal((0, 2.5f, AssetsTestMode.Simple), (h.count, h.speed, h.mode));
        // The bad element leaves a 0 in its place instead of being dropped, so 3 stays at index 2.
        Assert.Equal([1, 0, 3], h.steps);
        Assert.Equal(3, h.style!.size);
        Assert.Null(h.peer);
        // The child object is made under its own name even though its nested template is missing.
        Assert.Equal("child", root.Transform.GetChild(0).Name);
        string[] errors = mFx.Errors;
        foreach (string expected in new[] { "No.Such.Component", "System.String", ".count", "nosuchfield", ".mode", "id 99", "Logo/missing", "steps[1]", "extra", "Prefabs/missing", "broken on purpose" })
            Assert.True(errors.Any(e => e.Contains(expected)), expected + " not reported in:\n" + string.Join("\n", errors));
        // No peer suffix, since id 99 resolved to null, and a single holder, since the failed
        // components left nothing behind.
        Assert.Equal(["awake root", "enable root"], AssetsTestHolder.Hooks);
    }

    [Fact]
    public void ComponentTypesOfAnAssemblyLoadedAtRunTimeAreFound()
    {
        // A component type that exists only in an assembly made while the test runs.
        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("AssetsRuntimeModule"), AssemblyBuilderAccess.Run);
        var type = asm.DefineDynamicModule("AssetsRuntimeModule").DefineType("Hot.Module.Counter", TypeAttributes.Public, typeof(Behaviour));
        type.DefineField("total", typeof(int), FieldAttributes.Public);
        // Until CreateType runs there is only a builder, which cannot be instantiated, so this
        // must precede Instantiate. The test has no compile-time type either, hence the lookup by
        // Type and the field read by reflection.
        Type made = type.CreateType();

        string json = """{ "objects": [ { "name": "hot", "components": [ { "type": "Hot.Module.Counter", "fields": { "total": 12 } } ] } ] }""";
        var root = new ObjectTemplate("hot", Encoding.UTF8.GetBytes(json)).Instantiate();
        Component? c = root.GetComponent(made);
        Assert.NotNull(c);
        Assert.Equal(12, made.GetField("total")!.GetValue(c));
        Assert.Empty(mFx.Errors);
    }

    [Fact]
    public void AScenePlacedByBuildIndexReplacesTheOpenOneAndKeepsSurvivors()
    {
        File.WriteAllText(mFx.File("first.scene"), """{ "objects": [ { "name": "keeper", "components": [ { "type": "Kiln.Tests.AssetsTestHolder" } ] }, { "name": "old" } ] }""");
        File.WriteAllText(mFx.File("second.scene"), """{ "objects": [ { "name": "fresh", "components": [ { "type": "Kiln.Tests.AssetsTestHolder", "fields": { "count": 5 } } ] } ] }""");
        File.WriteAllText(mFx.File("extra.scene"), """{ "objects": [ { "name": "added" } ] }""");
        // The order of the names sets the build index: first is 0, second 1, extra 2.
        Assert.Equal(3, SceneAsset.RegisterBuildScenes(mFx.Folder, "first", "second", "extra"));

        SceneManager.LoadScene(0);
        // The test runs a step after a LoadScene call before looking at the result; keep the two
        // together when adding a load.
        mEngine.Step();
        Assert.Equal("first", SceneManager.GetActiveScene().Name);
        SceneObject keeper = SceneObject.Find("keeper")!;
        SceneObject old = SceneObject.Find("old")!;
        // Must come before the next non-additive load, which destroys unmarked objects: "old" goes
        // and "keeper" stays.
        EngineObject.DontDestroyOnLoad(keeper);

        SceneManager.LoadScene(1);
        mEngine.Step();
        Assert.Equal("second", SceneManager.GetActiveScene().Name);
        Assert.True(EngineObject.IsAlive(keeper));
        Assert.False(EngineObject.IsAlive(old));
        Assert.Equal(5, SceneObject.Find("fresh")!.GetComponent<AssetsTestHolder>()!.count);

        // Additive loading leaves the second scene open, so "fresh" and "added" exist together,
        // and "added" belongs to its own scene.
        SceneManager.LoadScene(2, LoadSceneMode.Additive);
        mEngine.Step();
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.NotNull(SceneObject.Find("added"));
        Assert.Equal("extra", SceneObject.Find("added")!.Scene.Name);
        // "keeper" woke once: surviving the change of scene does not run its hooks again. "old"
        // and "added" carry no holder and leave no entries.
        Assert.Equal(["awake keeper", "enable keeper", "awake fresh", "enable fresh"], AssetsTestHolder.Hooks);
    }

    [Fact]
    public void TheBootSceneBuildsWithTheLoadingScreenTemplateInPlace()
    {
        // The built client's layout: resources with the fonts folder inside.
        string data = Path.Combine(mFx.Folder, "Data");
        CopyTree(Path.Combine(AssetsFixture.RepoAssets, "Resources"), Path.Combine(data, "Resources"));
        CopyTree(Path.Combine(AssetsFixture.RepoAssets, "fonts"), Path.Combine(data, "Resources", "Fonts"));
        // Replaces the constructor's root, and must be set before the step that builds the scene
        // and looks up its template, sprites and fonts.
        Resources.RootPath = Path.Combine(data, "Resources");

        var boot = SceneAsset.LoadFile(Path.Combine(AssetsFixture.RepoAssets, "Scenes", "boot.scene"));
        boot.RegisterInBuild(0);
        SceneManager.LoadScene(0);
        mEngine.Step();
        Assert.Equal("boot", SceneManager.GetActiveScene().Name);
        // The last part of the path is the root of the nested template, so finding it shows that
        // the template was placed inside the scene's tree.
        SceneObject? view = SceneObject.Find("UIRoot/Canvas/LoadingRoot/uiview_loading");
        Assert.NotNull(view);
        Assert.Equal(5, view.Layer);
        Assert.False(SceneObject.Find("UIRoot/Canvas")!.Transform.Find("HeadRoot")!.SceneObject.ActiveSelf);
        Assert.NotNull(SceneObject.Find("UIRoot/Canvas")!.GetComponent<Kiln.UI.Canvas>());

        var bar = (Kiln.UI.RectTransform)view.Transform.Find("LoadingBar")!;
        Assert.Equal((new Vector2(0, -250), new Vector2(800, 24)), (bar.AnchoredPosition, bar.SizeDelta));
        // The fill reference is written in the template, and must resolve to the object of this
        // built tree.
        Assert.Same(view.Transform.Find("LoadingBar/Fill Area/Fill"), bar.GetComponent<Kiln.UI.Slider>()!.FillRect);
        Assert.Same(Resources.Load<Sprite>("Logo/logo_cn"), view.Transform.Find("LOGO")!.GetComponent<Kiln.UI.Image>()!.Sprite);
        Assert.Equal(Kiln.UI.Image.Type.Sliced, view.Transform.Find("LoadingBar/Background")!.GetComponent<Kiln.UI.Image>()!.ImageType);
        var tips = view.Transform.Find("TextTips")!.GetComponent<Kiln.UI.Text>()!;
        Assert.True(tips.Font!.HasCharacters("正在检查更新 Checking"));
        Assert.Equal(Kiln.UI.TextAnchor.MiddleCenter, tips.Alignment);

        // The framework's components are not in this test's assemblies: each is reported, none is fatal,
        // and nothing else is reported.
        Assert.All(mFx.Errors, e => Assert.Contains("component type 'Frame.", e));
        Assert.Contains(mFx.Errors, e => e.Contains("Frame.LoadingView"));
    }

    /// <summary>
    /// Keeps relative paths. CreateDirectory does nothing for an existing folder, but File.Copy
    /// throws on an existing file, so the target tree must not hold the same files yet. Empty
    /// folders are not carried over, as only files are listed.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
