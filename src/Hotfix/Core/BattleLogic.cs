using Base;

namespace Hotfix.Core;

/// <summary>
/// The battle entry: created by the host right after the main logic. The lobby starts a battle in a room
/// with <see cref="Start"/>; <see cref="Ended"/> is raised when the player is back in the lobby.
/// </summary>
public sealed class BattleLogic
{
    public static BattleLogic? Current { get; private set; }

    public bool Ready { get; private set; }
    /// <summary>The room of the battle being played, 0 in the lobby.</summary>
    public int Room { get; private set; }
    public bool InBattle => Room != 0;

    /// <summary>Raised when the battle is left (by the player or because the session ended).</summary>
    public event Action? Ended;

    private void Initialize()
    {
        Current = this;
        Ready = true;
        Debuger.Log("Hotfix: battle ready");
    }

    /// <summary>Joins battle room <paramref name="nRoom"/> on the game server and opens the battlefield.</summary>
    public void Start(int nRoom)
    {
        if (nRoom == 0) throw new ArgumentOutOfRangeException(nameof(nRoom), "room 0 is no room");
        Room = nRoom;
        Debuger.Log("Hotfix: battle in room " + nRoom);
    }

    /// <summary>Leaves the battle and goes back to the lobby.</summary>
    public void Leave()
    {
        if (Room == 0) return;
        Room = 0;
        Ended?.Invoke();
    }
}
