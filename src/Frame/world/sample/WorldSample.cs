using System.Numerics;
using Kiln;
using ThridLib.Pathfinding;

namespace Frame;

/// <summary>
/// A small battlefield built from the world features, as a module of the game would build one: a flat field
/// with box obstacles across its middle, a navigation grid over it, units of two sides that cross the field on
/// searched paths with local avoidance and walk back when they arrive, a camera following the first unit of
/// the red side, fog of war revealed by the red units (explorers) and hiding the blue ones (stalkers) outside
/// their sight, and the outlines of the areas two owners hold. <see cref="Build"/> makes it in the open scene;
/// the returned object names its parts so that tests can check them.
/// </summary>
public sealed class WorldSample : IDisposable
{
    public const int DEFAULT_UNITS = 36;

    /// <summary>What the two camps hold: 25 columns of 10 rows a side.</summary>
    public const int MAX_UNITS = 500;
    public const int DEFAULT_SEED = 1;

    /// <summary>Side length of the square field, centred on the world origin.</summary>
    public const float FIELD_SIZE = 64f;

    public const float UNIT_RADIUS = 0.5f;
    public const float UNIT_SPEED = 3f;
    public const float SIGHT_RADIUS = 8f;

    /// <summary>How near its target (in x–z) a unit counts as arrived and is sent back.</summary>
    public const float ARRIVE_DISTANCE = 0.5f;

    /// <summary>Owner ids of the area outlines: the red side's and the blue side's.</summary>
    public const int RED_OWNER = 1, BLUE_OWNER = 2;

    public static readonly Color GroundColor = new(0.30f, 0.55f, 0.25f, 1f);
    public static readonly Color ObstacleColor = new(0.55f, 0.50f, 0.45f, 1f);
    public static readonly Color RedColor = new(0.85f, 0.15f, 0.1f, 1f);
    public static readonly Color BlueColor = new(0.15f, 0.3f, 0.9f, 1f);
    public static readonly Color FogColor = new(0.04f, 0.04f, 0.10f, 1f);
    public static readonly Color RedOutlineColor = new(1f, 0.85f, 0.1f, 1f);
    public static readonly Color BlueOutlineColor = new(0.9f, 0.2f, 0.9f, 1f);

    /// <summary>Where the camera stands relative to the unit it follows.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 26f, -19f);

    /// <summary>One unit: its moving object (path, avoidance, fog role) and its drawn body, a child of the object.</summary>
    public sealed class Unit
    {
        public SceneObject Root = null!;
        public SceneObject Body = null!;
        public EntityMove Move = null!;
        public bool Red;
        public Vector3 Home, Away;

        /// <summary>Where the unit is walking to: <see cref="Away"/> first, then back and forth.</summary>
        public Vector3 Target;

        /// <summary>How often the unit reached its target.</summary>
        public int Arrivals;

        public FogOfWarExplorer? Explorer;
        public FogOfWarStalker? Stalker;
    }

    public Camera Camera = null!;
    public NavigationGrid Navigation = null!;
    public FogOfWarEffect Fog = null!;
    public FogOfWar FogFeature = null!;
    public readonly List<Unit> Units = new();
    public readonly List<BoxCollider> Obstacles = new();
    public readonly AreaOverlapAlgorithm Areas = new();

    /// <summary>The drawn visible outline pieces, with the owner each belongs to.</summary>
    public readonly List<(SceneObject Piece, int Owner)> Outlines = new();

    /// <summary>
    /// Builds the sample into the current scene: <paramref name="nUnits"/> units (half red, half blue, 2 to
    /// <see cref="MAX_UNITS"/>) and obstacles placed from <paramref name="nSeed"/>. Makes a new avoidance simulator the active one
    /// and adds the fog feature to the scene pipeline; <see cref="Dispose"/> takes the feature out again.
    /// </summary>
    public static WorldSample Build(int nUnits = DEFAULT_UNITS, int nSeed = DEFAULT_SEED)
    {
        if (nUnits < 2 || nUnits > MAX_UNITS)
            throw new ArgumentOutOfRangeException(nameof(nUnits), "the world sample takes 2 to " + MAX_UNITS + " units, not " + nUnits);
        var random = new Random(nSeed);
        var sample = new WorldSample();
        EntityMove.MoveStop = false;
        RVOSimulator.Active = new RVOSimulator();

        var world = new SceneObject("World");
        Draw("Ground", MeshPrimitives.Plane(FIELD_SIZE, 8), Unlit(GroundColor), Vector3.Zero, Vector3.One, world.Transform);
        sample.PlaceObstacles(random, world.Transform);

        // The grid and the fog read the obstacles when they are made, so both come after them.
        var navigation = new SceneObject("Navigation");
        navigation.Transform.SetParent(world.Transform, false);
        sample.Navigation = navigation.AddComponent<NavigationGrid>();
        sample.Navigation.CellSize = 0.5f;
        sample.Navigation.Width = sample.Navigation.Depth = (int)(FIELD_SIZE / 0.5f);
        sample.Navigation.ObstaclePadding = 2f * UNIT_RADIUS;   // room for the push of the crowd, which the avoidance does not keep off the boxes
        sample.Navigation.Rescan();   // the first scan, when the component was added, had the default size
        sample.MakeFog(world.Transform);

        sample.PlaceUnits(nUnits, random);
        sample.MakeOutlines(world.Transform);

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Transform lead = sample.Units[0].Root.Transform;
        cam.Transform.Position = lead.Position + CameraOffset;
        cam.Transform.LookAt(lead.Position);
        sample.Camera = cam.AddComponent<Camera>();
        sample.Camera.BackgroundColor = FogColor;
        sample.Camera.FarClipPlane = 200f;
        cam.AddComponent<CamerFollow>().m_Transform = lead;

        world.AddComponent<WorldSampleDirector>().Sample = sample;
        return sample;
    }

