using Frame;
using Hotfix.Core;
using Hotfix.Core.Messages;

namespace Hotfix.Battle;

/// <summary>
/// Ties a <see cref="BattleConnection"/> to the module's <see cref="GameSession"/>: the session's battle
/// messages go to the connection, its sends go out on the session, and each new login after the session
/// was opened again (a reconnect, which may give a new player id) joins the room again with the seat's
/// token, so the player gets its seat and the room's state back. Dispose to let go of the session.
/// </summary>
public sealed class BattleSessionLink : IDisposable
{
    private readonly GameSession mSession;
    private LoginResponse? mLogin;

    /// <summary>Joins room <paramref name="nRoom"/> as the session's logged-in player (with the token of a seat it holds, when given).</summary>
    public BattleSessionLink(GameSession rSession, BattleRules rRules, int nRoom, Func<double> rClock, byte[]? rToken = null)
    {
        if (rSession.PlayerId == 0) throw new InvalidOperationException("the session has not logged in");
        mSession = rSession;
        mLogin = rSession.LastLogin;
        Connection = new BattleConnection(rRules, nRoom, rSession.PlayerId, rSession.Send, rClock);
        rSession.Message += OnMessage;
        rSession.Changed += OnChanged;
        if (rToken != null) Connection.TakeSeat(rToken);
        Connection.Join();
    }

    public BattleConnection Connection { get; }

    /// <summary>Joins sent again after the session came back.</summary>
    public int Rejoins { get; private set; }

    /// <summary>Whether the session is up and the seat taken.</summary>
    public bool Up => mSession.State == NetWorkState.CONNECTED && Connection.Joined;

    private void OnMessage(ushort nOpcode, MemoryStream rBody)
    {
        ReadOnlySpan<byte> b = rBody.TryGetBuffer(out ArraySegment<byte> rSegment) ? rSegment.AsSpan() : rBody.ToArray();
        Connection.Receive(nOpcode, b);
    }

    private void OnChanged()
    {
        LoginResponse? rLogin = mSession.LastLogin;
        if (rLogin == null || rLogin == mLogin || rLogin.Code != 0 || mSession.State != NetWorkState.CONNECTED) return;
        mLogin = rLogin;
        Rejoins++;
        Base.Debuger.Log("Hotfix: logged in again, joining battle room " + Connection.Room + " again");
        Connection.Join();
    }

    public void Dispose()
    {
        mSession.Message -= OnMessage;
        mSession.Changed -= OnChanged;
    }
}
