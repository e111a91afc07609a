namespace Frame;

/// <summary>Real-name verification state of the player's account, as the publisher SDK reports it.</summary>
public enum ERealNameStatus
{
    UnReal = 0,
    Real = 1,
    DoReal = 2,
    RealFail = 3,
}