    /// <summary>The distance of two points on the ground (x–z).</summary>
    public static float GroundDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>Takes the fog feature out of the scene pipeline and lets go of the active simulator and path finder.</summary>
    public void Dispose()
    {
        ScenePipeline.RemoveFeature(FogFeature);
        if (ReferenceEquals(PathFinder.Active, Navigation.Finder)) PathFinder.Active = null;
        RVOSimulator.Active = null;
    }

    /// <summary>A broken row of boxes across the middle and a few turned boxes between it and the sides' camps.</summary>
    private void PlaceObstacles(Random random, Transform parent)
    {
        Material stone = Unlit(ObstacleColor);
        Mesh cube = MeshPrimitives.Cube();
        for (int k = -3; k <= 3; k++)
        {
            // Gaps of at least 3.5 between the walls, so a crowd passes two abreast.
            var at = new Vector3(k * 9f + Jitter(random, 0.5f), 1f, Jitter(random, 2f));
            var size = new Vector3(3f + (float)random.NextDouble() * 1.5f, 2f, 1.5f + (float)random.NextDouble());
            Obstacles.Add(Draw("Wall" + (k + 3), cube, stone, at, size, parent).AddComponent<BoxCollider>());
        }
        for (int k = 0; k < 4; k++)
        {
            float side = k % 2 == 0 ? -1f : 1f;
            var at = new Vector3(-18f + k * 12f + Jitter(random, 2f), 1f, side * (7f + Jitter(random, 2f)));
            var size = new Vector3(2f + (float)random.NextDouble() * 2f, 2f, 2f + (float)random.NextDouble() * 2f);
            SceneObject box = Draw("Rock" + k, cube, stone, at, size, parent);
            box.Transform.Rotation = QuaternionUtility.Euler(0f, (float)random.NextDouble() * 90f, 0f);
            Obstacles.Add(box.AddComponent<BoxCollider>());
        }
    }

    private void MakeFog(Transform parent)
    {
        var fogMaterial = new Material(Shader.Find("Hidden/FogOfWar")!);
        var fog = new SceneObject("Fog");
        fog.Transform.SetParent(parent, false);
        Fog = fog.AddComponent<FogOfWarEffect>();
        Fog.fogMaskType = FogOfWarEffect.FogMaskType.AccurateFOV;
        Fog.xSize = Fog.zSize = FIELD_SIZE;
        Fog.texWidth = Fog.texHeight = 64;
        Fog.heightRange = 3f;
        Fog.effectMaterial = fogMaterial;
        Fog.Initialize();

        FogFeature = new FogOfWar();
        FogFeature.settings.FogOfWarColor = FogColor;
        FogFeature.settings.FogOfWarMaterial = fogMaterial;
        FogFeature.settings.BlurMaterial = new Material(Shader.Find("Hidden/FogOfWarBlur")!);
        FogFeature.settings.BlurOffset = 1f;
        FogFeature.settings.BlurInteration = 2;
        ScenePipeline.AddFeature(FogFeature);
    }

