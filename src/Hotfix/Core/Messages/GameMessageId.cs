namespace Hotfix.Core.Messages;

/// <summary>
/// Opcodes of the module's messages. The demo server answers a login with its acknowledgement, and echoes
/// an echo and a heartbeat with the same opcode and body.
/// </summary>
public static class GameMessageId
{
    public const ushort Echo = 1;
    public const ushort Login = 10;
    public const ushort LoginAck = 11;
    public const ushort Heartbeat = 12;
    /// <summary>The lobby's room list (asked for with an empty body, pushed by the server when it changes); layouts in <see cref="Hotfix.Lobby.LobbyProtocol"/>.</summary>
    public const ushort RoomList = 30;
    /// <summary>A chat line: the line to the server, the line with its sender from the server.</summary>
    public const ushort Chat = 31;
    /// <summary>The server refused a lobby message.</summary>
    public const ushort LobbyRefused = 32;
}
