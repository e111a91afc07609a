using System.Collections;
using System.Collections.Concurrent;
using Kiln;

namespace Base;

/// <summary>
/// Hands actions from any thread to the main thread: one queued action runs per frame, in the order
/// queued. The component initialises itself when the engine creates it (the first scene holds one).
/// </summary>
public sealed class Dispatcher : Behaviour
{
    private const string NOT_INITIALIZED = "You need to call Initialize on the Main thread before using the Dispatcher";

    private static Dispatcher? _instance;
    private static volatile bool _initialized;

    private readonly ConcurrentQueue<Action> m_q = new ConcurrentQueue<Action>();

    /// <summary>The dispatcher; raises (and logs) when it has not been initialised.</summary>
    public static Dispatcher instance
    {
        get
        {
            Dispatcher? current = _instance;
            if (!_initialized || current == null || current.IsDestroyed)
            {
                Debuger.LogError(NOT_INITIALIZED);
                throw new InvalidOperationException(NOT_INITIALIZED);
            }
            return current;
        }
    }

    /// <summary>Makes the dispatcher available (main thread): finds or creates the "Dispatcher" object and its component.</summary>
    public static void Initialize()
    {
        // A dispatcher destroyed with its scene (or by an engine reset) no longer counts.
        if (_initialized && EngineObject.IsAlive(_instance)) return;
        _initialized = true;
        SceneObject holder = SceneObject.Find(nameof(Dispatcher)) ?? new SceneObject(nameof(Dispatcher));
        _instance = holder.GetComponent<Dispatcher>() ?? holder.AddComponent<Dispatcher>();
    }

    public override void Awake() => Initialize();

    public override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        _initialized = false;
    }

    public override void Update()
    {
        if (m_q.TryDequeue(out Action? action)) action();
    }

    /// <summary>Number of actions waiting.</summary>
    public int PendingCount => m_q.Count;

    /// <summary>Queues <paramref name="a"/> for the main thread (any thread).</summary>
    public static void ToMainThread(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        instance.m_q.Enqueue(a);
    }

    /// <summary>Queues <paramref name="a"/>; the task completes after it has run, or faults with its error.</summary>
    public static Task TaskToMainThread(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        instance.m_q.Enqueue(() =>
        {
            try
            {
                a();
                done.TrySetResult();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        });
        return done.Task;
    }

    /// <summary>Queues a step that waits <paramref name="seconds"/> of scaled time on the main thread, then runs <paramref name="a"/>.</summary>
    public static void ToMainThreadAfterDelay(float seconds, Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        Dispatcher dispatcher = instance;
        dispatcher.m_q.Enqueue(() => dispatcher.LaunchCoroutine(DelayedRoutine(seconds, a)));
    }

    private static IEnumerator DelayedRoutine(float seconds, Action a)
    {
        yield return new WaitForSeconds(seconds);
        a();
    }

    /// <summary>Starts an engine routine on the dispatcher component.</summary>
    public Coroutine LaunchCoroutine(IEnumerator firstIterationResult) => StartCoroutine(firstIterationResult);
}
