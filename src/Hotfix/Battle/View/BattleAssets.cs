using System.Numerics;
using Kiln;

namespace Hotfix.Battle;

/// <summary>
/// What the battle's objects share: meshes, one material a colour (renderers that share a material share its
/// colour), the plain sprite the bars are cut from, the font of the numbers, and the hit flip-book's pictures
/// (a burst drawn here, so the effect needs no picture file in the pack).
/// </summary>
public sealed class BattleAssets
{
    public const int HIT_FRAMES = 6;
    public const int HIT_SIZE = 48;

    private readonly Dictionary<Color, Material> mBodies = new();

    public BattleAssets(Font? rFont)
    {
        Font = rFont;
        var white = new Texture2D("battle white", 4, 4, Enumerable.Repeat((byte)255, 64).ToArray());
        White = new Sprite("battle white", white, new Rect(0, 0, 4, 4), new Vector2(0.5f), 100f, Vector4.Zero);
        for (int i = 0; i < HIT_FRAMES; i++) HitFrames.Add(HitFrame(i));
    }

    public Font? Font { get; }
    public Mesh Cube { get; } = MeshPrimitives.Cube();
    public Mesh Quad { get; } = MeshPrimitives.Quad();
    public Sprite White { get; }
    /// <summary>The bars' material: the colour is in the vertices.</summary>
    public Material Hud { get; } = BattlePalette.Transparent(Color.White);
    public Material Ring { get; } = BattlePalette.Unlit(BattlePalette.Selected);
    public Material Marker { get; } = BattlePalette.Unlit(BattlePalette.Marker);
    /// <summary>Outlines are drawn after the fog (in the transparent queue), so a border at the edge of sight stays bright.</summary>
    public Material MyOutline { get; } = BattlePalette.Transparent(BattlePalette.MyOutline);
    public Material EnemyOutline { get; } = BattlePalette.Transparent(BattlePalette.EnemyOutline);
    public List<Sprite> HitFrames { get; } = new();

    public Material Body(Color rColor)
    {
        if (!mBodies.TryGetValue(rColor, out Material? m)) mBodies.Add(rColor, m = BattlePalette.Unlit(rColor));
        return m;
    }

    /// <summary>Frame <paramref name="nFrame"/> of the burst: a ring that grows and thins out, white to orange.</summary>
    private static Sprite HitFrame(int nFrame)
    {
        var rgba = new byte[HIT_SIZE * HIT_SIZE * 4];
        float t = (nFrame + 1f) / HIT_FRAMES, fRadius = HIT_SIZE * 0.48f * t, fWidth = HIT_SIZE * 0.18f * (1.2f - t);
        for (int y = 0; y < HIT_SIZE; y++)
            for (int x = 0; x < HIT_SIZE; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(HIT_SIZE / 2f));
                float a = Math.Clamp(1f - MathF.Abs(d - fRadius) / fWidth, 0f, 1f);
                int i = (y * HIT_SIZE + x) * 4;
                rgba[i] = 255;
                rgba[i + 1] = (byte)(230 - 130 * t);
                rgba[i + 2] = (byte)(200 * (1f - t));
                rgba[i + 3] = (byte)(a * 255);
            }
        var texture = new Texture2D("battle hit " + nFrame, HIT_SIZE, HIT_SIZE, rgba);
        return new Sprite("battle hit " + nFrame, texture, new Rect(0, 0, HIT_SIZE, HIT_SIZE), new Vector2(0.5f), 100f, Vector4.Zero);
    }
}
