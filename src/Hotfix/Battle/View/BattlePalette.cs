using Kiln;

namespace Hotfix.Battle;

/// <summary>The battlefield's colours: one body and one outline colour a side, the player's side first.</summary>
public static class BattlePalette
{
    public static readonly Color Ground = new(0.30f, 0.52f, 0.26f, 1f);
    public static readonly Color Obstacle = new(0.55f, 0.50f, 0.45f, 1f);
    public static readonly Color Fog = new(0.04f, 0.04f, 0.10f, 1f);
    public static readonly Color Mine = new(0.15f, 0.35f, 0.95f, 1f);
    public static readonly Color Enemy = new(0.90f, 0.15f, 0.10f, 1f);
    /// <summary>The player's territory outline.</summary>
    public static readonly Color MyOutline = new(0.10f, 0.95f, 0.95f, 1f);
    /// <summary>The other sides' territory outline.</summary>
    public static readonly Color EnemyOutline = new(1f, 0.85f, 0.10f, 1f);
    public static readonly Color BarBack = new(0.35f, 0f, 0f, 1f);
    public static readonly Color BarFill = new(0.10f, 0.90f, 0.10f, 1f);
    public static readonly Color Selected = new(1f, 1f, 1f, 1f);
    public static readonly Color Marker = new(1f, 1f, 0.3f, 1f);
    public static readonly Color Damage = new(1f, 0.95f, 0.3f, 1f);
    public static readonly Color DragBox = new(0.4f, 0.9f, 1f, 0.25f);
    public static readonly Color Panel = new(0.08f, 0.10f, 0.16f, 0.88f);
    public static readonly Color Button = new(0.20f, 0.45f, 0.85f, 1f);

    /// <summary>Extra sides (a room of more than two) get their own shades of the enemy colour.</summary>
    public static Color Body(bool bMine, byte nSide) =>
        bMine ? Mine : Color.Lerp(Enemy, new Color(0.85f, 0.45f, 0.05f, 1f), (nSide % 4) / 4f);

    public static Material Unlit(Color rColor) => new(Shader.Find("Kiln/Unlit")!) { Color = rColor };

    public static Material Transparent(Color rColor) => new(Shader.Find("Kiln/Transparent")!) { Color = rColor };
}
