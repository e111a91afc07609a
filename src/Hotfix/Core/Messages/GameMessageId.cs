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
}
