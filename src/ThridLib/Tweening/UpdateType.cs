namespace ThridLib.Tweening;

/// <summary>Which part of the engine loop advances a tween.</summary>
public enum UpdateType
{
    /// <summary>Once per frame, after the frame updates and routines.</summary>
    Normal = 0,
    /// <summary>Once per physics step, by the fixed interval.</summary>
    Fixed = 1,
    /// <summary>Only by <see cref="Tweens.ManualUpdate"/>.</summary>
    Manual = 2,
}
