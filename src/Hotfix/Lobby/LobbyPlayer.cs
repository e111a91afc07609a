namespace Hotfix.Lobby;

/// <summary>A seat taken in a battle room of the lobby's list: the player, whether they are in the room now, and their name (empty when the server has none).</summary>
public sealed record LobbyPlayer(long Id, bool Connected, string Name);
