namespace Hotfix.Battle;

/// <summary>A box on the battlefield that no unit walks through: its centre and its sides, in map units.</summary>
public readonly record struct BattleObstacle(float X, float Z, float Width, float Depth)
{
    public float MinX => X - Width / 2;
    public float MaxX => X + Width / 2;
    public float MinZ => Z - Depth / 2;
    public float MaxZ => Z + Depth / 2;

    /// <summary>Whether the ground point (x, z) is inside the box grown by <paramref name="fMargin"/> on every side.</summary>
    public bool Contains(float fX, float fZ, float fMargin = 0f) =>
        fX >= MinX - fMargin && fX <= MaxX + fMargin && fZ >= MinZ - fMargin && fZ <= MaxZ + fMargin;
}
