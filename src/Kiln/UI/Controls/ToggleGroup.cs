/*
 * Coordinates toggles that register while enabled and report here when they turn on.
 * NotifyToggleOn switches the others off through their own setters, which re-enter Toggle.Set and
 * may ask AnyTogglesOn whether switching off is permitted.
 */
namespace Kiln.UI;

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, also at least one once one was on.</summary>
public class ToggleGroup : Behaviour
{
    public bool AllowSwitchOff;
    private readonly List<Toggle> mToggles = new();

    public IReadOnlyList<Toggle> Toggles => mToggles;

    internal void RegisterToggle(Toggle toggle)
    {
        if (!mToggles.Contains(toggle)) mToggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => mToggles.Remove(toggle);

    /// <summary>Switches every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // The reporting toggle must already be on: with AllowSwitchOff false, the others can only
        // go off because AnyTogglesOn finds it.
        for (int i = 0; i < mToggles.Count; i++)
        {
            if (mToggles[i] == toggle) continue;
            if (sendCallback) mToggles[i].IsOn = false;
            else mToggles[i].SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < mToggles.Count; i++) if (mToggles[i].IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        for (int i = 0; i < mToggles.Count; i++) if (mToggles[i].IsOn) yield return mToggles[i];
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // Lifted for the loop, since otherwise the last toggle on would refuse to go off.
        AllowSwitchOff = true;
        for (int i = 0; i < mToggles.Count; i++)
        {
            if (sendCallback) mToggles[i].IsOn = false;
            else mToggles[i].SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = old;
    }
}
