using Base;
using Frame;
using Hotfix.Battle;
using Kiln;

namespace Hotfix.Core;

/// <summary>
/// The battle entry: created by the host right after the main logic. It reads the battle rules from the
/// lobby bundle when it starts; the lobby starts a battle in a room with <see cref="Start"/> (a connection
/// over the module's session joins the room and the battlefield opens on its world), the module's frame
/// hook drives it, and <see cref="Ended"/> is raised when the player is back in the lobby.
/// </summary>
public sealed class BattleLogic
{
    /// <summary>
    /// Seconds the battle waits for the session to come back and the seat to be taken again before it ends;
    /// the server keeps an empty room about as long.
    /// </summary>
    public const double REJOIN_GRACE = 60;
    /// <summary>What a development reload hands to the next module: the room (int32) and the seat's token.</summary>
    public const string SEAT_KEY = "Hotfix.BattleLogic.Seat";

    public static BattleLogic? Current { get; private set; }

    private readonly Action mUpdate;
    private BattleSessionLink? mLink;
    private double mDownSince = -1;

    public BattleLogic() => mUpdate = Update;

    public bool Ready { get; private set; }
    /// <summary>The room of the battle being played, 0 in the lobby.</summary>
    public int Room { get; private set; }
    public bool InBattle => Room != 0;

    /// <summary>The rules read from the lobby bundle; none when the file is missing or bad (<see cref="RulesError"/> says why).</summary>
    public BattleRules? Rules { get; private set; }
    public string? RulesError { get; private set; }
    /// <summary>Why the last <see cref="Start"/> did not start a battle; none after one that did.</summary>
    public string? StartRefusal { get; private set; }
    /// <summary>Why the last battle ended ("left" when the player left).</summary>
    public string? EndReason { get; private set; }

    public BattleConnection? Connection => mLink?.Connection;
    public BattleWorld? World => mLink?.Connection.World;
    public BattleScreen? Screen { get; private set; }

    /// <summary>The frame clock in seconds: the engine's unscaled time.</summary>
    public Func<double> Clock { get; set; } = () => Time.UnscaledTimeDouble;

    /// <summary>Raised when the battle is left (by the player, a refused join, or a session that did not come back).</summary>
    public event Action? Ended;

    private void Initialize()
    {
        Current = this;
        Rules = ReadRules(out string? sError);
        RulesError = sError;
        if (Rules == null) Debuger.LogError("Hotfix: battle rules unusable, no battle can start: " + sError);
        // After the main logic's own hook: the session has delivered this frame's states when the screen draws.
        HotfixGameMainLogic.hotfixUpdate -= mUpdate;
        HotfixGameMainLogic.hotfixUpdate += mUpdate;
        Ready = true;
        Debuger.Log("Hotfix: battle ready");
        if (HotfixReload.TryTake(SEAT_KEY, out byte[]? rSeat) && rSeat.Length == 4 + BattleProtocol.TOKEN_SIZE)
        {
            int nRoom = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(rSeat);
            Debuger.Log("Hotfix: taking the seat in battle room " + nRoom + " back after the reload");
            StartIn(nRoom, rSeat[4..]);
        }
    }

    /// <summary>The rules file of the lobby bundle; none, with the reason, when it is missing or does not read.</summary>
    private static BattleRules? ReadRules(out string? sError)
    {
        sError = null;
        if (!ABLoaderVersion.Instance.TryGetValue(ModuleInfo.LobbyBundle, out ABLoadEntry? rEntry) || rEntry == null)
        {
            sError = "the lobby bundle " + ModuleInfo.LobbyBundle + " is not registered";
            return null;
        }
        AssetBundle? rBundle = AssetBundle.LoadFromFile(rEntry.ABPath, rEntry.CRC32);
        if (rBundle == null)
        {
            sError = "the lobby bundle " + ModuleInfo.LobbyBundle + " does not open";
            return null;
        }
        try
        {
            TextAsset? rText = rBundle.LoadAsset<TextAsset>(BattleRules.FILE_NAME);
            if (rText == null)
            {
                sError = "the lobby bundle has no " + BattleRules.FILE_NAME;
                return null;
            }
            return BattleRules.Parse(rText.Text);
        }
        catch (BattleRulesException e)
        {
            sError = BattleRules.FILE_NAME + ": " + e.Message;
            return null;
        }
        finally
        {
            rBundle.Unload(false);
        }
    }

