namespace ThridLib.Tweening;

/// <summary>How each repetition of a looping tween begins.</summary>
public enum LoopType
{
    /// <summary>Every pass runs from the start value to the end value.</summary>
    Restart = 0,
    /// <summary>Passes alternate forwards and backwards (back-and-forth).</summary>
    Yoyo = 1,
    /// <summary>Every pass continues from where the previous one ended, adding the same change again.</summary>
    Incremental = 2,
}
