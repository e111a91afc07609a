using System.Net;
using System.Text;
using Base;
using Frame;
using Hotfix.Core.Messages;
using Kiln;
using ProtoBuf;

namespace Hotfix.Core;

/// <summary>
/// The module's session to the game server: connect, log in, keep the session alive with heartbeats,
/// report the state and the answers, and open it again on request.
/// </summary>
public sealed class GameSession
{
    /// <summary>
    /// Seconds between heartbeats. The KCP transport closes a session that has received nothing for 20 s,
    /// and a player in the lobby sends nothing, so the server's answer to this keeps the session open.
    /// </summary>
    public const double HEARTBEAT_INTERVAL = 5;

    // The framework's process-wide client: initialized on open, disposed on close, and initialized again by the next open.
    private readonly NetworkClient mClient = NetworkClient.Instance;
    private NetworkSession? mSession;
    // The network client calls this framework object, not the session: a development reload re-points it.
    private HotfixSessionLink? mLink;
    private bool mHandedOver;
    private IPEndPoint? mServer;
    private bool mLoginSent;
    private double mLastBeat;
    private int mSeq;

    public NetWorkState State { get; private set; } = NetWorkState.CLOSED;
    /// <summary>The channel's error code that ended the last session; 0 while none has failed.</summary>
    public int Error { get; private set; }
    public NetworkProtocol Protocol { get; private set; } = NetworkProtocol.KCP;
    public IPEndPoint? Server => mServer;
    public LoginResponse? LastLogin { get; private set; }
    public string? LastEcho { get; private set; }

    /// <summary>Login credentials: the account of a guest, or the SDK's user id and session.</summary>
    public string Account { get; set; } = "player";
    public string SdkSession { get; set; } = string.Empty;
    public string UserId { get; set; } = string.Empty;

    public int Opens { get; private set; }
    /// <summary>Answers received (logins and echoes), so a screen can tell which came last.</summary>
    public int Answers { get; private set; }
    public int HeartbeatsSent { get; private set; }
    public int HeartbeatsAnswered { get; private set; }

    /// <summary>The heartbeat clock in seconds: the engine's unscaled time.</summary>
    public Func<double> Clock { get; set; } = () => Time.UnscaledTimeDouble;

    /// <summary>Raised on the main thread whenever the state or an answer changes.</summary>
    public event Action? Changed;

    /// <summary>
    /// Every message the session does not answer itself (the lobby's and the battle's), on the main thread;
    /// the body is only valid during the call.
    /// </summary>
    public event Action<ushort, MemoryStream>? Message;

    /// <summary>The player id the server gave at the last login; 0 before it answers.</summary>
    public long PlayerId => LastLogin?.PlayerId ?? 0;

    /// <summary>Connects to <paramref name="rServer"/>; a session already open is closed first.</summary>
    public bool Open(IPEndPoint rServer, NetworkProtocol eProtocol)
    {
        if (mClient.Service != null) Close();
        mServer = rServer;
        Protocol = eProtocol;
        mLoginSent = false;
        LastLogin = null;
        LastEcho = null;
        Error = 0;
        Opens++;
        mHandedOver = false;
        mClient.Initialize(eProtocol);
        mLink = new HotfixSessionLink(OnMessage, OnState);
        mSession = mClient.Create(rServer, mLink.OnMessage, mLink.OnState);
        mLink.Session = mSession;
        return mSession != null;
    }

    /// <summary>
    /// A development reload: hands the open session (with the login answer) to the next module; <see cref="Close"/>
    /// then leaves it open. Nothing is handed over while the session is not up.
    /// </summary>
    public void HandOver()
    {
        if (mLink == null || !Ready) return;
        mLink.Release();
        mLink.Server = mServer;
        mLink.Protocol = Protocol;
        if (LastLogin != null)
        {
            using var login = new MemoryStream();
            Serializer.Serialize(login, LastLogin);
            mLink.State = login.ToArray();
        }
        HotfixReload.Keep(HotfixSessionLink.KEY, mLink);
        mLink = null;
        mSession = null;
        mHandedOver = true;
    }