    /// <summary>
    /// Red units in rows at the south edge, blue ones at the north edge, each sent to the mirror of its place
    /// across the middle (so the sides meet at the obstacles). The first red unit stands in the middle of the front row.
    /// </summary>
    private void PlaceUnits(int nUnits, Random random)
    {
        Mesh cube = MeshPrimitives.Cube();
        Material red = Unlit(RedColor), blue = Unlit(BlueColor);
        int reds = (nUnits + 1) / 2;
        for (int i = 0; i < nUnits; i++)
        {
            bool isRed = i < reds;
            int index = isRed ? i : i - reds, count = isRed ? reds : nUnits - reds;
            int columns = Math.Min(count, 25), row = index / columns, column = index % columns;
            // Columns fan out from the middle: 0, +1, -1, +2, ...
            int fromMiddle = column % 2 == 0 ? column / 2 : -(column + 1) / 2;
            float x = fromMiddle * 2f + Jitter(random, 0.2f), z = 18f + row * 1.4f;
            var home = new Vector3(x, 0f, isRed ? -z : z);
            Units.Add(MakeUnit((isRed ? "Red" : "Blue") + index, isRed, home, cube, isRed ? red : blue));
        }
    }

    private static Unit MakeUnit(string name, bool isRed, Vector3 home, Mesh cube, Material body)
    {
        var root = new SceneObject(name);
        root.Transform.Position = home;
        var unit = new Unit { Root = root, Red = isRed, Home = home, Away = new Vector3(home.X, 0f, -home.Z) };
        unit.Target = unit.Away;
        unit.Body = Draw("Body", cube, body, new Vector3(0f, 0.5f, 0f), new Vector3(0.9f, 1f, 0.9f), root.Transform);
        root.AddComponent<Seeker>();
        RVOController controller = root.AddComponent<RVOController>();
        controller.NeighbourDistance = 4f;
        controller.MaxNeighbours = 10;
        unit.Move = root.AddComponent<EntityMove>();
        unit.Move.moveNextDist = 1.5f;
        unit.Move.slowdownDistance = 1f;
        if (isRed) (unit.Explorer = root.AddComponent<FogOfWarExplorer>()).radius = SIGHT_RADIUS;
        else unit.Stalker = root.AddComponent<FogOfWarStalker>();
        unit.Move.Move(unit.Target, UNIT_RADIUS, 0.2f, UNIT_SPEED);
        return unit;
    }

    /// <summary>
    /// Two areas of the red owner (a camp and a forward post, merging into one outline), the blue owner's camp,
    /// and a blue claim over a corner of the red camp: the lower-order camp cuts the claim's border where they overlap.
    /// </summary>
    private void MakeOutlines(Transform parent)
    {
        Areas.AddArea("red-camp", RED_OWNER, 1, new Vector3(-4f, 0f, -23f), new Vector3(30f, 0f, 14f));
        Areas.AddArea("red-post", RED_OWNER, 2, new Vector3(10f, 0f, -15f), new Vector3(14f, 0f, 10f));
        Areas.AddArea("blue-camp", BLUE_OWNER, 3, new Vector3(4f, 0f, 23f), new Vector3(30f, 0f, 14f));
        Areas.AddArea("blue-claim", BLUE_OWNER, 4, new Vector3(-14f, 0f, -14f), new Vector3(12f, 0f, 10f));

        var outlines = new SceneObject("Outlines");
        outlines.Transform.SetParent(parent, false);
        Mesh cube = MeshPrimitives.Cube();
        Material redLine = Unlit(RedOutlineColor), blueLine = Unlit(BlueOutlineColor);
        const float width = 0.45f;
        foreach (AreaOverlapAlgorithm.AreaAABB area in Areas.CurrentAreas)
            foreach (AreaOverlapAlgorithm.AreaSide side in area.Sides)
                foreach (AreaOverlapAlgorithm.Line line in side.Lines)
                {
                    if (line.State == AreaOverlapAlgorithm.Line.HIDDEN || line.IsPoint()) continue;
                    // The pieces are axis-aligned: a flat bar along x or along z, long enough to close the corners.
                    Vector3 d = line.End - line.Start;
                    var size = MathF.Abs(d.X) >= MathF.Abs(d.Z)
                        ? new Vector3(MathF.Abs(d.X) + width, 0.05f, width)
                        : new Vector3(width, 0.05f, MathF.Abs(d.Z) + width);
                    Vector3 middle = (line.Start + line.End) * 0.5f;
                    SceneObject piece = Draw("Outline " + area.AreaID, cube, area.UID == RED_OWNER ? redLine : blueLine,
                        new Vector3(middle.X, 0.03f, middle.Z), size, outlines.Transform);
                    Outlines.Add((piece, area.UID));
                }
    }

    private static float Jitter(Random random, float range) => ((float)random.NextDouble() * 2f - 1f) * range;

    private static Material Unlit(Color color) => new(Shader.Find("Kiln/Unlit")!) { Color = color };

    private static SceneObject Draw(string sName, Mesh rMesh, Material rMaterial, Vector3 vPosition, Vector3 vScale, Transform rParent) =>
        MeshObject.Create(sName, rMesh, rMaterial, vPosition, vScale, rParent);
}
