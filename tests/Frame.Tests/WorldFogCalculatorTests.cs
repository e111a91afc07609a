using System.Numerics;
using Kiln;
using static Frame.FogOfWarEffect;

namespace Frame.Tests;

/// <summary>The three visibility calculators on small drawn grids (one world unit per cell unless stated).</summary>
public class WorldFogCalculatorTests
{
    private static readonly string[] DiagonalObstacle =
    {
        "...........",
        "...........",
        "...........",
        "...........",
        "....#......",
        "...........",
        ".....E.....",
        "...........",
        "...........",
        "...........",
        "...........",
    };

    private static readonly string[] SideObstacle =
    {
        "...........",
        "...........",
        "...........",
        "...........",
        "...........",
        "...........",
        ".....E.#...",
        "...........",
        "...........",
        "...........",
        "...........",
    };

    private static readonly string[] Wall =
    {
        "...........",
        "...........",
        "...........",
        "...........",
        "...###.....",
        "...........",
        ".....E.....",
        "...........",
        "...........",
        "...........",
        "...........",
    };

    public static TheoryData<MaskTypeCase, string[], string[]> Shadows => new()
    {
        // One line along the centre ray: from the obstacle at offset (-1, 2), 2.76 cells on, to (-2, 4).
        { MaskTypeCase.Basic, DiagonalObstacle, new[]
        {
            "...........",
            ".....o.....",
            "..o.ooooo..",
            ".oo.oooooo.",
            ".ooo#ooooo.",
            ".ooooooooo.",
            "oooooEooooo",
            ".ooooooooo.",
            ".ooooooooo.",
            ".ooooooooo.",
            "..ooooooo..",
        } },
        // Two lines through the silhouette corners (-1.5, 1.5) and (-0.5, 2.5): a wedge behind the obstacle.
        { MaskTypeCase.Accurate, DiagonalObstacle, new[]
        {
            "...........",
            ".....o.....",
            ".....oooo..",
            ".oo..ooooo.",
            ".ooo#ooooo.",
            ".ooooooooo.",
            "oooooEooooo",
            ".ooooooooo.",
            ".ooooooooo.",
            ".ooooooooo.",
            "..ooooooo..",
        } },
        { MaskTypeCase.Basic, SideObstacle, new[]
        {
            "...........",
            ".....o.....",
            "..ooooooo..",
            ".ooooooooo.",
            ".ooooooooo.",
            ".ooooooooo.",
            "oooooEo#...",
            ".ooooooooo.",
            ".ooooooooo.",
            ".ooooooooo.",
            "..ooooooo..",
        } },
        // The corner lines leave a pocket at the edge of the radius that the flood cannot reach either.
        { MaskTypeCase.Accurate, SideObstacle, new[]
        {
            "...........",
            ".....o.....",
            "..ooooooo..",
            ".ooooooooo.",
            ".ooooooooo.",
            ".oooooooo..",
            "oooooEo#...",
            ".oooooooo..",
            ".ooooooooo.",
            ".ooooooooo.",
            "..ooooooo..",
        } },
        // A wall across the line of sight: every wall cell is revealed, nothing behind it.
        { MaskTypeCase.Basic, Wall, new[]
        {
            "...........",
            "...........",
            "......ooo..",
            ".o....oooo.",
            ".oo###oooo.",
            ".ooooooooo.",
            "oooooEooooo",
            ".ooooooooo.",
            ".ooooooooo.",
            ".ooooooooo.",
            "..ooooooo..",
        } },
        { MaskTypeCase.Accurate, Wall, new[]
        {
            "...........",
            "...........",
            ".......oo..",
            "......oooo.",
            ".oo###oooo.",
            ".ooooooooo.",
            "oooooEooooo",
            ".ooooooooo.",
            ".ooooooooo.",
            ".ooooooooo.",
            "..ooooooo..",
        } },
    };

    public enum MaskTypeCase { Basic, Accurate }

    private static FogMaskType Of(MaskTypeCase c) => c == MaskTypeCase.Basic ? FogMaskType.BasicFOV : FogMaskType.AccurateFOV;

