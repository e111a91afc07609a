namespace ThridLib.Pathfinding;

/// <summary>The repath settings of a <see cref="PathAgent"/>.</summary>
public sealed class AutoRepathPolicy
{
    private float mPeriod = 0.5f;

    public AutoRepathMode Mode { get; set; } = AutoRepathMode.EveryNSeconds;

    /// <summary>Seconds between searches (at least 0.05, so a unit cannot flood the searchers).</summary>
    public float Period
    {
        get => mPeriod;
        set => mPeriod = value >= 0.05f && float.IsFinite(value) ? value : 0.05f;
    }
}
