using ProtoBuf;

namespace Hotfix.Core.Messages;

/// <summary>The keep-alive the module sends and the server returns unchanged.</summary>
[ProtoContract]
public sealed class HeartbeatMessage
{
    [ProtoMember(1)] public int Seq { get; set; }
    /// <summary>Engine time of the send, milliseconds.</summary>
    [ProtoMember(2)] public long ClientTime { get; set; }
}
