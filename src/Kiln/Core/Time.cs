namespace Kiln;

/// <summary>
/// Frame timing, read on the main thread. Scaled values follow <see cref="TimeScale"/>; unscaled values
/// follow the clock (the real clock in a window, the fixed frame time under the test harness). Inside a
/// physics step <see cref="DeltaTime"/> is <see cref="FixedDeltaTime"/> and <see cref="ScaledTime"/> the step's time.
/// </summary>
public static class Time
{
    private static double sScaledTime, sUnscaledTime, sFixedTime, sRealtime;
    private static float sDeltaTime, sUnscaledDeltaTime;
    private static float sTimeScale = 1f;
    private static float sFixedDeltaTime = 0.02f;
    private static float sMaximumDeltaTime = 1f / 3f;
    private static bool sInFixedStep;

    /// <summary>Scaled seconds of the last frame (clamped to <see cref="MaximumDeltaTime"/>).</summary>
    public static float DeltaTime => sInFixedStep ? sFixedDeltaTime : sDeltaTime;

    public static float UnscaledDeltaTime => sInFixedStep ? sFixedDeltaTime : sUnscaledDeltaTime;

    /// <summary>Scaled seconds since start-up at the beginning of this frame.</summary>
    public static float ScaledTime => (float)ScaledTimeDouble;

    public static double ScaledTimeDouble => sInFixedStep ? sFixedTime : sScaledTime;

    public static float UnscaledTime => (float)sUnscaledTime;

    public static double UnscaledTimeDouble => sUnscaledTime;

    /// <summary>Time of the latest physics step, in scaled seconds.</summary>
    public static float FixedTime => (float)sFixedTime;

    /// <summary>Seconds since the engine started; the harness advances it by the fixed frame time.</summary>
    public static float RealtimeSinceStartup => (float)sRealtime;

    public static double RealtimeSinceStartupDouble => sRealtime;

    /// <summary>Number of frames begun so far; 0 before the first frame.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Speed of scaled time: 0 pauses it, 1 is normal. Negative values are taken as 0.</summary>
    public static float TimeScale
    {
        get => sTimeScale;
        set => sTimeScale = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Interval of the physics steps in scaled seconds; must be positive.</summary>
    public static float FixedDeltaTime
    {
        get => sFixedDeltaTime;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be a positive number of seconds");
            sFixedDeltaTime = value;
        }
    }

    /// <summary>Upper bound of one frame's scaled delta, so a stall does not become a huge step (and many physics steps).</summary>
    public static float MaximumDeltaTime
    {
        get => sMaximumDeltaTime;
        set => sMaximumDeltaTime = value > 0f ? value : sMaximumDeltaTime;
    }

    public static bool InFixedTimeStep => sInFixedStep;

    internal static void BeginFrame(double unscaledDelta, double realtime)
    {
        FrameCount++;
        if (unscaledDelta < 0) unscaledDelta = 0;
        sUnscaledDeltaTime = (float)unscaledDelta;
        sUnscaledTime += unscaledDelta;
        double scaled = Math.Min(unscaledDelta, sMaximumDeltaTime) * sTimeScale;
        sDeltaTime = (float)scaled;
        sScaledTime += scaled;
        sRealtime = realtime;
    }

    /// <summary>Whether another physics step is due; if so, enters it.</summary>
    internal static bool BeginFixedStep()
    {
        if (sFixedTime + sFixedDeltaTime > sScaledTime + 1e-9) return false;
        sFixedTime += sFixedDeltaTime;
        sInFixedStep = true;
        return true;
    }

    internal static void EndFixedStep() => sInFixedStep = false;

    internal static void Reset()
    {
        sScaledTime = sUnscaledTime = sFixedTime = sRealtime = 0;
        sDeltaTime = sUnscaledDeltaTime = 0f;
        sTimeScale = 1f;
        sFixedDeltaTime = 0.02f;
        sMaximumDeltaTime = 1f / 3f;
        sInFixedStep = false;
        FrameCount = 0;
    }
}
