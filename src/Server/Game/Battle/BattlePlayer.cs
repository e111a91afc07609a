using Hotfix.Battle;

namespace Server.Game.Battle;

/// <summary>
/// A seat of a battle room: the player id, its side, its key for joining again, the session on it now
/// (none while the player is away), its command rate and what has been refused from it.
/// </summary>
public sealed class BattlePlayer
{
    private readonly byte[] mToken;
    private readonly int[] mRefused = new int[8];
    private int mLogged;

    public BattlePlayer(long nPlayerId, byte nSide, byte[] rToken)
    {
        PlayerId = nPlayerId;
        Side = nSide;
        mToken = rToken;
    }

    public long PlayerId { get; }
    public byte Side { get; }
    public ReadOnlySpan<byte> Token => mToken;
    public ServerSession? Session { get; internal set; }
    public bool Spawned { get; internal set; }

    /// <summary>Commands refused from this player for <paramref name="eReason"/>.</summary>
    public int Refused(BattleRefusal eReason) => mRefused[(int)eReason];

    internal bool TokenMatches(ReadOnlySpan<byte> rToken) => System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(mToken, rToken);

    /// <summary>Counts a refusal; true the first time this kind is refused (the one time it is logged).</summary>
    internal bool CountRefusal(BattleRefusal eReason, out int nCount)
    {
        nCount = ++mRefused[(int)eReason];
        int nBit = 1 << (int)eReason;
        if ((mLogged & nBit) != 0) return false;
        mLogged |= nBit;
        return true;
    }

    private long mRateSecond = -1;
    private int mRateCount;

    /// <summary>Takes one command from the player's allowance for the second of <paramref name="nNow"/>; false when it is used up.</summary>
    internal bool TakeCommand(long nNow, int nPerSecond)
    {
        long nSecond = nNow / 1000;
        if (nSecond != mRateSecond)
        {
            mRateSecond = nSecond;
            mRateCount = 0;
        }
        if (mRateCount >= nPerSecond) return false;
        mRateCount++;
        return true;
    }
}
