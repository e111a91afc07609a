namespace Frame;

/// <summary>The obstacle grid of the fog: which cells block sight.</summary>
public interface IFOWMapData
{
    /// <summary>Whether calculations should use pregenerated visibility data (no implementation does).</summary>
    bool isPregeneration { get; }

    /// <summary>Fills the grid by casting a ray down through every cell (see <see cref="FOWUtils.IsObstacle"/>).</summary>
    void GenerateMapData(float beginx, float beginy, float beginz, float deltax, float deltaz, float heightRange);

    /// <summary>True when cell (i, j) is an obstacle.</summary>
    bool this[int i, int j] { get; }
}
