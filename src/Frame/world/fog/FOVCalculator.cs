namespace Frame;

/// <summary>
/// Line of sight by flood: from the explorer's cell outward through open cells within the radius, four
/// neighbours at a time. Cells are revealed when reached, obstacles included; the flood never passes an
/// obstacle, and an obstacle that is not part of a wall across the line of sight marks the cells behind it
/// as reached without revealing them (its shadow), so the flood cannot get there either. How the shadow is
/// traced is the derived calculator's <see cref="RayCast"/>.
/// </summary>
public abstract class FOVCalculator : MaskCalcluatorBase
{
    protected Queue<FOWMapPos> m_Queue = new();

    /// <summary>Cell indices reached in the running calculation, in the order they were reached.</summary>
    protected List<int> m_Arrives = new();

    // Membership of m_Arrives in constant time: a cell is reached when its stamp equals the calculation's.
    private int[]? mArriveStamp;
    private int mStamp;

    /// <summary>Casts the shadow of the obstacle at <paramref name="pos"/> seen from cell (centX, centZ).</summary>
    public abstract void RayCast(FOWMap map, FOWMapPos pos, int centX, int centZ, FOWFieldData field);

    public override void RealtimeCalculate(FOWFieldData field, FOWMap map)
    {
        ExplorerCell(field, map, out int cx, out int cz);
        int width = map.texWidth, height = map.texHeight;
        if ((uint)cx >= (uint)width || (uint)cz >= (uint)height || IsObstacle(map, cx, cz)) return;
        FOWMaskTexture mask = map.maskTexture!;
        BeginCalculation(width * height);

        m_Queue.Enqueue(new FOWMapPos(cx, cz));
        Arrive(cz * width + cx);
        mask.SetAsVisible(cx, cz);
        float radiusSquare = field.radiusSquare;
        while (m_Queue.Count > 0)
        {
            FOWMapPos p = m_Queue.Dequeue();
            int x = p.x, z = p.y;
            if (IsObstacle(map, x, z))
            {
                if (PreRayCast(map, x, z, cx, cz))
                {
                    int index = z * width + x;
                    if (!IsArrived(index)) Arrive(index);
                    mask.SetAsVisible(x, z);
                }
                else RayCast(map, p, cx, cz, field);
                continue;
            }
            SetVisibleAtPosition(map, x - 1, z, cx, cz, radiusSquare);
            SetVisibleAtPosition(map, x, z - 1, cx, cz, radiusSquare);
            SetVisibleAtPosition(map, x + 1, z, cx, cz, radiusSquare);
            SetVisibleAtPosition(map, x, z + 1, cx, cz, radiusSquare);
        }
    }

    public override void Release()
    {
        m_Queue.Clear();
        m_Arrives.Clear();
        mArriveStamp = null;
    }

    /// <summary>
    /// Whether the obstacle at (x, z) is part of a wall across the line of sight: both of its side cells,
    /// chosen by the slope of the line from the explorer, block sight (off the map counts as blocking).
    /// </summary>
    protected bool PreRayCast(FOWMap map, int x, int z, int cx, int cz)
    {
        int dx = x - cx, dz = z - cz;
        float k = (float)dz / dx;
        int ax, az, bx, bz;
        if (k < -2.414f || k >= 2.414f) { ax = x + 1; az = z; bx = x - 1; bz = z; }
        else if (k < -0.414f) { ax = x + 1; az = z + 1; bx = x - 1; bz = z - 1; }
        else if (k < 0.414f) { ax = x; az = z + 1; bx = x; bz = z - 1; }
        else { ax = x + 1; az = z - 1; bx = x - 1; bz = z + 1; }
        if (IsTransparent(map, ax, az)) return false;
        return !IsTransparent(map, bx, bz);
    }

    /// <summary>Reaches and reveals a neighbour on the map, within the radius and not reached yet.</summary>
    protected void SetVisibleAtPosition(FOWMap map, int x, int z, int cx, int cz, float radiusSquare)
    {
        int width = map.texWidth;
        if ((uint)x >= (uint)width || (uint)z >= (uint)map.texHeight) return;
        if (OutOfRadius(map, x - cx, z - cz, radiusSquare)) return;
        int index = z * width + x;
        if (IsArrived(index)) return;
        Arrive(index);
        m_Queue.Enqueue(new FOWMapPos(x, z));
        map.maskTexture!.SetAsVisible(x, z);
    }

    /// <summary>
    /// Marks the cells of the integer line from the obstacle toward <paramref name="toX"/>, <paramref name="toZ"/>
    /// as reached, without revealing them; the walk stops at the radius or after the end cell.
    /// </summary>
    protected void SetInvisibleLine(FOWMap map, int fromX, int fromZ, int toX, int toZ, int cx, int cz, float radiusSquare)
    {
        SetInvisibleAtPosition(map, fromX, fromZ);
        int ddx = toX - fromX, ddz = toZ - fromZ;
        int adx = Math.Abs(ddx), adz = Math.Abs(ddz);
        int sx = Math.Sign(ddx), sz = Math.Sign(ddz);
        int x = fromX, z = fromZ;
        if (adz >= adx)
        {
            int error = 2 * adx - adz;
            for (int step = 0; step < adz; step++)
            {
                z += sz;
                if (error >= 0) { x += sx; error += 2 * (adx - adz); }
                else error += 2 * adx;
                if (OutOfRadius(map, x - cx, z - cz, radiusSquare)) return;
                SetInvisibleAtPosition(map, x, z);
            }
        }
        else
        {
            int error = 2 * adz - adx;
            for (int step = 0; step < adx; step++)
            {
                x += sx;
                if (error >= 0) { z += sz; error += 2 * (adz - adx); }
                else error += 2 * adz;
                if (OutOfRadius(map, x - cx, z - cz, radiusSquare)) return;
                SetInvisibleAtPosition(map, x, z);
            }
        }
    }

    /// <summary>Marks a cell on the map as reached (its shadow), without revealing it.</summary>
    protected void SetInvisibleAtPosition(FOWMap map, int x, int z)
    {
        int width = map.texWidth;
        if ((uint)x >= (uint)width || (uint)z >= (uint)map.texHeight) return;
        int index = z * width + x;
        if (!IsArrived(index)) Arrive(index);
    }

    private static bool OutOfRadius(FOWMap map, int dx, int dz, float radiusSquare)
    {
        float fx = dx, fz = dz, deltaX = map.deltaX, deltaZ = map.deltaZ;
        return deltaX * (deltaX * (fx * fx)) + deltaZ * (deltaZ * (fz * fz)) > radiusSquare;
    }

    private static bool IsObstacle(FOWMap map, int x, int z)
    {
        IFOWMapData? data = map.mapData;
        return data != null && data[x, z];
    }

    private static bool IsTransparent(FOWMap map, int x, int z)
        => (uint)x < (uint)map.texWidth && (uint)z < (uint)map.texHeight && !IsObstacle(map, x, z);

    private void BeginCalculation(int cells)
    {
        m_Queue.Clear();
        m_Arrives.Clear();
        if (mArriveStamp == null || mArriveStamp.Length != cells)
        {
            mArriveStamp = new int[cells];
            mStamp = 0;
        }
        if (++mStamp == int.MaxValue)
        {
            Array.Clear(mArriveStamp);
            mStamp = 1;
        }
    }

    private bool IsArrived(int index) => mArriveStamp![index] == mStamp;

    private void Arrive(int index)
    {
        mArriveStamp![index] = mStamp;
        m_Arrives.Add(index);
    }
}
