using System.Buffers.Binary;
using System.Numerics;
using Base;

namespace Hotfix.Battle;

/// <summary>
/// One player's seat in a battle room as the module speaks to the server: the join (and the join again
/// with the seat's token after the session came back), the player's orders as commands, held to the
/// rules' command rate here too so a busy screen does not earn refusals, and the server's messages: states
/// into <see cref="World"/>, join answers and refusals counted and logged. It sends through the function it
/// is given and reads the messages it is handed (<see cref="Receive"/>), so it runs over any session;
/// <see cref="BattleSessionLink"/> ties it to the module's session.
/// </summary>
public sealed class BattleConnection : IBattleOrders
{
    private readonly Func<ushort, byte[], bool> mSend;
    private readonly Func<double> mClock;
    // Send times of the last commands, a ring as long as the rate: a command waits until the oldest is a second old.
    private readonly double[] mSent;
    private int mSentNext;
    private readonly int[] mRefused = new int[16];
    private int mLogged;
    private byte[]? mToken;
    private bool mSpawnSent;
    private bool mBadStateLogged;

    /// <param name="nPlayer">The seat's player id: the session's login id at the first join; it stays the seat's after a reconnect.</param>
    /// <param name="rSend">Sends one message (opcode, body); false when the session cannot send now.</param>
    /// <param name="rClock">Seconds, the clock states are stamped with (the frame's clock).</param>
    public BattleConnection(BattleRules rRules, int nRoom, long nPlayer, Func<ushort, byte[], bool> rSend, Func<double> rClock)
    {
        if (nRoom == 0) throw new ArgumentOutOfRangeException(nameof(nRoom), "room 0 is no room");
        Rules = rRules;
        Room = nRoom;
        PlayerId = nPlayer;
        mSend = rSend;
        mClock = rClock;
        mSent = new double[rRules.CommandsPerSecond];
        Array.Fill(mSent, double.NegativeInfinity);
        World = new BattleWorld(rRules, nPlayer);
    }

    public BattleRules Rules { get; }
    public int Room { get; }
    public long PlayerId { get; }
    public BattleWorld World { get; }

    /// <summary>Whether the server has seated the player (the last join was answered Ok).</summary>
    public bool Joined { get; private set; }
    /// <summary>The answer to the last join; none before one came.</summary>
    public BattleJoinStatus? JoinStatus { get; private set; }
    public int Joins { get; private set; }
    /// <summary>Whether the seat's key is known (after the first join), so a join again gets the seat back.</summary>
    public bool HasToken => mToken != null;
    /// <summary>A copy of the seat's token, none before the first join was answered.</summary>
    public byte[]? Token => mToken?.ToArray();

    /// <summary>Joins with the token of a seat taken before (a module reloaded in a running client).</summary>
    public void TakeSeat(byte[] rToken)
    {
        if (rToken.Length != BattleProtocol.TOKEN_SIZE) throw new ArgumentException("a seat's token has " + BattleProtocol.TOKEN_SIZE + " bytes", nameof(rToken));
        mToken = rToken.ToArray();
    }

    /// <summary>Sends the first command of the battle, the spawn, once the first state shows none of the player's units.</summary>
    public bool AutoSpawn { get; set; } = true;
    /// <summary>Holds commands to the rules' rate (on by default; tests turn it off to see the server refuse).</summary>
    public bool HoldsRate { get; set; } = true;

    /// <summary>Commands not sent because they would have gone over the rate.</summary>
    public int Held { get; private set; }
    public int CommandsSent { get; private set; }
    /// <summary>Commands the server refused, in all and of one reason.</summary>
    public int RefusedTotal { get; private set; }
    public int Refused(BattleRefusal eReason) => mRefused[(int)eReason & 15];
    public BattleRefusal LastRefusal { get; private set; }
    /// <summary>States that did not read (counted, logged once, dropped).</summary>
    public int BadStates { get; private set; }

    /// <summary>Raised with the status of every join answer of this room.</summary>
    public event Action<BattleJoinStatus>? JoinAnswered;
    /// <summary>Raised for every refused command: the kind sent and why.</summary>
    public event Action<BattleCommandKind, BattleRefusal>? CommandRefused;
    /// <summary>Raised when the screen asks to leave (<see cref="Leave"/>); the battle entry closes the battle.</summary>
    public event Action? LeaveAsked;

    /// <summary>Asks for the seat: the first time a new one, later the player's own with its token. False when not sent.</summary>
    public bool Join()
    {
        Joined = false;
        return mSend(BattleProtocol.JOIN_OPCODE, BattleProtocol.JoinRequest(Room, PlayerId, mToken));
    }

