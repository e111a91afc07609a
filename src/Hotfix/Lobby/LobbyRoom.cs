namespace Hotfix.Lobby;

/// <summary>A battle room of the lobby's list: its id, its seats (taken of the rules' seats per room) and its players.</summary>
public sealed record LobbyRoom(int Id, int Seats, bool Full, IReadOnlyList<LobbyPlayer> Players)
{
    public int Taken => Players.Count;
}
