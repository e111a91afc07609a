namespace Hotfix.Battle;

/// <summary>The answer to a battle join.</summary>
public enum BattleJoinStatus : byte
{
    Ok = 0,
    Malformed = 1,
    /// <summary>The room has as many players as the rules allow.</summary>
    RoomFull = 2,
    /// <summary>The player is in the room already and the token given is not theirs.</summary>
    BadToken = 3,
    /// <summary>The server runs as many battle rooms as it may.</summary>
    TooManyRooms = 4,
    /// <summary>Room 0 or player 0.</summary>
    BadRoom = 5,
    /// <summary>The session has not logged in: a seat is only given to a player the server knows.</summary>
    NotLoggedIn = 6,
    /// <summary>A first join naming a player id other than the one the session's login was given.</summary>
    WrongPlayer = 7,
}
