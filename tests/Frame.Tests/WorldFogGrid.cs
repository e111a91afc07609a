using System.Numerics;
using Kiln;

namespace Frame.Tests;

/// <summary>
/// A fog map drawn as text, top row the highest z: '#' an obstacle, 'E' the explorer, anything else open
/// ground. Cells are one world unit unless sizes are given; the grid is a stored obstacle grid on a scene
/// object. <see cref="Picture"/> draws the mask back: 'o' visible, '#' a visible obstacle, 'X' a hidden one,
/// 'E' the explorer's cell, '.' hidden ground. Needs a running engine.
/// </summary>
internal sealed class WorldFogGrid
{
    public readonly int Width, Height;
    public readonly FOWMap Map;
    public readonly Vector3 Explorer;
    private readonly bool[] mObstacles;
    private readonly int mEx, mEz;

    public WorldFogGrid(FogOfWarEffect.FogMaskType type, string[] rows, float xSize = 0, float zSize = 0)
    {
        Height = rows.Length;
        Width = rows[0].Length;
        mObstacles = new bool[Width * Height];
        for (int r = 0; r < Height; r++)
            for (int x = 0; x < Width; x++)
            {
                int z = Height - 1 - r;
                if (rows[r][x] == '#') mObstacles[z * Width + x] = true;
                if (rows[r][x] == 'E') { mEx = x; mEz = z; }
            }
        if (xSize <= 0) xSize = Width;
        if (zSize <= 0) zSize = Height;
        var stored = new SceneObject("grid").AddComponent<FOWPregenerationMapData>();
        stored.SetMapData(Width, Height, mObstacles);
        Map = new FOWMap(type, Vector3.Zero, xSize, zSize, Width, Height);
        Map.SetMapData(stored);
        Explorer = new Vector3((mEx + 0.5f) * Map.deltaX, 0, (mEz + 0.5f) * Map.deltaZ);
    }

    /// <summary>One calculation of one explorer, at the 'E' cell's centre unless a position is given.</summary>
    public WorldFogGrid Calculate(float radius, Vector3? at = null)
    {
        Map.CalculateFOV(new List<FOWFieldData> { new(at ?? Explorer, radius) });
        return this;
    }

    public string[] Picture()
    {
        var rows = new string[Height];
        var line = new System.Text.StringBuilder();
        for (int r = 0; r < Height; r++)
        {
            int z = Height - 1 - r;
            line.Clear();
            for (int x = 0; x < Width; x++)
            {
                bool visible = Map.IsVisibleInMap(x, z);
                line.Append(mObstacles[z * Width + x] ? (visible ? '#' : 'X') : x == mEx && z == mEz && visible ? 'E' : visible ? 'o' : '.');
            }
            rows[r] = line.ToString();
        }
        return rows;
    }

    public int VisibleCount()
    {
        int n = 0;
        for (int z = 0; z < Height; z++)
            for (int x = 0; x < Width; x++)
                if (Map.IsVisibleInMap(x, z)) n++;
        return n;
    }

    /// <summary>An open grid of the given size with the explorer at (ex, ez).</summary>
    public static string[] Open(int width, int height, int ex, int ez)
    {
        var rows = new string[height];
        for (int r = 0; r < height; r++)
        {
            char[] row = new string('.', width).ToCharArray();
            if (height - 1 - r == ez && ex >= 0 && ex < width) row[ex] = 'E';
            rows[r] = new string(row);
        }
        return rows;
    }
}
