using ProtoBuf;

namespace Hotfix.Core.Messages;

[ProtoContract]
public sealed class LoginRequest
{
    [ProtoMember(1)] public string Account { get; set; } = string.Empty;
    [ProtoMember(2)] public string ClientVersion { get; set; } = string.Empty;
    /// <summary>The publisher SDK's login session (empty for a guest on a platform without the SDK).</summary>
    [ProtoMember(3)] public string SdkSession { get; set; } = string.Empty;
    /// <summary>The publisher SDK's user id (empty for a guest).</summary>
    [ProtoMember(4)] public string UserId { get; set; } = string.Empty;
}
