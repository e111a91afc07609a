using ProtoBuf;

namespace Hotfix.Core.Messages;

[ProtoContract]
public sealed class LoginRequest
{
    [ProtoMember(1)] public string Account { get; set; } = string.Empty;
    [ProtoMember(2)] public string ClientVersion { get; set; } = string.Empty;
}
