using Server.Game;

namespace Bench;

/// <summary>The benchmark thread as the client's main thread: socket completions resume in <see cref="Pump"/>.</summary>
public sealed class BenchLoop
{
    public readonly GameLoop Loop = new();

    public void Install() => Loop.Install();

    /// <summary>Spins the loop (no waiting) until <paramref name="rDone"/> holds; throws after the timeout.</summary>
    public void Pump(Func<bool> rDone, Action? rTick, double nSeconds = 60)
    {
        var rClock = System.Diagnostics.Stopwatch.StartNew();
        while (!rDone())
        {
            Loop.RunOnce(rTick, 0);
            if (rClock.Elapsed.TotalSeconds > nSeconds) throw new TimeoutException("benchmark step did not complete");
        }
    }
}
