namespace Server.Game.Lobby;

/// <summary>A logged-in session as the lobby sees it: its chat allowance in the current window and what was refused from it.</summary>
internal sealed class LobbyMember
{
    private readonly uint[] mRefused = new uint[8];
    private long mWindowStart = long.MinValue;
    private int mLines;

    /// <summary>Takes one line from the allowance of the window <paramref name="nNow"/> falls in; false when it is used up.</summary>
    public bool TakeLine(long nNow, int nPerWindow, int nWindowMs)
    {
        if (mWindowStart == long.MinValue || nNow - mWindowStart >= nWindowMs)
        {
            mWindowStart = nNow;
            mLines = 0;
        }
        if (mLines >= nPerWindow) return false;
        mLines++;
        return true;
    }

    private long mListAt = long.MinValue;

    /// <summary>Whether a room list may be sent on request at <paramref name="nNow"/>: one per <paramref name="nGapMs"/>.</summary>
    public bool TakeList(long nNow, int nGapMs)
    {
        if (mListAt != long.MinValue && nNow - mListAt < nGapMs) return false;
        mListAt = nNow;
        return true;
    }

    /// <summary>Counts a refusal of <paramref name="eWhy"/>; the count so far.</summary>
    public uint CountRefusal(LobbyRefusal eWhy) => ++mRefused[(int)eWhy];
}
