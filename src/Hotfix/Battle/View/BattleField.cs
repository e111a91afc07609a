using System.Numerics;
using Frame;
using Kiln;

namespace Hotfix.Battle;

/// <summary>
/// The ground of a battle: the map as a flat field (map x, z on world x, z, the map's corner at the origin),
/// the rules' boxes standing on it (with colliders, which the fog reads as walls), and the fog of war over
/// the whole map with its full-screen pass. <see cref="Dispose"/> takes the pass out of the scene pipeline.
/// </summary>
public sealed class BattleField : IDisposable
{
    public const float OBSTACLE_HEIGHT = 2f;
    /// <summary>Fog cells a side at most; a cell of about one map unit is as fine as the units are small.</summary>
    public const int MAX_FOG_CELLS = 128;

    private BattleField(SceneObject rRoot) => Root = rRoot;

    public SceneObject Root { get; }
    public SceneObject Ground { get; private set; } = null!;
    public List<BoxCollider> Obstacles { get; } = new();
    public FogOfWarEffect Fog { get; private set; } = null!;
    public FogOfWar FogFeature { get; private set; } = null!;

    public static Vector3 World(Vector2 vMap, float fHeight = 0f) => new(vMap.X, fHeight, vMap.Y);

    public static Vector2 Map(Vector3 vWorld) => new(vWorld.X, vWorld.Z);

    public static BattleField Build(BattleRules rRules)
    {
        var field = new BattleField(new SceneObject("Battlefield"));
        var centre = new Vector3(rRules.MapWidth / 2, 0f, rRules.MapDepth / 2);
        field.Ground = Draw("Ground", MeshPrimitives.Plane(1f), BattlePalette.Unlit(BattlePalette.Ground), centre,
            new Vector3(rRules.MapWidth, 1f, rRules.MapDepth), field.Root.Transform);
        Material stone = BattlePalette.Unlit(BattlePalette.Obstacle);
        Mesh cube = MeshPrimitives.Cube();
        for (int i = 0; i < rRules.Obstacles.Count; i++)
        {
            BattleObstacle o = rRules.Obstacles[i];
            SceneObject box = Draw("Obstacle" + i, cube, stone, new Vector3(o.X, OBSTACLE_HEIGHT / 2, o.Z), new Vector3(o.Width, OBSTACLE_HEIGHT, o.Depth), field.Root.Transform);
            field.Obstacles.Add(box.AddComponent<BoxCollider>());
        }
        // The fog reads the boxes when it is made, so it comes after them.
        field.MakeFog(rRules, centre);
        return field;
    }

    private void MakeFog(BattleRules rRules, Vector3 vCentre)
    {
        var material = new Material(Shader.Find("Hidden/FogOfWar")!);
        var fog = new SceneObject("Fog");
        fog.Transform.SetParent(Root.Transform, false);
        Fog = fog.AddComponent<FogOfWarEffect>();
        Fog.fogMaskType = FogOfWarEffect.FogMaskType.AccurateFOV;
        Fog.xSize = rRules.MapWidth;
        Fog.zSize = rRules.MapDepth;
        Fog.centerPosition = vCentre;
        Fog.texWidth = Math.Clamp((int)MathF.Ceiling(rRules.MapWidth), 1, MAX_FOG_CELLS);
        Fog.texHeight = Math.Clamp((int)MathF.Ceiling(rRules.MapDepth), 1, MAX_FOG_CELLS);
        Fog.heightRange = OBSTACLE_HEIGHT + 1f;
        Fog.effectMaterial = material;
        Fog.Initialize();

        FogFeature = new FogOfWar();
        FogFeature.settings.FogOfWarColor = BattlePalette.Fog;
        FogFeature.settings.FogOfWarMaterial = material;
        FogFeature.settings.BlurMaterial = new Material(Shader.Find("Hidden/FogOfWarBlur")!);
        FogFeature.settings.BlurOffset = 1f;
        FogFeature.settings.BlurInteration = 2;
        ScenePipeline.AddFeature(FogFeature);
    }

    /// <summary>Whether the fog shows the map point now (true before the first calculation of the player's sight).</summary>
    public static bool Seen(Vector2 vMap) => FogOfWarEffect.IsVisibleInMap(World(vMap));

    /// <summary>Where the screen point's ray meets the ground, or null when it points above the horizon.</summary>
    public static Vector2? GroundPoint(Camera rCamera, Vector2 vScreen)
    {
        Ray ray = rCamera.ScreenPointToRay(new Vector3(vScreen, 0f));
        var ground = new Kiln.Plane(Vector3.UnitY, 0f);
        if (!ground.Raycast(ray, out float fEnter) || fEnter <= 0f) return null;
        return Map(ray.GetPoint(fEnter));
    }

    public void Dispose()
    {
        ScenePipeline.RemoveFeature(FogFeature);
        if (EngineObject.IsAlive(Root)) EngineObject.DestroyImmediate(Root);
    }

    internal static SceneObject Draw(string sName, Mesh rMesh, Material rMaterial, Vector3 vPosition, Vector3 vScale, Transform rParent) =>
        MeshObject.Create(sName, rMesh, rMaterial, vPosition, vScale, rParent);
}
