using System.Numerics;
using Base;
using Kiln;

namespace Frame;

/// <summary>
/// Light-weight collision service for units on a flat battlefield (x–z, y is height): a copy of the map's
/// box colliders as plain values so units can be pushed out of walls without the engine's physics, circle
/// batches separated on a worker thread, and stateless hit tests for attacks. Creating the instance starts
/// the two workers, "BoxColliderCalculateTread" and "CircleCalculateTread"; they run until
/// <see cref="StopThread"/>. Results made on a worker reach their callbacks on that worker: callers move
/// them to the main thread themselves (through <see cref="Dispatcher"/>).
/// </summary>
public sealed partial class PhysicsCalculate : TSingleton<PhysicsCalculate>
{
    public const string BOX_THREAD_NAME = "BoxColliderCalculateTread";
    public const string CIRCLE_THREAD_NAME = "CircleCalculateTread";

    /// <summary>The engine's degrees-to-radians factor as the box records use it.</summary>
    public const float DEG_TO_RAD = 0.017453292f;

    private const int BOX_CAPACITY_SPARE = 32;

    // The box registry. Changes happen on the game logic's thread under the box lock; the push-out and
    // radius tests read it on that same thread without the lock, the box worker under it.
    private static List<BoxCollider> mapBoxCollider = new List<BoxCollider>();
    private static readonly List<BoxColliderInfo> mapColliders = new List<BoxColliderInfo>();
    private static readonly object mBoxCollidersCheckLock = new object();

    private readonly Queue<BoxCollidersCheckInfo> mBoxCollidersCheckInfos;
    private readonly TObjectPool<BoxCollidersCheckInfo> mBoxCollidersCheckInfoPool;
    private Thread? mBoxColliderThread;
    private volatile bool mBoxColliderThreadStopFlg;

    /// <summary>The request of the last <see cref="AddBoxCheckTreadCalculate"/>.</summary>
    public BoxCollidersCheckInfo? tempBoxCollidersCheckInfo;

    private PhysicsCalculate()
    {
        mBoxColliderThreadStopFlg = true;
        mBoxCollidersCheckInfos = new Queue<BoxCollidersCheckInfo>();
        mBoxCollidersCheckInfoPool = new TObjectPool<BoxCollidersCheckInfo>(static () => new BoxCollidersCheckInfo());
        StartThread();
    }

    /// <summary>The map's colliders as last given to <see cref="InitBoxCollider"/>; the bounds tests walk them.</summary>
    public static IReadOnlyList<BoxCollider> MapBoxColliders => mapBoxCollider;

    /// <summary>The registered boxes, in registration order; the push-out and radius tests walk them.</summary>
    public static IReadOnlyList<BoxColliderInfo> MapColliders => mapColliders;

    /// <summary>The box worker while it runs.</summary>
    internal Thread? BoxColliderThread => mBoxColliderThread;

    /// <summary>
    /// Lets both workers run: clears the pending circle batch (and the batch lists given back for reuse) and
    /// the box queue, and starts each worker that is not running. A worker told to stop but not yet gone
    /// keeps running instead.
    /// </summary>
    public void StartThread()
    {
        mBoxColliderThreadStopFlg = false;
        mCircleThreadStopFlg = false;
        lock (mCircleCheckLock)
        {
            mCircleCheckInfos.Clear();
            sFreeCircleLists.Clear();
            // A worker decides to leave under this lock, so either it saw the flag cleared above or its
            // reference is already gone and a new worker starts here.
            if (mCircleThread == null)
            {
                mCircleThread = new Thread(CircleThreadLoop) { Name = CIRCLE_THREAD_NAME, IsBackground = true };
                mCircleThread.Start();
            }
        }
        lock (mBoxCollidersCheckLock)
        {
            while (mBoxCollidersCheckInfos.Count > 0) ReturnRequest(mBoxCollidersCheckInfos.Dequeue());
            if (mBoxColliderThread == null)
            {
                mBoxColliderThread = new Thread(BoxColliderThreadLoop) { Name = BOX_THREAD_NAME, IsBackground = true };
                mBoxColliderThread.Start();
            }
        }
    }

    /// <summary>Tells both workers to leave their loops at their next turn (within about 10 ms).</summary>
    public void StopThread()
    {
        mBoxColliderThreadStopFlg = true;
        mCircleThreadStopFlg = true;
        lock (mBoxCollidersCheckLock) Monitor.PulseAll(mBoxCollidersCheckLock);
    }

