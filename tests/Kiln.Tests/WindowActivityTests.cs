/*
 * Feeds window focus and minimise states, one pair per frame, to a WindowActivity in a headless
 * engine, and checks the events a Recorder component logs, the last Update result and the pause
 * flag.
 */
using Kiln;

namespace Kiln.Tests;

public class WindowActivityTests
{
    /// <summary>
    /// Only changes log events: in the first row the second minimised frame adds nothing. Order
    /// counts too: without background running, focus loss logs Focus:False before Pause:True.
    /// </summary>
    public static TheoryData<bool, (bool Focused, bool Minimized)[], string, bool> Sequences => new()
    {
        // run in background, window states frame by frame, events delivered, frames run at the end
        { true, new[] { (true, false), (true, true), (true, true), (true, false) }, "A.Pause:True A.Pause:False", true },
        { true, new[] { (false, false), (true, false) }, "A.Focus:False A.Focus:True", true },
        { true, new[] { (false, false), (false, true) }, "A.Focus:False A.Pause:True", false },
        { false, new[] { (false, false) }, "A.Focus:False A.Pause:True", false },
        { false, new[] { (false, false), (true, false) }, "A.Focus:False A.Pause:True A.Focus:True A.Pause:False", true },
        { true, new[] { (true, false), (true, false) }, "", true },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void WindowStatesBecomeFocusAndPauseEvents(bool runInBackground, (bool Focused, bool Minimized)[] states, string expected, bool runs)
    {
        using var engine = HeadlessEngine.Start();
        Application.RunInBackground = runInBackground;
        new SceneObject("A").AddComponent<Recorder>();
        // Clearing after the component is added keeps anything logged during setup out of the
        // comparison.
        Recorder.Log.Clear();
        var activity = new WindowActivity();
        bool running = true;
        // Each call overwrites running, so only the last frame's result is checked.
        foreach ((bool focused, bool minimized) in states) running = activity.Update(focused, minimized);
        Assert.Equal(expected, string.Join(" ", Recorder.Log));
        Assert.Equal(runs, running);
        Assert.Equal(!runs, Application.IsPaused);
    }
}