    /// <summary>Takes over the session the module before a development reload handed over; false when there is none.</summary>
    public bool Adopt()
    {
        if (!HotfixReload.TryTake(HotfixSessionLink.KEY, out HotfixSessionLink? link) || !link.IsOpen || link.Server == null) return false;
        link.Point(OnMessage, OnState);
        mLink = link;
        mSession = link.Session;
        mServer = link.Server;
        Protocol = link.Protocol;
        LastLogin = link.State == null ? null : Serializer.Deserialize<LoginResponse>(new MemoryStream(link.State));
        mLoginSent = true;
        State = NetWorkState.CONNECTED;
        mLastBeat = Clock();
        Debuger.Log("Hotfix: session " + mSession!.Id + " adopted");
        return true;
    }

    /// <summary>Opens the last server again over the same transport; false when none was opened yet.</summary>
    public bool Reconnect()
    {
        if (mServer == null) return false;
        Debuger.Log("Hotfix: reconnecting to " + mServer + " over " + Protocol);
        return Open(mServer, Protocol);
    }

    private bool Ready => State == NetWorkState.CONNECTED && mSession is { IsDisposed: false };

    /// <summary>Runs the transport, logs in once connected and sends the heartbeat; called from the module's frame hook.</summary>
    public void Update()
    {
        mClient.Update();
        if (!Ready) return;
        if (!mLoginSent) SendLogin();
        double now = Clock();
        if (now - mLastBeat >= HEARTBEAT_INTERVAL) SendHeartbeat(now);
    }

    private void SendLogin()
    {
        mLoginSent = true;
        Send(GameMessageId.Login, new LoginRequest
        {
            Account = UserId.Length > 0 ? UserId : Account,
            ClientVersion = ModuleInfo.LobbyTitle,
            SdkSession = SdkSession,
            UserId = UserId,
        });
        // The session is a credential: it stays out of the log.
        Debuger.Log("Hotfix: login sent as " + (UserId.Length > 0 ? "user " + UserId : Account));
    }

    private void SendHeartbeat(double now)
    {
        mLastBeat = now;
        HeartbeatsSent++;
        Send(GameMessageId.Heartbeat, new HeartbeatMessage { Seq = ++mSeq, ClientTime = (long)(now * 1000) });
    }

    /// <summary>Sends <paramref name="rText"/> for the server to echo; false when not connected.</summary>
    public bool SendEcho(string rText)
    {
        if (!Ready) return false;
        mSession!.Send(GameMessageId.Echo, Encoding.UTF8.GetBytes(rText));
        return true;
    }

    /// <summary>Sends a message of another part of the module; false when not connected.</summary>
    public bool Send(ushort nOpcode, byte[] rBody)
    {
        if (!Ready) return false;
        mSession!.Send(nOpcode, rBody);
        return true;
    }

    private void Send<T>(ushort nOpcode, T rMessage)
    {
        using var body = new MemoryStream();
        Serializer.Serialize(body, rMessage);
        mSession!.Send(nOpcode, body.ToArray());
    }

    private void OnState(NetWorkState eState, int nError)
    {
        State = eState;
        if (eState == NetWorkState.ERROR)
        {
            Error = nError;
            mSession = null;
        }
        // Heartbeats count from the moment the session is up.
        if (eState == NetWorkState.CONNECTED) mLastBeat = Clock();
        string line = "Hotfix: session " + eState + (nError != 0 ? " (" + nError + ")" : string.Empty);
        if (eState == NetWorkState.ERROR) Debuger.LogError(line);
        else Debuger.Log(line);
        Changed?.Invoke();
    }

    private void OnMessage(ushort nOpcode, MemoryStream rBody)
    {
        switch (nOpcode)
        {
            case GameMessageId.LoginAck:
                LastLogin = Serializer.Deserialize<LoginResponse>(rBody);
                Answers++;
                Debuger.Log("Hotfix: login answered " + LastLogin.Code + " " + LastLogin.Message);
                Changed?.Invoke();
                break;
            case GameMessageId.Heartbeat:
                HeartbeatMessage beat = Serializer.Deserialize<HeartbeatMessage>(rBody);
                if (beat.Seq > 0 && beat.Seq <= mSeq) HeartbeatsAnswered++;
                break;
            case GameMessageId.Echo:
                LastEcho = Encoding.UTF8.GetString(rBody.ToArray());
                Answers++;
                Debuger.Log("Hotfix: echo answered " + LastEcho);
                Changed?.Invoke();
                break;
            default:
                Message?.Invoke(nOpcode, rBody);
                break;
        }
    }

    public void Close()
    {
        if (!mHandedOver) mClient.Dispose();
        mSession = null;
    }
}
