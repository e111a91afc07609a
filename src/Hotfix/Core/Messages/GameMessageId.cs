namespace Hotfix.Core.Messages;

/// <summary>Opcodes of the module's messages; the demo server answers a login with its acknowledgement.</summary>
public static class GameMessageId
{
    public const ushort Login = 10;
    public const ushort LoginAck = 11;
}
