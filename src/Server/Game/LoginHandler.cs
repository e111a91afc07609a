using Base;
using ProtoBuf;

namespace Server.Game;

/// <summary>
/// Login of the game module: opcode 10 carries a protobuf login request, answered with opcode 11 and a
/// protobuf response. The contracts mirror the module's field numbers; the server never loads the module.
/// </summary>
public static class LoginHandler
{
    public const ushort Login = 10;
    public const ushort LoginAck = 11;

    [ProtoContract]
    public sealed class LoginRequest
    {
        [ProtoMember(1)] public string Account { get; set; } = string.Empty;
        [ProtoMember(2)] public string ClientVersion { get; set; } = string.Empty;
        /// <summary>The publisher SDK's login session; empty for a guest without the SDK.</summary>
        [ProtoMember(3)] public string SdkSession { get; set; } = string.Empty;
        /// <summary>The publisher SDK's user id; empty for a guest without the SDK.</summary>
        [ProtoMember(4)] public string UserId { get; set; } = string.Empty;
    }

    [ProtoContract]
    public sealed class LoginResponse
    {
        [ProtoMember(1)] public int Code { get; set; }
        [ProtoMember(2)] public string Message { get; set; } = string.Empty;
        [ProtoMember(3)] public long PlayerId { get; set; }
    }

    private static long sNextPlayer;

    /// <summary>
    /// Answers a login; false for any other opcode. An accepted login gives the session its player id and
    /// account, which the lobby stamps on what the session says.
    /// </summary>
    public static bool TryHandle(ServerSession rSession, ushort nOpcode, ReadOnlySpan<byte> rBody, byte[] rScratch)
    {
        if (nOpcode != Login) return false;
        LoginResponse answer = Check(rBody, out string account);
        if (answer.Code == 0)
        {
            rSession.PlayerId = answer.PlayerId;
            rSession.Name = account;
        }
        rSession.Send(LoginAck, Write(answer), rScratch);
        return true;
    }

    /// <summary>
    /// The body of the answer to a login request: code 0 and a welcome, 2 without an account, 3 for an SDK
    /// user id without its session, 1 when unreadable. The demo server has no line to the publisher, so a
    /// session is required but not verified; the session never appears in an answer or a log line.
    /// </summary>
    public static byte[] Answer(ReadOnlySpan<byte> rBody) => Write(Check(rBody, out _));

    private static LoginResponse Check(ReadOnlySpan<byte> rBody, out string account)
    {
        LoginResponse answer;
        account = string.Empty;
        try
        {
            LoginRequest request = Serializer.Deserialize<LoginRequest>(rBody);
            account = Cut(request.UserId.Length > 0 ? request.UserId : request.Account);
            if (account.Length == 0) answer = new LoginResponse { Code = 2, Message = "account required" };
            else if (request.UserId.Length > 0 && request.SdkSession.Length == 0) answer = new LoginResponse { Code = 3, Message = "session required" };
            else answer = new LoginResponse { Code = 0, Message = "welcome " + account, PlayerId = Interlocked.Increment(ref sNextPlayer) };
        }
        catch (Exception e) when (e is ProtoException or IOException or InvalidOperationException or OverflowException or ArgumentException)
        {
            Debuger.LogWarning("login request unreadable: " + e.Message);
            answer = new LoginResponse { Code = 1, Message = "bad request" };
        }
        return answer;
    }

    private static byte[] Write(LoginResponse answer)
    {
        using var body = new MemoryStream();
        Serializer.Serialize(body, answer);
        return body.ToArray();
    }

    private static string Cut(string rText) => rText.Length > 64 ? rText.Substring(0, 64) : rText;
}
