namespace Hotfix.Battle;

/// <summary>Why a battle command was refused (never applied); the server counts each kind per player.</summary>
public enum BattleRefusal : byte
{
    None = 0,
    /// <summary>The body does not have the command's layout (length, kind, count, a number that is not finite).</summary>
    Malformed = 1,
    /// <summary>The session has not joined a battle room.</summary>
    NotJoined = 2,
    /// <summary>A unit named is not the sender's, or no longer exists.</summary>
    NotYourUnit = 3,
    /// <summary>A target point outside the map, or inside one of its obstacle boxes (no ground to stand on either way).</summary>
    OutsideMap = 4,
    /// <summary>More commands in one second than the rules allow a player.</summary>
    RateLimit = 5,
    /// <summary>An attack on a unit that does not exist or is the sender's own.</summary>
    BadTarget = 6,
    /// <summary>Not possible now: a second spawn, or any command once the battle is over.</summary>
    WrongPhase = 7,
}
