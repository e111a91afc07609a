using System.Buffers.Binary;
using System.Net;
using Base;
using Frame;

namespace Server.Game;

/// <summary>
/// The demo game server: the listening side of both transports on one thread of its own. It
/// accepts any number of sessions, answers the echo opcode, relays room messages to every
/// session of a room, and runs the battle rooms and the lobby (room list and chat). Start it, read the ports, dispose it to stop.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly GameServerOptions mOptions;
    private readonly GameLoop mLoop = new();
    private readonly Thread mThread;
    private readonly ManualResetEventSlim mStarted = new();
    private Exception? mStartFailure;

    private KService? mKcp;
    private TService? mTcp;
    private readonly List<ServerSession> mSessions = new();
    private readonly Dictionary<int, List<ServerSession>> mRooms = new();
    private readonly byte[] mScratch = new byte[Packet.MinSize + ushort.MaxValue];
    private readonly byte[] mRelay = new byte[ushort.MaxValue];
    private readonly Battle.BattleService mBattle;
    private readonly Lobby.LobbyService mLobby;

    public GameServer(GameServerOptions rOptions)
    {
        mOptions = rOptions;
        mBattle = new Battle.BattleService(rOptions.Battle, rOptions.ClockSource);
        mLobby = new Lobby.LobbyService(rOptions.Lobby, mBattle, mSessions);
        mDropFinished = DropFinished;
        mThread = new Thread(ThreadMain) { IsBackground = true, Name = "GameServer" };
    }

    /// <summary>The battle rooms (their state is the server thread's).</summary>
    public Battle.BattleService Battle => mBattle;

    /// <summary>The lobby: room list and chat (its state is the server thread's; its counters may be read anywhere).</summary>
    public Lobby.LobbyService Lobby => mLobby;

    public int KcpPort { get; private set; }
    public int TcpPort { get; private set; }
    public IPEndPoint? KcpEndPoint => mKcp == null ? null : new IPEndPoint(mOptions.Host, KcpPort);
    public IPEndPoint? TcpEndPoint => mTcp == null ? null : new IPEndPoint(mOptions.Host, TcpPort);

    /// <summary>Sessions alive (read on the server thread, or for display).</summary>
    public int SessionCount => Volatile.Read(ref mSessionCount);
    private int mSessionCount;

    /// <summary>Binds the listeners on the server thread; raises when one cannot be bound.</summary>
    public GameServer Start()
    {
        mThread.Start();
        mStarted.Wait();
        if (mStartFailure != null) throw new InvalidOperationException("game server failed to start: " + mStartFailure.Message, mStartFailure);
        return this;
    }

    private void ThreadMain()
    {
        try
        {
            SynchronizationContext.SetSynchronizationContext(mLoop);
            if (mOptions.Kcp)
            {
                mKcp = new KService(new IPEndPoint(mOptions.Host, mOptions.KcpPort)) { Limits = mOptions.Limits };
                if (mOptions.ClockSource != null) mKcp.ClockSource = mOptions.ClockSource;
                KcpPort = mKcp.LocalEndPoint!.Port;
            }
            if (mOptions.Tcp)
            {
                mTcp = new TService(new IPEndPoint(mOptions.Host, mOptions.TcpPort)) { Limits = TcpLimits(mOptions.Limits) };
                if (mOptions.ClockSource != null) mTcp.ClockSource = mOptions.ClockSource;
                TcpPort = mTcp.LocalEndPoint!.Port;
            }
        }
        catch (Exception e)
        {
            mStartFailure = e;
            mKcp?.Dispose();
            mTcp?.Dispose();
            mStarted.Set();
            return;
        }
        mLoop.Post(_ =>
        {
            if (mKcp != null) _ = AcceptLoop(mKcp, true);
            if (mTcp != null) _ = AcceptLoop(mTcp, false);
        }, null);
        mStarted.Set();
        mLoop.Run(Tick);

        foreach (ServerSession rSession in mSessions.ToArray()) rSession.Channel.Dispose();
        mKcp?.Dispose();
        mTcp?.Dispose();
    }

    /// <summary>The TCP caps, lowered to what the open-files limit leaves room for (one descriptor per connection).</summary>
    private static NetLimits TcpLimits(NetLimits rLimits)
    {
        int? nFit = Server.OpenFiles.ConnectionsThatFit(1);
        if (nFit == null || nFit.Value >= rLimits.MaxChannels) return rLimits;
        Debuger.LogWarning("game server: the open-files limit ({0}) leaves room for {1} TCP connections; more are refused", Server.OpenFiles.Limit(), nFit.Value);
        NetLimits rLowered = rLimits.Copy();
        rLowered.MaxChannels = nFit.Value;
        return rLowered;
    }

    private void Tick()
    {
        mKcp?.Update();
        mTcp?.Update();
        // Drop finished sessions outside of their own callbacks.
        mSessions.RemoveAll(mDropFinished);
        mBattle.Update();
        mLobby.Update();
        Volatile.Write(ref mSessionCount, mSessions.Count);
        if (mKcp != null)
        {
            Volatile.Write(ref mHalfOpenCount, mKcp.HalfOpenCount);
            Volatile.Write(ref mKcpAcceptedTotal, mKcp.AcceptedTotal + mKcp.RefusedSyns);
        }
    }

    /// <summary>KCP SYNs handled since the start, let in or refused (as of the last tick).</summary>
    public long KcpSynsHandled => Volatile.Read(ref mKcpAcceptedTotal);
    private long mKcpAcceptedTotal;

    private readonly Predicate<ServerSession> mDropFinished;

    private bool DropFinished(ServerSession rSession)
    {
        if (!rSession.IsDisposed) return false;
        LeaveRoom(rSession);
        mBattle.Drop(rSession);
        mLobby.Drop(rSession);
        return true;
    }

    /// <summary>KCP channels accepted whose client has not sent anything yet (as of the last tick).</summary>
    public int HalfOpenCount => Volatile.Read(ref mHalfOpenCount);
    private int mHalfOpenCount;

    private async Task AcceptLoop(AService rService, bool bIsKcp)
    {
        var rBackOff = new AcceptBackOff(bIsKcp ? "game server kcp" : "game server tcp");
        while (true)
        {
            AChannel rChannel;
            try
            {
                rChannel = await rService.AcceptChannel();
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e)
            {
                // The service backs off by itself while it runs short of descriptors; what reaches here
                // is unexpected, and is tried again after a wait rather than ending the accepting for good
                // or spinning on it.
                await rBackOff.Failed(e);
                continue;
            }
            rBackOff.Succeeded();
            var rSession = new ServerSession(this, rChannel, bIsKcp);
            // Any channel error ends the session; the channel then leaves its service.
            rChannel.ErrorCallback += (c, nError) => c.Dispose();
            mSessions.Add(rSession);
            _ = rSession.Run();
        }
    }

    internal void Handle(ServerSession rSession, Packet rPacket)
    {
        ReadOnlySpan<byte> rBody = rPacket.Bytes.AsSpan(0, rPacket.Length);
        switch (rPacket.Opcode)
        {
            case GameOpcode.Echo:
            case GameOpcode.Heartbeat:
                rSession.Send(rPacket.Opcode, rBody, mScratch);
                break;
            case GameOpcode.JoinRoom:
                if (rBody.Length < 4) return;
                LeaveRoom(rSession);
                int nRoom = BinaryPrimitives.ReadInt32LittleEndian(rBody);
                if (nRoom == 0) return;
                if (!mRooms.TryGetValue(nRoom, out List<ServerSession>? rMembers)) mRooms[nRoom] = rMembers = new List<ServerSession>();
                rMembers.Add(rSession);
                rSession.Room = nRoom;
                rSession.Send(GameOpcode.JoinRoom, rBody, mScratch);
                break;
            case GameOpcode.RoomMessage:
                if (rSession.Room == 0 || !mRooms.TryGetValue(rSession.Room, out List<ServerSession>? rRoom)) return;
                // The body lives in the parser's packet; sending never parses, but keep a copy of our own.
                rBody.CopyTo(mRelay);
                for (int i = 0; i < rRoom.Count; i++) rRoom[i].Send(GameOpcode.RoomMessage, mRelay.AsSpan(0, rBody.Length), mScratch);
                break;
            case GameOpcode.BattleJoin:
                mBattle.Join(rSession, rBody);
                break;
            case GameOpcode.BattleCommand:
                mBattle.Command(rSession, rBody);
                break;
            case GameOpcode.LeaveRoom:
                LeaveRoom(rSession);
                rSession.Send(GameOpcode.LeaveRoom, rBody, mScratch);
                break;
            case GameOpcode.RoomList:
                mLobby.ListRequest(rSession);
                break;
            case GameOpcode.Chat:
                mLobby.Chat(rSession, rBody);
                break;
            default:
                if (LoginHandler.TryHandle(rSession, rPacket.Opcode, rBody, mScratch) && rSession.LoggedIn) mLobby.LoggedIn(rSession);
                break;
        }
    }

    private void LeaveRoom(ServerSession rSession)
    {
        if (rSession.Room == 0) return;
        if (mRooms.TryGetValue(rSession.Room, out List<ServerSession>? rMembers))
        {
            rMembers.Remove(rSession);
            if (rMembers.Count == 0) mRooms.Remove(rSession.Room);
        }
        rSession.Room = 0;
    }

    public void Dispose()
    {
        if (!mThread.IsAlive) return;
        mLoop.Stop();
        mThread.Join(5000);
    }
}
