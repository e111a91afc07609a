using System.Numerics;
using Base;

namespace Frame;

public sealed partial class PhysicsCalculate
{
    private const int CIRCLE_TURN_MS = 10;
    private const int CIRCLE_LIST_POOL_MAX = 4;
    private const float COINCIDENT_SQR = 1e-10f;
    private const float PUSH_MARGIN = 0.015f;
    private const float TARGET_BACK_OFF = 0.02f;

    private static readonly object mCircleCheckLock = new object();
    private static List<CircleCheckInfo> mCircleCheckInfos = new List<CircleCheckInfo>();
    private static Action<List<CircleCheckInfo>>? mCircleThreadResultCallback;
    private static Thread? mCircleThread;
    private static volatile bool mCircleThreadStopFlg = true;

    // Batch lists handed back by their receivers; the worker takes its next pending list from here.
    private static readonly Stack<List<CircleCheckInfo>> sFreeCircleLists = new Stack<List<CircleCheckInfo>>();

    /// <summary>The circle worker while it runs.</summary>
    internal static Thread? CircleThread => mCircleThread;

    /// <summary>Units waiting for the next pass of the circle worker.</summary>
    public static int PendingCircleCount
    {
        get { lock (mCircleCheckLock) return mCircleCheckInfos.Count; }
    }

    /// <summary>
    /// Appends the units to the pending batch; the worker separates every pair of it on its next turn and
    /// hands the batch, positions rewritten, to the callback of the last caller, on the worker thread. Units
    /// given while a batch is being processed wait for the next one.
    /// </summary>
    public static void AddCircleCheckTreadCalculate(List<CircleCheckInfo> circleCheckInfos, Action<List<CircleCheckInfo>>? threadResultCallback)
    {
        ArgumentNullException.ThrowIfNull(circleCheckInfos);
        for (int i = 0; i < circleCheckInfos.Count; i++)
            if (circleCheckInfos[i] == null) throw new ArgumentException("circle batch entry " + i + " is null", nameof(circleCheckInfos));
        lock (mCircleCheckLock)
        {
            mCircleCheckInfos.AddRange(circleCheckInfos);
            mCircleThreadResultCallback = threadResultCallback;
        }
    }

    /// <summary>
    /// Gives a processed batch list back once its receiver is done with it, so a later batch reuses it
    /// instead of a new list. Its units are left alone; a list given back twice is kept once.
    /// </summary>
    public static void ReleaseCircleCheckInfos(List<CircleCheckInfo> rInfos)
    {
        ArgumentNullException.ThrowIfNull(rInfos);
        lock (mCircleCheckLock)
        {
            if (ReferenceEquals(rInfos, mCircleCheckInfos) || sFreeCircleLists.Count >= CIRCLE_LIST_POOL_MAX) return;
            foreach (List<CircleCheckInfo> free in sFreeCircleLists)
                if (ReferenceEquals(free, rInfos)) return;
            rInfos.Clear();
            sFreeCircleLists.Push(rInfos);
        }
    }

    private static void CircleThreadLoop()
    {
        while (true)
        {
            List<CircleCheckInfo>? processed = null;
            Action<List<CircleCheckInfo>>? callback = null;
            lock (mCircleCheckLock)
            {
                if (mCircleThreadStopFlg)
                {
                    mCircleThread = null;
                    return;
                }
                if (mCircleCheckInfos.Count > 0)
                {
                    SeparateCircles(mCircleCheckInfos);
                    processed = mCircleCheckInfos;
                    mCircleCheckInfos = sFreeCircleLists.Count > 0 ? sFreeCircleLists.Pop() : new List<CircleCheckInfo>(processed.Count);
                    callback = mCircleThreadResultCallback;
                }
            }
            if (processed != null && callback != null)
            {
                try
                {
                    callback(processed);
                }
                catch (Exception e)
                {
                    Debuger.LogError("circle batch callback failed: " + e);
                }
            }
            Thread.Sleep(CIRCLE_TURN_MS);
        }
    }

    /// <summary>One pass over every pair of the batch, in list order, rewriting the positions in place.</summary>
    internal static void SeparateCircles(List<CircleCheckInfo> rBatch)
    {
        int count = rBatch.Count;
        for (int i = 0; i < count; i++)
        {
            CircleCheckInfo a = rBatch[i];
            for (int j = i + 1; j < count; j++)
            {
                CircleCheckInfo b = rBatch[j];
                CircleCheck(ref a.pos, ref b.pos, a.radius, b.radius);
            }
        }
    }

    /// <summary>
    /// Separates two overlapping circles: <paramref name="OPPos"/> is pushed out along the line between the
    /// centres, <paramref name="TPPos"/> backs off a little the other way. False when they do not overlap.
    /// Coincident circles are parted along (0.8, 0, 0.8).
    /// </summary>
    public static bool CircleCheck(ref Vector3 OPPos, ref Vector3 TPPos, float OPRadius, float TPRadius)
    {
        float s = OPRadius + TPRadius;
        float dx = OPPos.X - TPPos.X;
        if (dx > s || dx < -s) return false;
        float dz = OPPos.Z - TPPos.Z;
        if (dz > s || dz < -s) return false;
        var v = new Vector3(dx, OPPos.Y - TPPos.Y, dz);
        // Written as "not below" so that a position that is not a number never spreads to the other unit.
        if (!(v.LengthSquared() < s * s)) return false;

        if (v.LengthSquared() < COINCIDENT_SQR) v = new Vector3(0.8f, 0f, 0.8f);
        float length = v.Length();
        Vector3 n = v / length;
        float push = s - length + PUSH_MARGIN;
        OPPos.X += n.X * push;
        OPPos.Z += n.Z * push;
        TPPos.X -= n.X * TARGET_BACK_OFF;
        TPPos.Z -= n.Z * TARGET_BACK_OFF;
        return true;
    }
}
