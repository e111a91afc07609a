/*
 * Stands in as the module's entry objects, whose constructors and lifecycle methods write to Probe
 * so that tests can check which calls came and in what order.
 */
using Frame;

namespace Hotfix.Test;

/// <summary>Main logic meeting the module contract; records its calls and installs the frame hooks.</summary>
public sealed class MainLogic
{
    public int Frames;

    public MainLogic() => Probe.Add("MainLogic.ctor");

    private void Initialize()
    {
        Probe.Add("MainLogic.Initialize");
        // Assignment replaces any hook set before. This one only counts, so frames leave no
        // entries in Probe, while the late hook adds one per call.
        HotfixGameMainLogic.hotfixUpdate = () => Frames++;
        HotfixGameMainLogic.lateUpdate = () => Probe.Add("late");
    }

    private void OnApplicationQuit() => Probe.Add("Quit");
    private void OnApplicationPause(bool paused) => Probe.Add("Pause:" + paused);
    private void OnApplicationFocus(bool focused) => Probe.Add("Focus:" + focused);
    private void Close() => Probe.Add("Close");
}

public sealed class Battle
{
    public Battle() => Probe.Add("Battle.ctor");

    public void Initialize() => Probe.Add("Battle.Initialize");
}