    /// <summary>
    /// Joins battle room <paramref name="nRoom"/> on the game server and opens the battlefield; false, with
    /// <see cref="StartRefusal"/> telling why, when no battle can start (no rules, no login, one already on).
    /// </summary>
    public bool Start(int nRoom) => StartIn(nRoom, null);

    private bool StartIn(int nRoom, byte[]? rToken)
    {
        if (nRoom == 0) throw new ArgumentOutOfRangeException(nameof(nRoom), "room 0 is no room");
        GameSession? rSession = GameMainLogic.Current?.Session;
        StartRefusal = InBattle ? "a battle is on already (room " + Room + ")"
            : Rules == null ? "the battle rules are unusable: " + RulesError
            : rSession == null || rSession.PlayerId == 0 ? "not logged in to the game server"
            : null;
        if (StartRefusal != null)
        {
            Debuger.LogWarning("Hotfix: battle not started: " + StartRefusal);
            return false;
        }
        mLink = new BattleSessionLink(rSession!, Rules!, nRoom, Clock, rToken);
        mLink.Connection.LeaveAsked += OnLeaveAsked;
        mLink.Connection.JoinAnswered += OnJoinAnswered;
        mDownSince = -1;
        EndReason = null;
        Room = nRoom;
        Screen = BattleScreen.Open(mLink.Connection.World, mLink.Connection);
        Debuger.Log("Hotfix: battle in room " + nRoom);
        return true;
    }

    private void OnLeaveAsked() => End("left");

    private void OnJoinAnswered(BattleJoinStatus eStatus)
    {
        if (eStatus != BattleJoinStatus.Ok) End("the room refused the join: " + eStatus);
    }

    /// <summary>One frame: the battlefield, and the end of a battle whose session stayed away too long.</summary>
    private void Update()
    {
        if (mLink == null) return;
        double dNow = Clock();
        if (mLink.Up) mDownSince = -1;
        else if (mDownSince < 0) mDownSince = dNow;
        else if (dNow - mDownSince > REJOIN_GRACE)
        {
            End("the session did not come back");
            return;
        }
        Screen?.Update(dNow);
    }

    /// <summary>Leaves the battle and goes back to the lobby; the seat waits on the server for a while.</summary>
    public void Leave()
    {
        if (mLink == null) return;
        // The connection tells the server, then asks for the end through OnLeaveAsked.
        mLink.Connection.Leave();
    }

    /// <summary>
    /// The host's teardown (a development reload or the end of the process): the battlefield and the connection
    /// go, the frame hook is given back; the seat waits on the server, as after a lost session.
    /// </summary>
    private void Close()
    {
        // A development reload keeps the seat: the next module joins again with its token (the session stays open).
        if (HotfixReload.InProgress && mLink?.Connection.Token is { } rToken)
        {
            var rSeat = new byte[4 + BattleProtocol.TOKEN_SIZE];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(rSeat, Room);
            rToken.CopyTo(rSeat, 4);
            HotfixReload.Keep(SEAT_KEY, rSeat);
        }
        End("the module closed", bNotify: false);
        HotfixGameMainLogic.hotfixUpdate -= mUpdate;
        Ready = false;
        if (Current == this) Current = null;
    }

    private void End(string sReason, bool bNotify = true)
    {
        BattleSessionLink? rLink = mLink;
        if (rLink == null) return;
        mLink = null;
        rLink.Connection.LeaveAsked -= OnLeaveAsked;
        rLink.Connection.JoinAnswered -= OnJoinAnswered;
        rLink.Dispose();
        Screen?.Dispose();
        Screen = null;
        Room = 0;
        EndReason = sReason;
        Debuger.Log("Hotfix: battle ended: " + sReason);
        if (bNotify) Ended?.Invoke();
    }
}
