using System.Numerics;

namespace Server.Game.Battle;

/// <summary>
/// Avoidance between the units of a room, once a tick after they have moved: every two disks that overlap
/// are pushed apart along the line between their centres (at most a radius a tick). Two walkers, or two
/// standing units, share the push half and half; a standing unit in a walker's way takes most of it and
/// steps aside across the walker's heading as well, so a walker goes through a standing crowd at nearly
/// its speed instead of shoving the unit ahead of it along its path. The pairs come from a bucket grid over
/// the map rebuilt each tick; every push is worked out from the positions before any is applied, in unit
/// order, so the result does not depend on the order pairs are met. A push never leaves a unit in a box.
/// </summary>
public sealed class BattleSeparation
{
    private readonly BattleNavGrid mNav;
    private readonly float mBucket;
    private readonly int mColumns, mRows;
    private readonly int[] mHead;
    private int[] mNext = Array.Empty<int>();
    private Vector2[] mPush = Array.Empty<Vector2>();

    public BattleSeparation(BattleNavGrid rNav)
    {
        mNav = rNav;
        // A bucket is at least a diameter wide, so a unit's overlaps lie in its bucket and the eight round it.
        mBucket = MathF.Max(2f * rNav.Radius, MathF.Sqrt(rNav.Width * rNav.Depth / BattleNavGrid.MAX_CELLS));
        mColumns = Math.Max(1, (int)(rNav.Width / mBucket) + 1);
        mRows = Math.Max(1, (int)(rNav.Depth / mBucket) + 1);
        mHead = new int[mColumns * mRows];
    }

    /// <summary>Pushes apart the overlapping units of <paramref name="rUnits"/>.</summary>
    public void Separate(List<BattleUnit> rUnits)
    {
        int n = rUnits.Count;
        if (n < 2) return;
        if (mNext.Length < n)
        {
            mNext = new int[Math.Max(n, 2 * mNext.Length)];
            mPush = new Vector2[mNext.Length];
        }
        Array.Fill(mHead, -1);
        // Pushed in reverse so each bucket lists its units in unit order.
        for (int i = n - 1; i >= 0; i--)
        {
            int b = Bucket(rUnits[i].X, rUnits[i].Z);
            mNext[i] = mHead[b];
            mHead[b] = i;
        }
        float fDiameter = 2f * mNav.Radius, fDiameter2 = fDiameter * fDiameter;
        bool bAny = false;
        for (int i = 0; i < n; i++)
        {
            BattleUnit u = rUnits[i];
            Vector2 vPush = Vector2.Zero;
            int bx = Math.Clamp((int)(u.X / mBucket), 0, mColumns - 1), bz = Math.Clamp((int)(u.Z / mBucket), 0, mRows - 1);
            for (int z = Math.Max(0, bz - 1); z <= Math.Min(mRows - 1, bz + 1); z++)
            {
                for (int x = Math.Max(0, bx - 1); x <= Math.Min(mColumns - 1, bx + 1); x++)
                {
                    for (int j = mHead[z * mColumns + x]; j >= 0; j = mNext[j])
                    {
                        if (j == i) continue;
                        BattleUnit o = rUnits[j];
                        float dx = u.X - o.X, dz = u.Z - o.Z;
                        float d2 = dx * dx + dz * dz;
                        if (d2 >= fDiameter2) continue;
                        float d = MathF.Sqrt(d2);
                        Vector2 vAway;
                        if (d > 1e-4f) vAway = new Vector2(dx / d, dz / d);
                        else
                        {
                            // On the same spot: the lower id goes one way, the other the opposite way, by a fixed angle.
                            float fAngle = Math.Min(u.Id, o.Id) * 2.399963f;
                            vAway = new Vector2(MathF.Cos(fAngle), MathF.Sin(fAngle));
                            if (u.Id > o.Id) vAway = -vAway;
                        }
                        float fOverlap = fDiameter - d;
                        if (u.Walking == o.Walking) vPush += vAway * (fOverlap * 0.5f);
                        else if (u.Walking) vPush += vAway * (fOverlap * 0.2f);
                        else
                        {
                            // Aside, to whichever side of the walker's line this unit is on (by id when on it).
                            var vSide = new Vector2(-o.Heading.Y, o.Heading.X);
                            float fCross = Vector2.Dot(vSide, new Vector2(dx, dz));
                            if (MathF.Abs(fCross) < 1e-4f ? u.Id < o.Id : fCross < 0f) vSide = -vSide;
                            vPush += (vAway + vSide) * (fOverlap * 0.8f);
                        }
                    }
                }
            }
            float fLength = vPush.Length();
            if (fLength > mNav.Radius) vPush *= mNav.Radius / fLength;
            mPush[i] = vPush;
            bAny |= fLength > 0f;
        }
        if (!bAny) return;
        for (int i = 0; i < n; i++)
        {
            if (mPush[i] == Vector2.Zero) continue;
            BattleUnit u = rUnits[i];
            Vector2 p = mNav.NearestFree(new Vector2(u.X, u.Z) + mPush[i]);
            u.X = p.X;
            u.Z = p.Y;
        }
    }

    private int Bucket(float fX, float fZ) =>
        Math.Clamp((int)(fZ / mBucket), 0, mRows - 1) * mColumns + Math.Clamp((int)(fX / mBucket), 0, mColumns - 1);
}