    [Theory]
    [MemberData(nameof(Shadows))]
    public void ObstaclesAreRevealedAndCastShadows(MaskTypeCase type, string[] grid, string[] expected)
    {
        using var engine = HeadlessEngine.Start();
        string[] picture = new WorldFogGrid(Of(type), grid).Calculate(5f).Picture();
        Assert.Equal(string.Join("\n", expected), string.Join("\n", picture));
    }

    [Fact]
    public void OnOpenGroundTheFloodRevealsTheDiscOfTheRadiusInWorldUnits()
    {
        using var engine = HeadlessEngine.Start();
        // Cells of 0.5 along x and 1 along z: the disc is an ellipse in cells.
        foreach (FogMaskType type in new[] { FogMaskType.BasicFOV, FogMaskType.AccurateFOV })
        {
            var grid = new WorldFogGrid(type, WorldFogGrid.Open(30, 15, 12, 6), xSize: 15, zSize: 15).Calculate(4.2f);
            for (int z = 0; z < grid.Height; z++)
                for (int x = 0; x < grid.Width; x++)
                {
                    float wx = (x - 12) * 0.5f, wz = z - 6;
                    Assert.True(wx * wx + wz * wz <= 4.2f * 4.2f == grid.Map.IsVisibleInMap(x, z), type + " cell " + x + "," + z);
                }
        }
    }

    [Theory]
    [InlineData(FogMaskType.BasicFOV)]
    [InlineData(FogMaskType.AccurateFOV)]
    public void AnExplorerOnAnObstacleOrOffTheMapRevealsNothing(FogMaskType type)
    {
        using var engine = HeadlessEngine.Start();
        string[] onObstacle = { ".....", "..#..", "....." };
        var grid = new WorldFogGrid(type, onObstacle).Calculate(3f, new Vector3(2.5f, 0, 1.5f));
        Assert.Equal(0, grid.VisibleCount());
        Assert.Equal(FOWMaskTexture.UpdateMark.EndUpdate, grid.Map.maskTexture!.updateMark);
        grid.Calculate(3f, new Vector3(-0.5f, 0, 1.5f));
        Assert.Equal(0, grid.VisibleCount());
        grid.Calculate(3f, new Vector3(2.5f, 0, 3.01f));
        Assert.Equal(0, grid.VisibleCount());
    }

    [Fact]
    public void AMaskTypeOutsideTheThreeHasNoCalculatorAndRevealsNothing()
    {
        using var engine = HeadlessEngine.Start();
        using var log = new LogCapture();
        var grid = new WorldFogGrid((FogMaskType)7, WorldFogGrid.Open(5, 5, 2, 2)).Calculate(2f);
        Assert.Null(grid.Map.calculator);
        Assert.Equal(0, grid.VisibleCount());
        Assert.Equal(FOWMaskTexture.UpdateMark.EndUpdate, grid.Map.maskTexture!.updateMark);
        Assert.Contains(log.Texts(LogType.Error), t => t.Contains("mask type 7", StringComparison.Ordinal));
    }

    [Theory]
    // radius, explorer x and z (world, cells of 1), expected visible cells
    [InlineData(0.9f, 5.5f, 5.5f, 1)]      // under one cell: only its own
    [InlineData(1f, 5.5f, 5.5f, 5)]        // rx = 1: the cell and its four neighbours
    [InlineData(2.99f, 5.5f, 5.5f, 13)]    // truncated to 2
    [InlineData(3f, 5.5f, 5.5f, 29)]
    [InlineData(3f, 0.5f, 0.5f, 11)]       // a quarter disc in the corner (rows 0..3: 4, 3, 3, 1)
    [InlineData(3f, -1.5f, 5.5f, 6)]       // off the map: the part of its disc on the map (column 0: 5 cells, column 1: 1)
    [InlineData(2f, 4.5f, 4.5f, 13)]       // on the obstacle: obstacles are ignored
    public void TheCircularMaskIsAPlainDiscInCells(float radius, float x, float z, int expected)
    {
        using var engine = HeadlessEngine.Start();
        string[] rows = WorldFogGrid.Open(11, 11, -1, -1);
        rows[6] = "....#......";
        var grid = new WorldFogGrid(FogMaskType.Circular, rows).Calculate(radius, new Vector3(x, 0, z));
        Assert.Equal(expected, grid.VisibleCount());
    }

