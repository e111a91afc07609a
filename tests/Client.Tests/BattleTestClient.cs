using Hotfix.Battle;
using System.Buffers.Binary;
using Frame;
using Server.Game;
using Server.Game.Battle;

namespace Client.Tests;

/// <summary>One player's side of the battle messages on a real session: what it sends, what it has received.</summary>
public sealed class BattleTestClient
{
    public readonly List<BattleStateView> States = new();
    public readonly List<(BattleCommandKind Kind, BattleRefusal Why, uint Count)> Refusals = new();
    public readonly List<(BattleJoinStatus Status, byte Side, byte[] Token)> Joins = new();
    public NetworkSession Session = null!;
    /// <summary>The player id of the last login answered; 0 before.</summary>
    public long PlayerId;

    public BattleStateView Last => States[^1];

    /// <summary>The message callback to open the session with.</summary>
    public void OnMessage(ushort nOpcode, MemoryStream rBody)
    {
        byte[] b = rBody.ToArray();
        switch (nOpcode)
        {
            case GameOpcode.BattleState:
                States.Add(BattleStateView.Read(b) ?? throw new InvalidDataException("a state that does not read back"));
                break;
            case GameOpcode.BattleRefused:
                Refusals.Add(((BattleCommandKind)b[0], (BattleRefusal)b[1], BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(2))));
                break;
            case LoginHandler.LoginAck:
                PlayerId = ProtoBuf.Serializer.Deserialize<LoginHandler.LoginResponse>(new MemoryStream(b)).PlayerId;
                break;
            case GameOpcode.BattleJoin:
                Joins.Add(((BattleJoinStatus)b[0], b[13], b.AsSpan(14, BattleProtocol.TOKEN_SIZE).ToArray()));
                break;
        }
    }

    /// <summary>Logs in as a guest; the answer sets <see cref="PlayerId"/>.</summary>
    public void Login(string sAccount)
    {
        using var body = new MemoryStream();
        ProtoBuf.Serializer.Serialize(body, new LoginHandler.LoginRequest { Account = sAccount, ClientVersion = "test" });
        Session.Send(LoginHandler.Login, body.ToArray());
    }

    public void Join(int nRoom, long nPlayer, byte[]? rToken = null) =>
        Session.Send(GameOpcode.BattleJoin, BattleProtocol.JoinRequest(nRoom, nPlayer, rToken));

    public void Command(byte[] rBody) => Session.Send(GameOpcode.BattleCommand, rBody);

    public BattleStateView? StateAt(uint nTick) => States.LastOrDefault(s => s.Tick == nTick);
}
