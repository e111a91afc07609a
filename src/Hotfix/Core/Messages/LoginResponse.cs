/*
 * Carries the server's login answer as a protobuf contract, matching fields by tag number.
 */
using ProtoBuf;

namespace Hotfix.Core.Messages;

[ProtoContract]
public sealed class LoginResponse
{
    [ProtoMember(1)] public int Code { get; set; }
    [ProtoMember(2)] public string Message { get; set; } = string.Empty;
    [ProtoMember(3)] public long PlayerId { get; set; }
}
