namespace Frame;

/// <summary>Fills the mask with what one explorer sees; one calculator per map.</summary>
public abstract class MaskCalcluatorBase
{
    /// <summary>Reveals the cells <paramref name="field"/> sees on <paramref name="map"/>.</summary>
    public abstract void RealtimeCalculate(FOWFieldData field, FOWMap map);

    /// <summary>Drops what the calculator keeps between calculations.</summary>
    public virtual void Release() { }

    public void Calculate(FOWFieldData field, FOWMap map)
    {
        if (map.mapData != null && map.mapData.isPregeneration) UsePregenerationDataCalculate(field, map);
        else RealtimeCalculate(field, map);
    }

    /// <summary>Calculation from pregenerated visibility: no map data provides it, so it reveals nothing.</summary>
    public void UsePregenerationDataCalculate(FOWFieldData field, FOWMap map) { }

    /// <summary>The cell of the explorer, by the world-to-cell rule of the map (not clamped).</summary>
    protected static void ExplorerCell(FOWFieldData field, FOWMap map, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((field.position.X - map.beginPosition.X) * map.invDeltaX);
        cz = (int)MathF.Floor((field.position.Z - map.beginPosition.Z) * map.invDeltaZ);
    }
}
