/*
 * Keeps one obstacle flag per cell, all false until GenerateMapData fills them by casting a ray
 * down through each cell.
 */
namespace Frame;

/// <summary>Obstacle grid made at initialisation from the scene's colliders.</summary>
public sealed class FOWMapData : IFOWMapData
{
    private readonly bool[,] m_MapData;
    private readonly int m_Width;
    private readonly int m_Height;

    public FOWMapData(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "grid size must be positive (" + width + "x" + height + ")");
        m_Width = width;
        m_Height = height;
        m_MapData = new bool[width, height];
    }

    public int width => m_Width;
    public int height => m_Height;

    public bool isPregeneration => false;

    /// <summary>
    /// Indices off the grid throw here, unlike in the stored grid, which reports open ground.
    /// </summary>
    public bool this[int i, int j] => m_MapData[i, j];

    /// <summary>
    /// Casts width · height rays, so 200 x 200 cells cost 40,000; a repeat call overwrites every
    /// cell.
    /// </summary>
    public void GenerateMapData(float beginx, float beginy, float beginz, float deltax, float deltaz, float heightRange)
    {
        for (int i = 0; i < m_Width; i++)
            for (int j = 0; j < m_Height; j++)
                m_MapData[i, j] = FOWUtils.IsObstacle(beginx, beginy, beginz, deltax, deltaz, heightRange, i, j);
    }
}