    /// <summary>
    /// Keeps <paramref name="mapBox"/> as the map's colliders and registers a box record for each one whose
    /// object is active in the hierarchy (the records replace all earlier ones).
    /// </summary>
    public static void InitBoxCollider(List<BoxCollider> mapBox)
    {
        ArgumentNullException.ThrowIfNull(mapBox);
        lock (mBoxCollidersCheckLock)
        {
            mapBoxCollider = mapBox;
            mapColliders.Clear();
            if (mapColliders.Capacity < mapBox.Count + BOX_CAPACITY_SPARE) mapColliders.Capacity = mapBox.Count + BOX_CAPACITY_SPARE;
            foreach (BoxCollider collider in mapBox)
                if (EngineObject.IsAlive(collider) && collider.SceneObject.ActiveInHierarchy) mapColliders.Add(CreateInfo(collider));
        }
    }

    /// <summary>Registers one more box, active or not; the map's collider list is left as it was.</summary>
    public static void AddBoxCollider(BoxCollider boxCollider)
    {
        ArgumentNullException.ThrowIfNull(boxCollider);
        lock (mBoxCollidersCheckLock) mapColliders.Add(CreateInfo(boxCollider));
    }

    /// <summary>Removes the last record registered for this collider; nothing when it has none.</summary>
    public static void DelBoxCollider(BoxCollider boxCollider)
    {
        ArgumentNullException.ThrowIfNull(boxCollider);
        int uid = boxCollider.GetInstanceID();
        lock (mBoxCollidersCheckLock)
        {
            for (int i = mapColliders.Count - 1; i >= 0; i--)
            {
                if (mapColliders[i].uid != uid) continue;
                mapColliders.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>The collider as plain values: world centre, scaled half size, yaw in radians, instance id.</summary>
    public static BoxColliderInfo CreateInfo(BoxCollider rCollider)
    {
        Transform t = rCollider.Transform;
        return new BoxColliderInfo
        {
            center = t.TransformPoint(rCollider.Center),
            halfSize = rCollider.Size * t.LossyScale * 0.5f,
            rotationY = t.EulerAngles.Y * DEG_TO_RAD,
            uid = rCollider.GetInstanceID(),
        };
    }

    /// <summary>
    /// Pushes the circle out of the registered boxes at once, on the calling thread: the callback has the
    /// corrected position before this returns. The request is kept as <see cref="tempBoxCollidersCheckInfo"/>.
    /// </summary>
    public void AddBoxCheckTreadCalculate(Vector3 entityPos, float radius, Action<Vector3>? threadResultCallback)
    {
        BoxCollidersCheckInfo info;
        lock (mBoxCollidersCheckLock) info = mBoxCollidersCheckInfoPool.Alloc()!;
        info.entityPos = entityPos;
        info.radius = radius;
        info.threadResultCallback = threadResultCallback;
        tempBoxCollidersCheckInfo = info;
        BoxColliderCheck(info.entityPos, info.radius, info.threadResultCallback);
    }

    /// <summary>
    /// Queues the push-out for the box worker, in a pooled request: the callback runs on
    /// "BoxColliderCalculateTread" and the request goes back to the pool afterwards. Requests queued while the
    /// workers are stopped are dropped by the next <see cref="StartThread"/>.
    /// </summary>
    public void QueueBoxCheckTreadCalculate(Vector3 entityPos, float radius, Action<Vector3>? threadResultCallback)
    {
        lock (mBoxCollidersCheckLock)
        {
            BoxCollidersCheckInfo info = mBoxCollidersCheckInfoPool.Alloc()!;
            info.entityPos = entityPos;
            info.radius = radius;
            info.threadResultCallback = threadResultCallback;
            mBoxCollidersCheckInfos.Enqueue(info);
            Monitor.Pulse(mBoxCollidersCheckLock);
        }
    }

    /// <summary>Requests waiting for the box worker.</summary>
    public int PendingBoxCheckCount
    {
        get { lock (mBoxCollidersCheckLock) return mBoxCollidersCheckInfos.Count; }
    }

    private void BoxColliderThreadLoop()
    {
        lock (mBoxCollidersCheckLock)
        {
            while (true)
            {
                if (mBoxColliderThreadStopFlg)
                {
                    mBoxColliderThread = null;
                    return;
                }
                while (mBoxCollidersCheckInfos.Count > 0)
                {
                    BoxCollidersCheckInfo request = mBoxCollidersCheckInfos.Dequeue();
                    try
                    {
                        BoxColliderCheck(request.entityPos, request.radius, request.threadResultCallback);
                    }
                    catch (Exception e)
                    {
                        Debuger.LogError("BoxColliderCheck failed: " + e);
                    }
                    ReturnRequest(request);
                }
                // Nothing queued: wait for a request or the next look at the stop flag.
                Monitor.Wait(mBoxCollidersCheckLock, 10);
            }
        }
    }

    private void ReturnRequest(BoxCollidersCheckInfo request)
    {
        request.threadResultCallback = null;
        mBoxCollidersCheckInfoPool.Free(request);
    }
}
