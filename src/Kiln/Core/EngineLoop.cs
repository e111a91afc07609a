namespace Kiln;

/// <summary>
/// The main loop. One frame is: input, first-frame hooks, physics steps at the fixed interval
/// (FixedUpdate, then physics routines), Update, async continuations and routines, LateUpdate, rendering,
/// end-of-frame routines, then the destroys and scene loads requested during the frame. Hosts (the
/// window, headless mode, the test harness) call <see cref="RunFrame"/>; nothing here touches a graphics device.
/// </summary>
public static class EngineLoop
{
    private const int PhaseCount = 6;
    private static readonly List<Action>[] sCallbacks = CreateCallbackLists();
    private static readonly List<Action> sCallbackWork = new();

    /// <summary>Set by the window host: draws the frame (between its begin and end of drawing).</summary>
    internal static Action? RenderHook;

    /// <summary>True between the start of the first frame and engine shutdown.</summary>
    public static bool IsRunning { get; internal set; }

    /// <summary>True while a frame is being run.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Whether this run has a window and a graphics device.</summary>
    public static bool IsHeadless { get; internal set; } = true;

    /// <summary>Runs <paramref name="callback"/> at <paramref name="phase"/> of every frame, after those registered before it.</summary>
    public static void AddCallback(LoopPhase phase, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        sCallbacks[(int)phase].Add(callback);
    }

    public static void RemoveCallback(LoopPhase phase, Action callback) => sCallbacks[(int)phase].Remove(callback);

    /// <summary>Runs one frame whose clock advanced by <paramref name="unscaledDelta"/> seconds (<paramref name="realtime"/>: seconds since start-up).</summary>
    internal static void RunFrame(double unscaledDelta, double realtime)
    {
        Lifecycle.CheckMainThread();
        if (InFrame) throw new InvalidOperationException("a frame cannot start inside another frame");
        IsRunning = true;
        InFrame = true;
        try
        {
            Time.BeginFrame(unscaledDelta, realtime);
            RunCallbacks(LoopPhase.Input);
            Lifecycle.BeginFrame();

            while (Time.BeginFixedStep())
            {
                try
                {
                    Lifecycle.RunFixedUpdate();
                    RoutineScheduler.RunFixedStepPhase();
                    RunCallbacks(LoopPhase.FixedStep);
                }
                finally { Time.EndFixedStep(); }
            }

            RunCallbacks(LoopPhase.PreUpdate);
            Lifecycle.RunUpdate();
            MainThreadContext.Instance.Pump();
            RoutineScheduler.RunFramePhase();
            RunCallbacks(LoopPhase.PostUpdate);
            Lifecycle.RunLateUpdate();

            RunCallbacks(LoopPhase.PreRender);
            if (RenderHook != null)
            {
                try { RenderHook(); }
                catch (Exception e) { Debug.LogException(e); }
            }

            RoutineScheduler.RunEndOfFramePhase();
            Lifecycle.EndFrameDestroys();
            SceneManager.RunPendingLoads();
            RunCallbacks(LoopPhase.EndOfFrame);
        }
        finally
        {
            InFrame = false;
        }
    }

    private static void RunCallbacks(LoopPhase phase)
    {
        List<Action> list = sCallbacks[(int)phase];
        if (list.Count == 0) return;
        // A callback may add or remove callbacks; walk a copy so the change applies from the next frame.
        sCallbackWork.Clear();
        sCallbackWork.AddRange(list);
        for (int i = 0; i < sCallbackWork.Count; i++)
        {
            try { sCallbackWork[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
        sCallbackWork.Clear();
    }

    private static List<Action>[] CreateCallbackLists()
    {
        var lists = new List<Action>[PhaseCount];
        for (int i = 0; i < PhaseCount; i++) lists[i] = new List<Action>();
        return lists;
    }

    /// <summary>Delivers the application pause event to every active behaviour with the hook, then to <see cref="Application.PauseChanged"/>.</summary>
    public static void RaisePause(bool paused)
    {
        if (Application.IsPaused == paused) return;
        Application.IsPaused = paused;
        Lifecycle.BroadcastPause(paused);
        Application.RaisePauseChanged(paused);
    }

    /// <summary>Delivers the application focus event to every active behaviour with the hook, then to <see cref="Application.FocusChanged"/>.</summary>
    public static void RaiseFocus(bool focused)
    {
        if (Application.IsFocused == focused) return;
        Application.IsFocused = focused;
        Lifecycle.BroadcastFocus(focused);
        Application.RaiseFocusChanged(focused);
    }

    /// <summary>Delivers the quit event to every active behaviour with the hook, then <see cref="Application.Quitting"/>, then saves the preferences.</summary>
    public static void RaiseQuit()
    {
        Lifecycle.BroadcastQuit();
        Application.RaiseQuitting();
        try { PlayerPrefs.Save(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Destroys every object, forgets every queue and restores the engine's defaults. Phase callbacks
    /// stay registered: subsystems add them once for the life of the process.
    /// </summary>
    internal static void Reset()
    {
        SceneManager.DestroyEverything();
        Lifecycle.Reset();
        RoutineScheduler.Reset();
        MainThreadContext.Instance.Clear();
        SceneManager.Reset();
        Time.Reset();
        RenderHook = null;
        IsRunning = false;
        InFrame = false;
        IsHeadless = true;
    }
}
