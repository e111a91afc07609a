/*
 * Ties together the three parts of the fog: an obstacle grid, a visibility mask and a calculator
 * that reveals cells. The obstacle grid is supplied after construction through SetMapData and, if
 * it isn't stored already, filled by GenerateMapData. CalculateFOV then runs the calculator for
 * each explorer and folds the result into the mask's colours; RefreshFOWTexture uploads them
 * separately. Visibility queries read the folded colours, so they don't wait for an upload.
 */
using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>
/// The fog grid: cell (x, z) covers world x from beginPosition.x + x · Δx and z from beginPosition.z + z · Δz.
/// Holds the obstacle grid, the mask and the calculator of the mask type.
/// </summary>
public sealed class FOWMap
{
    private IFOWMapData? m_MapData;
    private FOWMaskTexture? m_MaskTexture;
    private readonly Vector3 m_BeginPosition;
    private readonly float m_DeltaX;
    private readonly float m_DeltaZ;
    private readonly float m_InvDeltaX;
    private readonly float m_InvDeltaZ;
    private readonly int m_TexWidth;
    private readonly int m_TexHdight;
    private MaskCalcluatorBase? m_CalculaterBase;

    public FOWMap(FogOfWarEffect.FogMaskType fogMaskType, Vector3 begionPosition, float xSize, float zSize, int texWidth, int texHeight)
    {
        // The negated comparisons reject NaN as well, which xSize <= 0f would let through.
        if (!(xSize > 0f) || !(zSize > 0f) || texWidth < 1 || texHeight < 1)
            throw new ArgumentOutOfRangeException(nameof(xSize), "the fog area needs positive sizes (" + xSize + " x " + zSize + ", " + texWidth + " x " + texHeight + " cells)");
        m_BeginPosition = begionPosition;
        m_TexWidth = texWidth;
        m_TexHdight = texHeight;
        m_DeltaX = xSize / texWidth;
        m_DeltaZ = zSize / texHeight;
        // With 100 units over 50 cells the delta is 2 and its inverse 0.5, so an offset of 7 units
        // gives 3.5, which is cell 3.
        m_InvDeltaX = 1f / m_DeltaX;
        m_InvDeltaZ = 1f / m_DeltaZ;
        m_MaskTexture = new FOWMaskTexture(texWidth, texHeight);
        m_CalculaterBase = CreateCalculator(fogMaskType);
        if (m_CalculaterBase == null) Debug.LogError("fog of war: mask type " + (int)fogMaskType + " has no calculator; nothing will be revealed");
    }

    public IFOWMapData? mapData => m_MapData;
    public FOWMaskTexture? maskTexture => m_MaskTexture;
    public Vector3 beginPosition => m_BeginPosition;
    public float deltaX => m_DeltaX;
    public float deltaZ => m_DeltaZ;
    public float invDeltaX => m_InvDeltaX;
    public float invDeltaZ => m_InvDeltaZ;
    public int texWidth => m_TexWidth;
    public int texHeight => m_TexHdight;

    /// <summary>The calculator of the mask type, or null for a type outside the three.</summary>
    public MaskCalcluatorBase? calculator => m_CalculaterBase;

    public void SetMapData(IFOWMapData mapData)
    {
        m_MapData = mapData;
        Debug.Log(mapData?.GetType().FullName ?? "null");
    }

    /// <summary>
    /// Does nothing until SetMapData has supplied a grid.
    /// </summary>
    public void GenerateMapData(float heightRange)
        => m_MapData?.GenerateMapData(m_BeginPosition.X, m_BeginPosition.Y, m_BeginPosition.Z, m_DeltaX, m_DeltaZ, heightRange);

    public void SetVisible(List<FOWFieldData> fieldDatas) => CalculateFOV(fieldDatas);

    /// <summary>One calculation: every listed explorer in order, then the mask folds the result.</summary>
    public void CalculateFOV(object? state)
    {
        // Any other state object, or a released map, leaves the mask untouched.
        if (state is not List<FOWFieldData> fieldDatas || m_MaskTexture == null) return;
        for (int i = 0; i < fieldDatas.Count; i++)
        {
            FOWFieldData? field = fieldDatas[i];
            if (field != null) m_CalculaterBase?.Calculate(field, this);
        }
        // Folding clears the cache, so it must follow the whole loop; done per explorer, only the
        // last one's cells would stay green.
        m_MaskTexture.MarkAsUpdated();
    }

    /// <summary>
    /// Also true when the last calculation revealed nothing and no upload took place; the mask's
    /// updateMark tells the two apart.
    /// </summary>
    public bool RefreshFOWTexture() => m_MaskTexture != null && m_MaskTexture.RefreshTexture();

    public Texture2D? GetFOWTexture() => m_MaskTexture?.texture;

    public bool IsVisibleInMap(int x, int z) => m_MaskTexture != null && m_MaskTexture.IsVisible(x, z);

    /// <summary>
    /// Clearing the fields turns later calls into no-ops: the texture reads as null and every cell
    /// as not visible.
    /// </summary>
    public void Release()
    {
        m_MaskTexture?.Release();
        m_CalculaterBase?.Release();
        m_MaskTexture = null;
        m_MapData = null;
        m_CalculaterBase = null;
    }

    public static MaskCalcluatorBase? CreateCalculator(FogOfWarEffect.FogMaskType maskType) => maskType switch
    {
        FogOfWarEffect.FogMaskType.AccurateFOV => new FOVAccurate(),
        FogOfWarEffect.FogMaskType.BasicFOV => new FOVSimple(),
        FogOfWarEffect.FogMaskType.Circular => new CircularMask(),
        _ => null,
    };
}