    [Fact]
    public void TheCircularRadiusInCellsIsTakenAlongXForBothAxes()
    {
        using var engine = HeadlessEngine.Start();
        // Cells of 1 along x and 0.5 along z: rx = 2 and rz = 4, but the disc test uses rx² on both axes.
        var grid = new WorldFogGrid(FogMaskType.Circular, WorldFogGrid.Open(11, 11, 5, 5), xSize: 11, zSize: 5.5f).Calculate(2f);
        Assert.Equal(13, grid.VisibleCount());
        Assert.True(grid.Map.IsVisibleInMap(5, 7));
        Assert.False(grid.Map.IsVisibleInMap(5, 8));
    }

    [Fact]
    public void ObstacleGridComesFromRayCastsDownWithinTheHeightRange()
    {
        using var engine = HeadlessEngine.Start();
        // A low wall across cells x 2..3 at z 1, and a box that floats above the height range.
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(3f, 1f, 1.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 1f);
        var high = new SceneObject("high");
        high.Transform.Position = new Vector3(0.5f, 6f, 0.5f);
        high.AddComponent<BoxCollider>();
        var effect = new SceneObject("fog").AddComponent<FogOfWarEffect>();
        effect.xSize = 6;
        effect.zSize = 3;
        effect.texWidth = 6;
        effect.texHeight = 3;
        effect.centerPosition = new Vector3(3f, 0f, 1.5f);
        effect.heightRange = 3f;
        effect.Initialize();
        Assert.True(effect.isInitialized);
        IFOWMapData data = effect.map!.mapData!;
        Assert.IsType<FOWMapData>(data);
        var obstacles = new List<string>();
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 6; i++)
                if (data[i, j]) obstacles.Add(i + "," + j);
        Assert.Equal(new[] { "2,1", "3,1" }, obstacles);

        // A stored grid on the effect's object is taken as it is.
        var stored = effect.SceneObject.AddComponent<FOWPregenerationMapData>();
        var cells = new bool[6 * 3];
        cells[2 * 6 + 5] = true;
        stored.SetMapData(6, 3, cells);
        effect.Initialize();
        Assert.Same(stored, effect.map!.mapData);
        Assert.True(effect.map.mapData![5, 2]);
        Assert.False(effect.map.mapData[2, 1]);
        // Cells outside a stored grid of another size are open ground, not a crash.
        stored.SetMapData(2, 2, new bool[4]);
        Assert.False(stored[5, 2]);
    }

    [Fact]
    public void SilhouetteCornersFollowTheQuadrant()
    {
        (int dx, int dz, Vector2 a, Vector2 b)[] cases =
        {
            (0, 3, new(-0.5f, 2.5f), new(0.5f, 2.5f)),
            (0, -3, new(-0.5f, -2.5f), new(0.5f, -2.5f)),
            (2, 0, new(1.5f, -0.5f), new(1.5f, 0.5f)),
            (-2, 0, new(-1.5f, -0.5f), new(-1.5f, 0.5f)),
            (2, 3, new(1.5f, 3.5f), new(2.5f, 2.5f)),
            (-2, -3, new(-2.5f, -2.5f), new(-1.5f, -3.5f)),
            (2, -3, new(1.5f, -3.5f), new(2.5f, -2.5f)),
            (-2, 3, new(-2.5f, 2.5f), new(-1.5f, 3.5f)),
            (0, 0, Vector2.Zero, Vector2.Zero),
        };
        foreach (var (dx, dz, a, b) in cases)
        {
            FOVAccurate.GetCornersPos(dx, dz, out Vector2 first, out Vector2 second);
            Assert.True(first == a && second == b, $"({dx}, {dz}): {first} {second}");
        }
    }
}
