using Kiln;

namespace ThridLib.Pathfinding;

/// <summary>The repath settings of a <see cref="PathAgent"/>.</summary>
[Serializable]
public sealed class AutoRepathPolicy
{
    [SerializeField] private AutoRepathMode mMode = AutoRepathMode.EveryNSeconds;
    [SerializeField] private float mPeriod = 0.5f;

    public AutoRepathMode Mode
    {
        get => mMode;
        set => mMode = value;
    }

    /// <summary>Seconds between searches (at least 0.05, so a unit cannot flood the searchers).</summary>
    public float Period
    {
        get => mPeriod;
        set => mPeriod = value >= 0.05f && float.IsFinite(value) ? value : 0.05f;
    }
}
