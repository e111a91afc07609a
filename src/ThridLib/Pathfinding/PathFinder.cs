using System.Numerics;
using Kiln;

namespace ThridLib.Pathfinding;

/// <summary>
/// Runs path requests on background threads ("PathSearchThread") over one navigation graph and hands every
/// result back on the engine's main thread (through its <see cref="MainThreadContext"/>, so a result
/// arrives inside a frame). Each request completes exactly once: with its points, with an error, or, when it
/// was cancelled, silently back into the pool. At most <see cref="MAX_QUEUED"/> requests wait; one more
/// fails at once. <see cref="Active"/> is the finder that <see cref="Seeker"/> components use.
/// </summary>
public sealed class PathFinder : IDisposable
{
    public const int MAX_QUEUED = 4096;
    public const int MAX_WORKERS = 16;

    private static readonly SendOrPostCallback sDeliver = Deliver;
    private static readonly object sPostGate = new();

    private readonly Queue<PathResult> mQueue = new();
    private readonly object mGate = new();
    private readonly Thread[] mWorkers;
    private volatile INavGraph mGraph;
    private bool mDisposed;

    /// <summary>The finder seekers use when none is given to them.</summary>
    public static PathFinder? Active { get; set; }

    public PathFinder(INavGraph graph, int workerCount = 2)
    {
        ArgumentNullException.ThrowIfNull(graph);
        if (workerCount < 1 || workerCount > MAX_WORKERS) throw new ArgumentOutOfRangeException(nameof(workerCount), workerCount, "between 1 and " + MAX_WORKERS + " workers");
        mGraph = graph;
        mWorkers = new Thread[workerCount];
        for (int i = 0; i < workerCount; i++)
        {
            mWorkers[i] = new Thread(WorkerLoop) { Name = "PathSearchThread", IsBackground = true };
            mWorkers[i].Start();
        }
    }

    /// <summary>The graph searched; a new graph applies to requests started after the change.</summary>
    public INavGraph Graph
    {
        get => mGraph;
        set => mGraph = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int WorkerCount => mWorkers.Length;

    /// <summary>Requests waiting for a worker.</summary>
    public int QueuedCount
    {
        get { lock (mGate) return mQueue.Count; }
    }

    /// <summary>Queues a search from <paramref name="start"/> to <paramref name="end"/>; <paramref name="callback"/> gets the result on the main thread.</summary>
    public PathResult StartPath(Vector3 start, Vector3 end, Action<PathResult>? callback) => Enqueue(start, end, callback, null);

    internal PathResult Enqueue(Vector3 start, Vector3 end, Action<PathResult>? callback, Seeker? owner)
    {
        PathResult result = Create(start, end, callback, owner);
        result.Graph = mGraph;
        string? refusal = null;
        lock (mGate)
        {
            if (mDisposed) refusal = "the path finder is stopped";
            else if (mQueue.Count >= MAX_QUEUED) refusal = "too many path requests are waiting";
            else
            {
                mQueue.Enqueue(result);
                Monitor.Pulse(mGate);
            }
        }
        if (refusal != null) PostFailure(result, refusal);
        return result;
    }

    internal static PathResult Create(Vector3 start, Vector3 end, Action<PathResult>? callback, Seeker? owner)
    {
        PathResult result = PathResultPool.Get();
        result.State = PathState.Pending;
        result.StartPoint = start;
        result.EndPoint = end;
        result.Callback = callback;
        result.Owner = owner;
        return result;
    }

    /// <summary>Completes a request with an error on the main thread, as a search that failed would.</summary>
    internal static void PostFailure(PathResult result, string message)
    {
        result.Fail(message);
        Post(result);
    }

    /// <summary>Stops the workers; requests still waiting complete with an error.</summary>
    public void Dispose()
    {
        PathResult[] waiting;
        lock (mGate)
        {
            if (mDisposed) return;
            mDisposed = true;
            waiting = mQueue.ToArray();
            mQueue.Clear();
            Monitor.PulseAll(mGate);
        }
        foreach (PathResult r in waiting) PostFailure(r, "the path finder is stopped");
        if (Active == this) Active = null;
    }

    private void WorkerLoop()
    {
        var worker = new PathSearchWorker();
        while (true)
        {
            PathResult result;
            lock (mGate)
            {
                while (mQueue.Count == 0 && !mDisposed) Monitor.Wait(mGate);
                if (mDisposed) return;
                result = mQueue.Dequeue();
            }
            try
            {
                if (!result.IsCancelRequested) worker.Run(result);
            }
            catch (Exception e)
            {
                // A faulty graph must not kill the worker: the request fails and the next one runs.
                result.Fail("the path search failed: " + e.Message);
            }
            Post(result);
        }
    }

    /// <summary>
    /// Hands the result to the main thread and marks it searched. Both happen under one lock that delivery
    /// takes first, so "searched" always means "posted" and the mark cannot land on a result already recycled.
    /// </summary>
    private static void Post(PathResult result)
    {
        lock (sPostGate)
        {
            MainThreadContext.Instance.Post(sDeliver, result);
            result.IsSearched = true;
        }
    }

    private static void Deliver(object? state)
    {
        var result = (PathResult)state!;
        lock (sPostGate) { }   // the poster has finished with it
        if (result.IsCancelRequested)
        {
            PathResultPool.Return(result);
            return;
        }
        result.State = PathState.Returned;
        result.Graph = null;
        // A throwing callback is logged; the seeker still hears of it and the result still goes home.
        try { result.Callback?.Invoke(result); }
        catch (Exception e) { Debug.LogException(e); }
        try { result.Owner?.Deliver(result); }
        catch (Exception e) { Debug.LogException(e); }
        result.Callback = null;
        result.Owner = null;
        if (result.ClaimCount == 0) PathResultPool.Return(result);
    }
}
