using Kiln;

namespace Frame;

/// <summary>
/// An obstacle grid stored with the scene on the effect's object; when present the effect uses it as it
/// is instead of casting rays at initialisation. Cells outside the stored grid are open ground.
/// </summary>
public sealed class FOWPregenerationMapData : Component, IFOWMapData
{
    public int width;
    public int height;

    /// <summary>width · height cells, cell (i, j) at j · width + i.</summary>
    [SerializeField]
    private bool[]? m_MapData;

    public bool isPregeneration => false;

    public bool this[int i, int j]
    {
        get
        {
            // A grid stored for another size must not read past its array.
            if ((uint)i >= (uint)width || (uint)j >= (uint)height || m_MapData == null) return false;
            int index = j * width + i;
            return index < m_MapData.Length && m_MapData[index];
        }
    }

    /// <summary>Replaces the stored grid (width · height cells, row by row along z).</summary>
    public void SetMapData(int gridWidth, int gridHeight, bool[] cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (gridWidth < 0 || gridHeight < 0 || cells.Length != gridWidth * gridHeight)
            throw new ArgumentException("the grid needs " + gridWidth + " x " + gridHeight + " cells, got " + cells.Length, nameof(cells));
        width = gridWidth;
        height = gridHeight;
        m_MapData = cells;
    }

    public void GenerateMapData(float beginx, float beginy, float beginz, float deltax, float deltaz, float heightRange)
    {
        if (width < 0 || height < 0) return;
        var cells = new bool[width * height];
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
                cells[j * width + i] = FOWUtils.IsObstacle(beginx, beginy, beginz, deltax, deltaz, heightRange, i, j);
        m_MapData = cells;
    }
}
