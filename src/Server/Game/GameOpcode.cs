namespace Server.Game;

/// <summary>Message kinds the demo server understands. Bodies are opaque unless noted.</summary>
public static class GameOpcode
{
    /// <summary>Answered with the same opcode and body.</summary>
    public const ushort Echo = 1;
    /// <summary>Body: room id, signed 32-bit little-endian. Answered with the same message.</summary>
    public const ushort JoinRoom = 2;
    /// <summary>Relayed, unchanged, to every session of the sender's room (the sender included).</summary>
    public const ushort RoomMessage = 3;
    /// <summary>Leaves the room; answered with the same message.</summary>
    public const ushort LeaveRoom = 4;
    /// <summary>The game module's keep-alive: answered with the same opcode and body, so an idle session keeps receiving.</summary>
    public const ushort Heartbeat = 12;

    /// <summary>Joins a battle room (or joins again); layouts of the battle messages in <see cref="Hotfix.Battle.BattleProtocol"/>.</summary>
    public const ushort BattleJoin = 20;
    /// <summary>A command for the sender's units in its battle room.</summary>
    public const ushort BattleCommand = 21;
    /// <summary>Server to client: the state of the battle room.</summary>
    public const ushort BattleState = 22;
    /// <summary>Server to client: a battle command was refused, not applied.</summary>
    public const ushort BattleRefused = 23;

    /// <summary>The lobby's room list: asked for with an empty body, pushed when it changes; layouts in <see cref="Lobby.LobbyService"/>.</summary>
    public const ushort RoomList = 30;
    /// <summary>A chat line to every logged-in session, stamped with the sender's login.</summary>
    public const ushort Chat = 31;
    /// <summary>Server to client: a lobby message was refused (not logged in, too long, too fast, bad text).</summary>
    public const ushort LobbyRefused = 32;
}