    /// <summary>Takes one message of the session; false when it is not a battle message.</summary>
    public bool Receive(ushort nOpcode, ReadOnlySpan<byte> rBody)
    {
        switch (nOpcode)
        {
            case BattleProtocol.JOIN_OPCODE:
                OnJoinAnswer(rBody);
                return true;
            case BattleProtocol.STATE_OPCODE:
                OnState(rBody);
                return true;
            case BattleProtocol.REFUSED_OPCODE:
                OnRefused(rBody);
                return true;
            default:
                return false;
        }
    }

    private void OnJoinAnswer(ReadOnlySpan<byte> b)
    {
        if (b.Length != BattleProtocol.JOIN_ANSWER_SIZE || BinaryPrimitives.ReadInt32LittleEndian(b[1..]) != Room) return;
        var eStatus = (BattleJoinStatus)b[0];
        JoinStatus = eStatus;
        Joins++;
        if (eStatus == BattleJoinStatus.Ok)
        {
            Joined = true;
            mToken = b.Slice(14, BattleProtocol.TOKEN_SIZE).ToArray();
            World.MySide = b[13];
            World.ServerRulesDigest = BinaryPrimitives.ReadUInt64LittleEndian(b[30..]);
            Debuger.Log("Hotfix: battle room " + Room + " joined on side " + b[13]);
            if (World.RulesDiffer)
                Debuger.LogWarning("Hotfix: the battle rules of this module differ from the server's (digest "
                    + World.Rules.Digest.ToString("x16") + " here, " + World.ServerRulesDigest.Value.ToString("x16") + " on the server): the server's states are shown");
        }
        else Debuger.LogWarning("Hotfix: battle room " + Room + " refused the join: " + eStatus);
        JoinAnswered?.Invoke(eStatus);
    }

    private void OnState(ReadOnlySpan<byte> b)
    {
        BattleStateView? rState = BattleStateView.Read(b);
        if (rState == null)
        {
            BadStates++;
            if (!mBadStateLogged) Debuger.LogWarning("Hotfix: a battle state that does not read was dropped (later ones are counted only)");
            mBadStateLogged = true;
            return;
        }
        World.Apply(rState, mClock());
        if (AutoSpawn && Joined && !mSpawnSent && World.LastState == rState && !HasUnits(rState))
        {
            mSpawnSent = true;
            Spawn();
        }
    }

    private bool HasUnits(BattleStateView rState)
    {
        foreach (BattleStateView.UnitView u in rState.Units) if (u.Side == World.MySide) return true;
        return false;
    }

    private void OnRefused(ReadOnlySpan<byte> b)
    {
        if (b.Length != BattleProtocol.REFUSED_SIZE) return;
        var eKind = (BattleCommandKind)b[0];
        var eWhy = (BattleRefusal)b[1];
        RefusedTotal++;
        mRefused[(int)eWhy & 15]++;
        LastRefusal = eWhy;
        // Each reason is logged the first time; after that the counts tell.
        int nBit = 1 << ((int)eWhy & 15);
        if ((mLogged & nBit) == 0) Debuger.LogWarning("Hotfix: battle command " + eKind + " refused: " + eWhy + " (later refusals of this kind are counted only)");
        mLogged |= nBit;
        CommandRefused?.Invoke(eKind, eWhy);
    }

    public bool Spawn() => Command(BattleProtocol.Spawn());

    public bool Move(IReadOnlyList<ushort> rUnits, Vector2 vPoint)
    {
        if (rUnits.Count == 0) return false;
        // The server takes so many units an order: a bigger selection goes as several orders to the same point.
        bool bAll = true;
        for (int nFrom = 0; nFrom < rUnits.Count; nFrom += BattleProtocol.MAX_UNITS_PER_MOVE)
        {
            int nCount = Math.Min(BattleProtocol.MAX_UNITS_PER_MOVE, rUnits.Count - nFrom);
            var rIds = new ushort[nCount];
            for (int i = 0; i < nCount; i++) rIds[i] = rUnits[nFrom + i];
            bAll &= Command(BattleProtocol.Move(rIds, vPoint.X, vPoint.Y));
        }
        return bAll;
    }

    public bool Attack(ushort nUnit, ushort nTarget) => Command(BattleProtocol.Attack(nUnit, nTarget));

    /// <summary>Tells the server the player leaves for now (its seat waits), then asks the battle entry to close.</summary>
    public void Leave()
    {
        if (Joined) mSend(BattleProtocol.COMMAND_OPCODE, BattleProtocol.Leave());
        Joined = false;
        LeaveAsked?.Invoke();
    }

    /// <summary>Sends a command body; false when it was held back for the rate or the session could not send it.</summary>
    public bool Command(byte[] rBody)
    {
        double dNow = mClock();
        if (HoldsRate && dNow - mSent[mSentNext] < 1.0)
        {
            Held++;
            return false;
        }
        if (!mSend(BattleProtocol.COMMAND_OPCODE, rBody)) return false;
        mSent[mSentNext] = dNow;
        mSentNext = (mSentNext + 1) % mSent.Length;
        CommandsSent++;
        return true;
    }
}
