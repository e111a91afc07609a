using System.Diagnostics;

namespace Kiln;

/// <summary>
/// The wait between two frames of a host loop. The main thread does not sleep through it: work posted to the
/// main-thread context meanwhile (a finished download, a transfer's completion) runs as soon as it arrives,
/// so a chain of awaits on the main thread costs no frame per step.
/// </summary>
internal static class FramePacer
{
    /// <summary>Runs posted work until <paramref name="dDeadline"/> (seconds on <paramref name="rClock"/>).</summary>
    public static void WaitUntil(Stopwatch rClock, double dDeadline)
    {
        MainThreadContext context = MainThreadContext.Instance;
        while (true)
        {
            double dLeft = dDeadline - rClock.Elapsed.TotalSeconds;
            if (dLeft <= 0) return;
            int nMs = (int)(dLeft * 1000);
            if (nMs == 0)
            {
                // Under a millisecond: a timed wait would overshoot the frame, so only yield.
                Thread.Yield();
                continue;
            }
            if (context.WaitForPost(nMs)) context.Pump();
        }
    }
}
